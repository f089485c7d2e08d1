/*
 * Parses and writes the Session header value, keeping a missing timeout apart from a stated one so
 * that writing it back adds nothing.
 */
using System.Globalization;

namespace Velmora.Media.Rtsp;

/// <summary>The Session header: "id" or "id;timeout=N" (seconds).</summary>
public readonly record struct RtspSessionHeader(string Id, int? Timeout)
{
    /// <summary>The timeout a server means when it names none.</summary>
    public const int DefaultTimeoutSeconds = 60;

    public int TimeoutOrDefault => Timeout ?? DefaultTimeoutSeconds;

    public static bool TryParse(string? text, out RtspSessionHeader session)
    {
        session = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(';');
        var id = parts[0].Trim();
        if (id.Length == 0) return false;
        int? timeout = null;
        for (int i = 1; i < parts.Length; i++)
        {
            var p = parts[i].Trim();
            int eq = p.IndexOf('=');
            // Parameters without '=' or with another name are skipped, not treated as errors.
            if (eq < 0) continue;
            if (!p.AsSpan(0, eq).Trim().Equals("timeout", StringComparison.OrdinalIgnoreCase)) continue;
            var v = p.AsSpan(eq + 1).Trim().Trim('"');
            // An unusable timeout does not fail the parse: "abc;timeout=0" gives id "abc" with a
            // null Timeout, so TimeoutOrDefault returns 60. If several valid timeouts appear, the
            // last one wins.
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t > 0) timeout = t;
        }
        session = new RtspSessionHeader(id, timeout);
        return true;
    }

    public override string ToString() =>
        Timeout is { } t ? $"{Id};timeout={t.ToString(CultureInfo.InvariantCulture)}" : Id;
}
