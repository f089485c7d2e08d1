using System.Globalization;
using System.Text;

namespace Velmora.Media.Sdp;

/// <summary>One "m=" section of a session description.</summary>
public sealed class MediaDescription : SdpSection
{
    public MediaDescription(string media, int port, string protocol, IEnumerable<string> formats)
    {
        Media = media;
        Port = port;
        Protocol = protocol;
        Formats.AddRange(formats);
    }

    /// <summary>"video", "audio", "application", ...</summary>
    public string Media { get; set; }
    public int Port { get; set; }
    public int? PortCount { get; set; }
    /// <summary>"RTP/AVP", ...</summary>
    public string Protocol { get; set; }
    /// <summary>The format list: RTP payload type numbers for RTP profiles.</summary>
    public List<string> Formats { get; } = new();

    /// <summary>The formats that are RTP payload type numbers.</summary>
    public IEnumerable<int> PayloadTypes
    {
        get
        {
            foreach (var f in Formats)
                if (int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var pt) && pt <= 127) yield return pt;
        }
    }

    public IEnumerable<SdpRtpMap> RtpMaps
    {
        get
        {
            foreach (var v in GetAttributes("rtpmap"))
                if (SdpRtpMap.TryParse(v, out var m)) yield return m;
        }
    }

    public SdpRtpMap? GetRtpMap(int payloadType)
    {
        foreach (var m in RtpMaps)
            if (m.PayloadType == payloadType) return m;
        return null;
    }

    /// <summary>The first payload type whose rtpmap names this encoding, e.g. "H264" or "opus".</summary>
    public SdpRtpMap? FindRtpMap(string encodingName)
    {
        foreach (var pt in PayloadTypes)
            if (GetRtpMap(pt) is { } m && m.Is(encodingName)) return m;
        return null;
    }

    /// <summary>The raw "a=fmtp" parameters of a payload type, or null.</summary>
    public string? GetFmtpText(int payloadType)
    {
        var prefix = payloadType.ToString(CultureInfo.InvariantCulture);
        foreach (var v in GetAttributes("fmtp"))
        {
            var t = v.TrimStart();
            if (t.StartsWith(prefix, StringComparison.Ordinal) && t.Length > prefix.Length && (t[prefix.Length] == ' ' || t[prefix.Length] == '\t'))
                return t[(prefix.Length + 1)..].Trim();
        }
        return null;
    }

    /// <summary>
    /// The "a=fmtp" parameters of a payload type as name/value pairs (names ignore case).
    /// Tolerates spaces and a trailing ';'. Empty when there is none.
    /// </summary>
    public Dictionary<string, string> GetFmtp(int payloadType) => ParseFmtp(GetFmtpText(payloadType));

    public static Dictionary<string, string> ParseFmtp(string? text)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (text is null) return d;
        foreach (var part in text.Split(';'))
        {
            var p = part.Trim();
            if (p.Length == 0) continue;
            int eq = p.IndexOf('=');
            if (eq < 0) d[p] = "";
            else d[p[..eq].Trim()] = p[(eq + 1)..].Trim();
        }
        return d;
    }

    public void AddRtpMap(SdpRtpMap map) => AddAttribute("rtpmap", map.ToString());

    public void AddFmtp(int payloadType, string parameters) =>
        AddAttribute("fmtp", payloadType.ToString(CultureInfo.InvariantCulture) + " " + parameters);

    internal void Write(StringBuilder sb)
    {
        var port = Port.ToString(CultureInfo.InvariantCulture) + (PortCount is { } n ? "/" + n.ToString(CultureInfo.InvariantCulture) : "");
        Line(sb, 'm', $"{Media} {port} {Protocol} {string.Join(' ', Formats)}");
        WriteCommon(sb, session: false);
        WriteTail(sb);
    }
}
