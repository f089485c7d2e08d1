/*
 * Converts between RTP-Info header text and stream entries. ParseList first cuts the header into
 * entries, then reads each entry's semicolon-separated fields, whose order does not matter;
 * ToString writes one entry back.
 */
using System.Globalization;

namespace Velmora.Media.Rtsp;

/// <summary>One stream of a PLAY response's RTP-Info header: url, seq and rtptime.</summary>
public readonly record struct RtpInfoEntry(string Url, ushort? Sequence, uint? RtpTime)
{
    /// <summary>Parses "url=...;seq=N;rtptime=N, url=...". Entries without a url are skipped.</summary>
    public static List<RtpInfoEntry> ParseList(string? header)
    {
        var list = new List<RtpInfoEntry>();
        // A missing or blank header gives an empty list, not null.
        if (string.IsNullOrWhiteSpace(header)) return list;
        // Commas may appear inside URLs, so split only on a comma that starts a new "url=".
        var entries = new List<string>();
        int start = 0;
        for (int i = 0; i < header.Length; i++)
        {
            if (header[i] != ',') continue;
            var rest = header.AsSpan(i + 1).TrimStart();
            // In "url=a,b;seq=1, url=c" the first comma is followed by "b", so it stays in the
            // URL; the second one ends the entry.
            if (rest.StartsWith("url=", StringComparison.OrdinalIgnoreCase)) { entries.Add(header[start..i]); start = i + 1; }
        }
        // No comma closes the last entry, so it is added here; a header with a single entry
        // arrives whole.
        entries.Add(header[start..]);
        foreach (var e in entries)
        {
            string? url = null;
            // Stays null when the field is absent or does not parse, such as a signed number or a
            // seq above 65535; the entry is still kept.
            ushort? seq = null;
            uint? time = null;
            foreach (var part in e.Split(';'))
            {
                var p = part.Trim();
                // Only the first '=' separates name from value, so a URL may contain more of them.
                int eq = p.IndexOf('=');
                if (eq < 0) continue;
                var name = p[..eq].Trim();
                var value = p[(eq + 1)..].Trim().Trim('"');
                if (name.Equals("url", StringComparison.OrdinalIgnoreCase)) url = value;
                else if (name.Equals("seq", StringComparison.OrdinalIgnoreCase) && ushort.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s)) seq = s;
                else if (name.Equals("rtptime", StringComparison.OrdinalIgnoreCase) && uint.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var t)) time = t;
            }
            if (url is not null) list.Add(new RtpInfoEntry(url, seq, time));
        }
        return list;
    }

    public override string ToString()
    {
        var s = "url=" + Url;
        if (Sequence is { } q) s += ";seq=" + q.ToString(CultureInfo.InvariantCulture);
        if (RtpTime is { } t) s += ";rtptime=" + t.ToString(CultureInfo.InvariantCulture);
        return s;
    }
}
