/*
 * Holds a session description as editable properties and converts it from and to text. Parse wraps
 * TryParse, which goes over the lines once; the latest m= line decides whether a following line
 * belongs to the session or to that media section. ToString writes the fields in a fixed order,
 * not the order they were read in, with the media sections last. The transparent, volumetric and
 * layout properties keep no state of their own: they read and write the attribute list of the base
 * class.
 */
using System.Globalization;
using System.Text;
using Velmora.Media.Link;

namespace Velmora.Media.Sdp;

/// <summary>
/// An SDP session description (RFC 4566): session-level lines, attributes and media sections.
/// Reading is lenient about line endings and unknown lines (kept), strict about structure.
/// </summary>
public sealed class SessionDescription : SdpSection
{
    /// <summary>Larger descriptions are refused.</summary>
    public const int MaxLength = 64 * 1024;
    private const int MaxMedia = 64;

    /// <summary>
    /// TryParse accepts only version 0 and leaves this at its default; ToString writes whatever is
    /// set.
    /// </summary>
    public int Version { get; set; }
    public string Origin { get; set; } = "- 0 0 IN IP4 127.0.0.1";
    public string SessionName { get; set; } = "-";
    public string? Uri { get; set; }
    public string? Email { get; set; }
    public string? Phone { get; set; }
    /// <summary>"t=" lines; "0 0" when none is given.</summary>
    public List<string> Times { get; } = new();
    public List<MediaDescription> Media { get; } = new();

    /// <summary>a=x-velmora-transparent:0/1 (false when absent).</summary>
    public bool Transparent
    {
        get => Flag(LinkSdpAttributes.Transparent);
        set => SetAttribute(LinkSdpAttributes.Transparent, value ? "1" : "0");
    }

    /// <summary>a=x-velmora-volumetric:0/1 (false when absent).</summary>
    public bool Volumetric
    {
        get => Flag(LinkSdpAttributes.Volumetric);
        set => SetAttribute(LinkSdpAttributes.Volumetric, value ? "1" : "0");
    }

    /// <summary>a=x-velmora-layout:sbs|mono; null when absent or not one of those.</summary>
    public SdpLayout? Layout
    {
        get => GetAttribute(LinkSdpAttributes.Layout)?.Trim().ToLowerInvariant() switch
        {
            "sbs" => SdpLayout.SideBySide,
            "mono" => SdpLayout.Mono,
            _ => null,
        };
        // Null goes through to SetAttribute, which then removes the attribute.
        set => SetAttribute(LinkSdpAttributes.Layout, value switch
        {
            SdpLayout.SideBySide => "sbs",
            SdpLayout.Mono => "mono",
            _ => null,
        });
    }

