/*
 * Models the request side of an RTSP exchange, both for requests the reader parses and for ones
 * built in code. The constructor assigns through the property setters, so a method or URI is
 * checked whenever it is set. WriteStartLine then relies on those checks, and CreateResponse
 * starts the matching reply.
 */
using System.Text;

namespace Velmora.Media.Rtsp;

/// <summary>An RTSP request: method, URI, headers and body.</summary>
public sealed class RtspRequest : RtspMessage
{
    public RtspRequest(string method, string uri)
    {
        Method = method;
        Uri = uri;
    }

    public string Method
    {
        get;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            // The start line separates its parts with single spaces, so a space here would shift
            // the URI and version, and a CR or LF would end the line early.
            foreach (char c in value)
                if (c <= ' ' || c >= 127) throw new ArgumentException($"invalid RTSP method '{value}'", nameof(value));
            field = value;
        }
    }

    public string Uri
    {
        get;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            // Looser than the method check: characters above 127 pass.
            foreach (char c in value)
                if (c <= ' ' || c == 127) throw new ArgumentException("an RTSP request URI must not contain spaces or control characters", nameof(value));
            field = value;
        }
    }

    /// <summary>A response to this request with its CSeq (and Session, when the request had one) copied.</summary>
    public RtspResponse CreateResponse(int statusCode, string? reason = null)
    {
        var r = new RtspResponse(statusCode, reason);
        var cseq = Headers.Get("CSeq");
        // Without a CSeq in the request the response gets none either.
        if (cseq is not null) r.Headers.Set("CSeq", cseq.Trim());
        var session = Headers.Get("Session");
        if (!string.IsNullOrWhiteSpace(session)) r.Headers.Set("Session", session.Trim());
        return r;
    }

    protected override void WriteStartLine(StringBuilder sb) => sb.Append(Method).Append(' ').Append(Uri).Append(' ').Append(Version);
}
