using System.Net.Sockets;
using Velmora.Media.Rtsp;

namespace Velmora.Server.Rtsp;

/// <summary>The answer to a connection the server has no room for: 503 to its first request, then close.</summary>
public static class ConnectionRefusal
{
    public static async Task AnswerAsync(TcpClient tcp, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            var stream = tcp.GetStream();
            var reader = new RtspMessageReader(maxHeaderBytes: 4096, maxBodyBytes: 0);
            int cseq = 0;
            while (true)
            {
                var status = reader.Read(out var message, out _);
                if (status == RtspReadStatus.Message) { cseq = message!.CSeq; break; }
                // A request with a body (or anything else) still gets its answer, without a CSeq it could not read.
                if (status != RtspReadStatus.NeedMoreData) break;
                int n = await stream.ReadAsync(reader.GetBuffer(1024), timeout.Token).ConfigureAwait(false);
                if (n == 0) return;
                reader.Advance(n);
            }
            var answer = new RtspResponse(RtspStatus.ServiceUnavailable, "Service Unavailable");
            if (cseq > 0) answer.CSeq = cseq;
            answer.Headers.Set("Retry-After", "2");
            answer.Headers.Set("Server", "velmora-server");
            await stream.WriteAsync(answer.ToBytes(), timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }
}
