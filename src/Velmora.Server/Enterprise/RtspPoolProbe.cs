/*
 * Asks a pool member how many links it serves by sending one GET_PARAMETER over a fresh TCP
 * connection and reading until a response arrives. ServerPool takes zero as idle, a positive count
 * as busy and null as unreachable. ParseLinks reads the "name: count" line that FormatLinks
 * writes, so the two have to change together.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using Velmora.Media.Link;
using Velmora.Media.Rtsp;

namespace Velmora.Server.Enterprise;

/// <summary>
/// Asks a pool member over RTSP: GET_PARAMETER with "x-velmora-links". A server that answers
/// but does not know the parameter (a third-party one) counts as idle.
/// </summary>
public sealed class RtspPoolProbe : IPoolProbe
{
    public const string LinksParameter = "x-velmora-links";

    public async Task<int?> CountLinksAsync(PoolAddress address, CancellationToken cancellationToken)
    {
        using var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(address.Host, address.Port, cancellationToken).ConfigureAwait(false);
            var stream = tcp.GetStream();
            var request = new RtspRequest("GET_PARAMETER", RtspUrl.Build(address.Host, address.Port)) { CSeq = 1 };
            request.ContentType = LinkContentTypes.Parameters;
            request.BodyText = LinksParameter + "\r\n";
            await stream.WriteAsync(request.ToBytes(), cancellationToken).ConfigureAwait(false);

            var reader = new RtspMessageReader();
            while (true)
            {
                var status = reader.Read(out var message, out _);
                if (status == RtspReadStatus.Error) return null;
                if (status == RtspReadStatus.Message)
                {
                    // Anything but a response is skipped, and the reader is asked again before the
                    // socket, since its buffer may already hold the next message.
                    if (message is not RtspResponse response) continue;
                    // A 503 is reported as one link so that the member looks busy; other failure
                    // codes still prove a server is there and give 0.
                    if (!response.IsSuccess) return response.StatusCode == RtspStatus.ServiceUnavailable ? 1 : 0;
                    return ParseLinks(response.BodyText) ?? 0;
                }
                if (status != RtspReadStatus.NeedMoreData) continue;
                int n = await stream.ReadAsync(reader.GetBuffer(), cancellationToken).ConfigureAwait(false);
                // Zero bytes mean the peer closed the connection before answering.
                if (n == 0) return null;
                reader.Advance(n);
            }
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException)
        {
            // Cancellation ends here as well, so the time limit set by ServerPool reads as
            // unreachable instead of throwing.
            return null;
        }
    }

    internal static int? ParseLinks(string body)
    {
        foreach (var line in body.Split('\n'))
        {
            int colon = line.IndexOf(':');
            // Trimming also drops the "\r" left by the split: "X-Velmora-Links: 3\r" gives 3.
            // NumberStyles.None refuses signs, so a line with "-1" is passed over and the search
            // goes on.
            if (colon < 0 || !line.AsSpan(0, colon).Trim().Equals(LinksParameter, StringComparison.OrdinalIgnoreCase)) continue;
            if (int.TryParse(line.AsSpan(colon + 1).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
        }
        return null;
    }

    internal static string FormatLinks(int count) =>
        new StringBuilder(LinksParameter).Append(": ").Append(count.ToString(CultureInfo.InvariantCulture)).Append("\r\n").ToString();
}