    /// <summary>
    /// True for "1" or "true" in any case, blanks trimmed. A missing attribute and one without a
    /// value both read as null, hence false.
    /// </summary>
    private bool Flag(string name)
    {
        var v = GetAttribute(name)?.Trim();
        return v == "1" || string.Equals(v, "true", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>The first media section of this type ("video", "audio", "application").</summary>
    public MediaDescription? FindMedia(string media) =>
        Media.FirstOrDefault(m => string.Equals(m.Media, media, StringComparison.OrdinalIgnoreCase));

    public static SessionDescription Parse(string text) =>
        TryParse(text, out var sdp, out var error) ? sdp : throw new SdpFormatException(error);

    /// <summary>
    /// On failure sdp is not null: it holds what was read before the bad line, so use it only when
    /// the result is true.
    /// </summary>
    public static bool TryParse(string? text, out SessionDescription sdp, out string error)
    {
        sdp = new SessionDescription();
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty session description"; return false; }
        // Checked before Split, which allocates a string for each line.
        if (text.Length > MaxLength) { error = $"session description longer than {MaxLength} characters"; return false; }

        bool sawVersion = false;
        MediaDescription? media = null;
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            // Splitting at LF and trimming CR accepts both LF and CRLF ends. Trailing blanks are
            // cut from the value too, and empty lines are skipped but still counted in lineNo.
            var line = raw.TrimEnd('\r', ' ', '\t');
            if (line.Length == 0) continue;
            if (line.Length < 2 || line[1] != '=' || line[0] < 'a' || line[0] > 'z')
            { error = $"SDP line {lineNo} is not of the form x=value: '{Clip(line)}'"; return false; }
            char type = line[0];
            var value = line[2..];
            // The first line that is not empty must be v=0; nothing else is looked at before it.
            if (!sawVersion)
            {
                if (type != 'v') { error = "SDP does not start with v="; return false; }
                if (value.Trim() != "0") { error = $"unsupported SDP version '{Clip(value)}'"; return false; }
                sawVersion = true;
                continue;
            }
            if (type == 'm')
            {
                if (sdp.Media.Count >= MaxMedia) { error = $"more than {MaxMedia} media sections"; return false; }
                // The out argument replaces media, so the lines that follow go to the new section.
                // The inner error text is read before the same variable is overwritten with the
                // line number in front.
                if (!TryParseMediaLine(value, out media, out error)) { error = $"SDP line {lineNo}: {error}"; return false; }
                sdp.Media.Add(media!);
                continue;
            }
            // No media section yet means the line is still at session level.
            var section = (SdpSection?)media ?? sdp;
            switch (type)
            {
                case 'a':
                    // Only the first colon separates: "x:1:2" is the name "x" with the value
                    // "1:2". Without a colon it is a flag with a null value.
                    int colon = value.IndexOf(':');
                    if (colon == 0) { error = $"SDP line {lineNo}: attribute without a name"; return false; }
                    section.Attributes.Add(colon < 0 ? new SdpAttribute(value, null) : new SdpAttribute(value[..colon], value[(colon + 1)..]));
                    break;
                // A repeated c= or i= line replaces the earlier one in its section, while b= lines
                // add up.
                case 'c': section.Connection = value; break;
                case 'b': section.Bandwidths.Add(value); break;
                case 'i': section.Information = value; break;
                // After the first m= line these guards fail, so o, s, u, e, p and t lines drop to
                // the default case and are kept in the media section's OtherLines. The v case has
                // no guard: a second one is an error at either level.
                case 'o' when media is null: sdp.Origin = value; break;
                case 's' when media is null: sdp.SessionName = value; break;
                case 'u' when media is null: sdp.Uri = value; break;
                case 'e' when media is null: sdp.Email = value; break;
                case 'p' when media is null: sdp.Phone = value; break;
                case 't' when media is null: sdp.Times.Add(value); break;
                case 'v': error = $"SDP line {lineNo}: second v= line"; return false;
                default: section.OtherLines.Add(new(type, value)); break;
            }
        }
        if (!sawVersion) { error = "SDP does not start with v="; return false; }
        return true;
    }

    /// <summary>
    /// Fields are media type, port with an optional count, protocol, then formats. "video 5004/2
    /// RTP/AVP 96 97" gives port 5004, PortCount 2, "RTP/AVP" and the formats 96 and 97; without a
    /// slash PortCount is null.
    /// </summary>
    private static bool TryParseMediaLine(string value, out MediaDescription? media, out string error)
    {
        media = null;
        error = "";
        var f = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (f.Length < 3) { error = $"bad m= line '{Clip(value)}'"; return false; }
        var portText = f[1];
        int? count = null;
        int slash = portText.IndexOf('/');
        if (slash >= 0)
        {
            if (!int.TryParse(portText[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) { error = $"bad port in m= line '{Clip(value)}'"; return false; }
            count = n;
            portText = portText[..slash];
        }
        // Digits only, so no negative port gets here; 0 is accepted.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > 65535)
        { error = $"bad port in m= line '{Clip(value)}'"; return false; }
        media = new MediaDescription(f[0], port, f[2], f.Skip(3)) { PortCount = count };
        return true;
    }

    /// <summary>
    /// Bounds the input quoted in error messages to 60 characters plus the dots.
    /// </summary>
    private static string Clip(string s) => s.Length <= 60 ? s : s[..60] + "...";

    /// <summary>The description as SDP text with CRLF line ends.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(512);
        Line(sb, 'v', Version.ToString(CultureInfo.InvariantCulture));
        Line(sb, 'o', Origin);
        Line(sb, 's', SessionName);
        // Written here because i= has to come before u=; WriteCommon leaves it out when session is
        // true. Line throws ArgumentException for a value with a line break, so ToString can throw
        // as well.
        if (Information is not null) Line(sb, 'i', Information);
        if (Uri is not null) Line(sb, 'u', Uri);
        if (Email is not null) Line(sb, 'e', Email);
        if (Phone is not null) Line(sb, 'p', Phone);
        WriteCommon(sb, session: true);
        if (Times.Count == 0) Line(sb, 't', "0 0");
        foreach (var t in Times) Line(sb, 't', t);
        WriteTail(sb);
        // These must stay last: on reading, each line after an m= line is taken as part of that
        // section.
        foreach (var m in Media) m.Write(sb);
        return sb.ToString();
    }
}
