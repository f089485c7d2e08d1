/*
 * Converts the value of an rtpmap attribute to a record and back. TryParse cuts at the first blank
 * and then at the slashes, and sets its result only after each part has passed, so a failed parse
 * leaves the default value; ToString writes the parts in the same order.
 */
using System.Globalization;

namespace Velmora.Media.Sdp;

/// <summary>An "a=rtpmap:PT ENCODING/CLOCK[/CHANNELS]" attribute.</summary>
public readonly record struct SdpRtpMap(int PayloadType, string EncodingName, int ClockRate, int? Channels = null)
{
    public static bool TryParse(string? value, out SdpRtpMap map)
    {
        map = default;
        if (string.IsNullOrWhiteSpace(value)) return false;
        var v = value.Trim();
        int sp = v.IndexOfAny([' ', '\t']);
        if (sp <= 0) return false;
        // NumberStyles.None takes digits only, so a sign fails and pt cannot be negative. "96
        // opus/48000/2" gives 96, "opus", 48000 and 2 channels; without "/2" Channels stays null.
        if (!int.TryParse(v[..sp], NumberStyles.None, CultureInfo.InvariantCulture, out var pt) || pt > 127) return false;
        var enc = v[(sp + 1)..].Trim().Split('/');
        if (enc.Length < 2 || enc.Length > 3 || enc[0].Length == 0) return false;
        if (!int.TryParse(enc[1], NumberStyles.None, CultureInfo.InvariantCulture, out var clock) || clock <= 0) return false;
        int? channels = null;
        if (enc.Length == 3)
        {
            if (!int.TryParse(enc[2], NumberStyles.None, CultureInfo.InvariantCulture, out var ch) || ch <= 0) return false;
            channels = ch;
        }
        map = new SdpRtpMap(pt, enc[0], clock, channels);
        return true;
    }

    /// <summary>Compares the encoding name ignoring case ("OPUS" and "opus" are the same codec).</summary>
    public bool Is(string encodingName) => string.Equals(EncodingName, encodingName, StringComparison.OrdinalIgnoreCase);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{PayloadType} {EncodingName}/{ClockRate}") + (Channels is { } c ? "/" + c.ToString(CultureInfo.InvariantCulture) : "");
}
