using System.Globalization;

namespace Velmora.Media.Link;

/// <summary>"x-velmora-bitrate: MIN START MAX" in a text/parameters body (bits per second).</summary>
public static class BitrateParameter
{
    public const string Name = "x-velmora-bitrate";

    /// <summary>The parameter's line, as the client sends it.</summary>
    public static string Format(int min, int start, int max) =>
        string.Create(CultureInfo.InvariantCulture, $"{Name}: {min} {start} {max}\r\n");

    /// <summary>The rates of the first bit-rate line of a body; null when it has none or it is malformed.</summary>
    public static (int Min, int Start, int Max)? TryParse(string body)
    {
        foreach (var line in body.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || !line.AsSpan(0, colon).Trim().Equals(Name, StringComparison.OrdinalIgnoreCase)) continue;
            var parts = line[(colon + 1)..].Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3) return null;
            var v = new int[3];
            for (int i = 0; i < 3; i++)
                if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out v[i]) || v[i] <= 0) return null;
            if (v[0] > v[2]) return null;
            return (v[0], v[1], v[2]);
        }
        return null;
    }
}
