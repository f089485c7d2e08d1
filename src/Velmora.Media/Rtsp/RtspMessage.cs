using System.Globalization;
using System.Text;

namespace Velmora.Media.Rtsp;

/// <summary>Common part of RTSP requests and responses: headers and body.</summary>
public abstract class RtspMessage
{
    public const string Version10 = "RTSP/1.0";

    public string Version { get; set; } = Version10;
    public RtspHeaders Headers { get; } = new();
    public byte[] Body { get; set; } = Array.Empty<byte>();

    /// <summary>The CSeq header as a number, or -1 when absent or not a number.</summary>
    public int CSeq
    {
        get => int.TryParse(Headers.Get("CSeq")?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
        set => Headers.Set("CSeq", value.ToString(CultureInfo.InvariantCulture));
    }

    public string? ContentType
    {
        get => Headers.Get("Content-Type")?.Trim();
        set => Headers["Content-Type"] = value;
    }

    /// <summary>The Session header (id and timeout), or null when absent or empty.</summary>
    public RtspSessionHeader? Session
    {
        get => RtspSessionHeader.TryParse(Headers.Get("Session"), out var s) ? s : null;
        set => Headers["Session"] = value?.ToString();
    }

    /// <summary>The body as UTF-8 text.</summary>
    public string BodyText
    {
        get => Encoding.UTF8.GetString(Body);
        set => Body = Encoding.UTF8.GetBytes(value);
    }

    protected abstract void WriteStartLine(StringBuilder sb);

    /// <summary>Serialises the message; Content-Length is written from the body.</summary>
    public byte[] ToBytes()
    {
        var sb = new StringBuilder(256);
        WriteStartLine(sb);
        sb.Append("\r\n");
        foreach (var kv in Headers)
        {
            if (string.Equals(kv.Key, "Content-Length", StringComparison.OrdinalIgnoreCase)) continue;
            sb.Append(kv.Key).Append(": ").Append(kv.Value).Append("\r\n");
        }
        if (Body.Length > 0) sb.Append("Content-Length: ").Append(Body.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        sb.Append("\r\n");
        var head = sb.ToString();
        int headLen = Encoding.UTF8.GetByteCount(head);
        var bytes = new byte[headLen + Body.Length];
        Encoding.UTF8.GetBytes(head, bytes);
        Body.CopyTo(bytes, headLen);
        return bytes;
    }

    /// <summary>The message as text, for logs.</summary>
    public override string ToString() => Encoding.UTF8.GetString(ToBytes());
}
