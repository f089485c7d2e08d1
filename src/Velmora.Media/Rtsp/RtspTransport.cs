/*
 * Converts between Transport header text and an object holding one transport choice. TryParseList
 * cuts the header at commas and hands each piece to TryParse, which cuts it at semicolons, reads
 * the protocol first and then the parameters. Both use SplitOutsideQuotes, so separators inside
 * quoted values survive. ToString writes the entry back in a fixed parameter order, with
 * unmodelled parameters carried over from Other. The Udp and Tcp factories build entries directly,
 * without parsing.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Media.Rtsp;

/// <summary>
/// One transport entry of a Transport header, e.g.
/// "RTP/AVP;unicast;client_port=5000-5001" or "RTP/AVP/TCP;unicast;interleaved=0-1".
/// Parsing is lenient about case, quotes and unknown parameters, which are kept.
/// </summary>
public sealed class RtspTransport
{
    /// <summary>"RTP/AVP" (the profile part, without the lower transport).</summary>
    public string Protocol { get; set; } = "RTP/AVP";

    /// <summary>True for "/TCP" (interleaved over the RTSP connection); UDP otherwise.</summary>
    public bool IsTcp { get; set; }

    /// <summary>Whether the lower transport was spelt out ("RTP/AVP/UDP"); kept when writing.</summary>
    public bool ExplicitLowerTransport { get; set; }

    /// <summary>
    /// False is written as ";unicast", so an entry that named neither mode gains that parameter
    /// when written.
    /// </summary>
    public bool Multicast { get; set; }
    public (int Rtp, int Rtcp)? ClientPort { get; set; }
    public (int Rtp, int Rtcp)? ServerPort { get; set; }
    public (int Rtp, int Rtcp)? Interleaved { get; set; }
    public (int Rtp, int Rtcp)? Port { get; set; }
    public uint? Ssrc { get; set; }
    public string? Mode { get; set; }
    public string? Destination { get; set; }
    public string? Source { get; set; }
    public int? Ttl { get; set; }

    /// <summary>Parameters this class does not model, in their original form ("name" or "name=value").</summary>
    public List<string> Other { get; } = new();

    /// <summary>
    /// Leaves the lower transport implicit: Udp(5000, 5001) is written as
    /// "RTP/AVP;unicast;client_port=5000-5001".
    /// </summary>
    public static RtspTransport Udp(int rtpPort, int rtcpPort) => new() { ClientPort = (rtpPort, rtcpPort) };

    /// <summary>
    /// Tcp(0, 1) is written as "RTP/AVP/TCP;unicast;interleaved=0-1".
    /// </summary>
    public static RtspTransport Tcp(int rtpChannel, int rtcpChannel) => new() { IsTcp = true, ExplicitLowerTransport = true, Interleaved = (rtpChannel, rtcpChannel) };

    /// <summary>Parses every transport of a header (alternatives are separated by commas).</summary>
    public static bool TryParseList(string? header, out List<RtspTransport> transports, out string error)
    {
        transports = new();
        error = "";
        if (string.IsNullOrWhiteSpace(header)) { error = "empty Transport header"; return false; }
        foreach (var entry in SplitOutsideQuotes(header, ','))
        {
            // Stray commas are tolerated, as in "a,,b"; a header with nothing but commas is caught
            // by the count check after the loop.
            if (entry.Trim().Length == 0) continue;
            // One bad entry rejects the whole header, and the list is cleared so that the caller
            // gets no partial result.
            if (!TryParse(entry, out var t, out error)) { transports.Clear(); return false; }
            transports.Add(t);
        }
        if (transports.Count == 0) { error = "empty Transport header"; return false; }
        return true;
    }

    /// <summary>Parses one transport entry (the first one when a list is given).</summary>
    public static bool TryParse(string? entry, out RtspTransport transport, out string error)
    {
        // Never null, but on failure it may be only partly filled, so use it only when the result
        // is true.
        transport = new RtspTransport();
        error = "";
        if (string.IsNullOrWhiteSpace(entry)) { error = "empty transport"; return false; }
        var items = SplitOutsideQuotes(entry, ';');
        var proto = items[0].Trim();
        // Given a list such as "RTP/AVP,RTP/AVP/TCP", the first item still holds the comma, and
        // only "RTP/AVP" is kept.
        if (proto.Contains(',')) proto = proto[..proto.IndexOf(',')].Trim();
        var pp = proto.Split('/');
        // IsToken accepts an empty string, hence the separate length checks. An empty third part,
        // as in "RTP/AVP/", passes here and is refused below as an unknown lower transport.
        if (pp.Length < 2 || pp.Length > 3 || pp.Any(p => !IsToken(p)) || pp[0].Length == 0 || pp[1].Length == 0) { error = $"bad transport protocol '{proto}'"; return false; }
        transport.Protocol = pp[0].ToUpperInvariant() + "/" + pp[1].ToUpperInvariant();
        if (pp.Length == 3)
        {
            var lower = pp[2].ToUpperInvariant();
            if (lower == "TCP")
            {
                transport.IsTcp = true;
            }
            else if (lower != "UDP") { error = $"unknown lower transport '{pp[2]}'"; return false; }
            transport.ExplicitLowerTransport = true;
        }
        for (int i = 1; i < items.Count; i++)
        {
            var item = items[i].Trim();
            if (item.Length == 0) continue;
            int eq = item.IndexOf('=');
            var name = (eq < 0 ? item : item[..eq]).Trim().ToLowerInvariant();
            // A parameter without '=' gets an empty value, which the range parameters below then
            // reject.
            var value = eq < 0 ? "" : Unquote(item[(eq + 1)..].Trim());
            switch (name)
            {
                case "unicast": transport.Multicast = false; break;
                case "multicast": transport.Multicast = true; break;
                case "client_port":
                    // A malformed port or channel range fails the entry, whereas a bad ssrc or ttl
                    // further down does not.
                    if (!TryRange(value, out var cp)) { error = $"bad client_port '{value}'"; return false; }
                    transport.ClientPort = cp; break;
                case "server_port":
                    if (!TryRange(value, out var sp)) { error = $"bad server_port '{value}'"; return false; }
                    transport.ServerPort = sp; break;
                case "port":
                    if (!TryRange(value, out var mp)) { error = $"bad port '{value}'"; return false; }
                    transport.Port = mp; break;
                case "interleaved":
                    // The channel is a single byte in the interleaved frame header. A lone number
                    // implies the next one for RTCP, so "254" gives 254 and 255, while "255" is
                    // refused because its partner would be 256.
                    if (!TryRange(value, out var ch) || ch.Rtp > 255 || ch.Rtcp > 255) { error = $"bad interleaved '{value}'"; return false; }
                    transport.Interleaved = ch; break;
                case "ssrc":
                    // Hexadecimal by the RFC; tolerate an 0x prefix and fewer than eight digits.
                    var hex = value.StartsWith("0x", StringComparison.OrdinalIgnoreCase) ? value[2..] : value;
                    // An ssrc that is not hexadecimal or does not fit 32 bits is kept as raw text
                    // in Other, so ToString still writes it.
                    if (uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var ssrc)) transport.Ssrc = ssrc;
                    else transport.Other.Add(item);
                    break;
                case "mode": transport.Mode = value; break;
                // An empty destination becomes null so that ToString leaves the parameter out.
                case "destination": transport.Destination = value.Length == 0 ? null : value; break;
                case "source": transport.Source = value; break;
                case "ttl":
                    // An unreadable ttl is dropped silently and Ttl stays as it was.
                    if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var ttl)) transport.Ttl = ttl;
                    break;
                // Stores the whole item with its case and quotes, because ToString appends it
                // verbatim.
                default: transport.Other.Add(item); break;
            }
        }
        // Runs after the loop because it needs all parameters. "RTP/AVP;interleaved=0-1" is taken
        // as TCP, but an explicit "RTP/AVP/UDP" is not overridden.
        if (transport.Interleaved is not null && !transport.ExplicitLowerTransport) transport.IsTcp = true;
        return true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder(Protocol);
        // TCP is always spelt out, even when the parsed text only implied it; UDP appears only if
        // it was explicit.
        if (IsTcp) sb.Append("/TCP");
        else if (ExplicitLowerTransport) sb.Append("/UDP");
        sb.Append(Multicast ? ";multicast" : ";unicast");
        if (Destination is not null) sb.Append(";destination=").Append(QuoteIfNeeded(Destination));
        if (Source is not null) sb.Append(";source=").Append(QuoteIfNeeded(Source));
        if (Interleaved is { } i) sb.Append(";interleaved=").Append(Range(i));
        if (Ttl is { } ttl) sb.Append(";ttl=").Append(ttl.ToString(CultureInfo.InvariantCulture));
        if (Port is { } p) sb.Append(";port=").Append(Range(p));
        if (ClientPort is { } c) sb.Append(";client_port=").Append(Range(c));
        if (ServerPort is { } s) sb.Append(";server_port=").Append(Range(s));
        // Padded to eight digits, so a parsed "1a2b" is written as "00001A2B".
        if (Ssrc is { } ssrc) sb.Append(";ssrc=").Append(ssrc.ToString("X8", CultureInfo.InvariantCulture));
        foreach (var o in Other) sb.Append(';').Append(o);
        if (Mode is not null) sb.Append(";mode=\"").Append(Mode).Append('"');
        return sb.ToString();
    }

    private static string Range((int A, int B) r) =>
        r.A == r.B ? r.A.ToString(CultureInfo.InvariantCulture) : $"{r.A.ToString(CultureInfo.InvariantCulture)}-{r.B.ToString(CultureInfo.InvariantCulture)}";

    // "5000-5001" or a single "5000" (the RTCP one is then the next).
    private static bool TryRange(string text, out (int Rtp, int Rtcp) range)
    {
        range = default;
        var parts = text.Split('-');
        if (parts.Length > 2) return false;
        // NumberStyles.None refuses signs and inner spaces. Text such as "-5" splits into an empty
        // first part and fails here too.
        if (!int.TryParse(parts[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var a) || a > 65535) return false;
        // Stands only when there is no second part; otherwise the parse on the next line
        // overwrites it.
        int b = a + 1;
        if (parts.Length == 2 && (!int.TryParse(parts[1].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out b) || b > 65535)) return false;
        range = (a, b);
        return true;
    }

    private static bool IsToken(string s) => s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    // A value read from quotes may hold a separator; written bare it would split the header.
    private static string QuoteIfNeeded(string v) => v.AsSpan().IndexOfAny(';', ',') >= 0 && !v.Contains('"') ? "\"" + v + "\"" : v;

    /// <summary>
    /// Removes one enclosing pair only; a lone or unbalanced quote stays in the value.
    /// </summary>
    private static string Unquote(string v) => v.Length >= 2 && v[0] == '"' && v[^1] == '"' ? v[1..^1] : v;

    /// <summary>
    /// Quotes only toggle the state and remain in the pieces, to be removed later by Unquote.
    /// Splitting a;b="x;y" at ';' gives a and b="x;y". After an unclosed quote no further separator
    /// counts, so the rest is one piece.
    /// </summary>
    private static List<string> SplitOutsideQuotes(string s, char sep)
    {
        var list = new List<string>();
        bool quoted = false;
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == '"')
            {
                quoted = !quoted;
            }
            else if (s[i] == sep && !quoted) { list.Add(s[start..i]); start = i + 1; }
        }
        // Added even when empty, so the list has at least one piece and TryParse can read items[0]
        // without a check.
        list.Add(s[start..]);
        return list;
    }
}
