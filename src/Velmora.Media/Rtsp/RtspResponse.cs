/*
 * Models the status side of an RTSP exchange and writes its status line. The reader builds it from
 * a parsed line, and RtspRequest.CreateResponse builds it as a reply.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Media.Rtsp;

/// <summary>An RTSP response: status, reason, headers and body.</summary>
public sealed class RtspResponse : RtspMessage
{
    public RtspResponse(int statusCode, string? reason = null)
    {
        if (statusCode is < 100 or > 999) throw new ArgumentOutOfRangeException(nameof(statusCode));
        StatusCode = statusCode;
        // Only null picks the default phrase; an empty reason, which the reader passes when the
        // status line had none, stays empty.
        Reason = reason ?? RtspStatus.DefaultReason(statusCode);
    }

    public int StatusCode { get; set; }

    public string Reason
    {
        get;
        set
        {
            // A line break would end the status line and turn the rest into a header line.
            if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException("reason must be one line", nameof(value));
            field = value;
        }
    } = "";

    public bool IsSuccess => StatusCode is >= 200 and < 300;

    protected override void WriteStartLine(StringBuilder sb) =>
        sb.Append(Version).Append(' ').Append(StatusCode.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Reason);
}
