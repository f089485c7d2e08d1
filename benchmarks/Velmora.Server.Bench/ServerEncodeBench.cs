using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Bench;

namespace Velmora.Server.Bench;

/// <summary>
/// What velmora-server sustains per codec and resolution: the engine links with a profile asking
/// for 72 fps, plays for a while, and the server's own video statistics lines (frames sent per
/// second, render and encode-and-send milliseconds per frame) are read from its log, the first
/// one (start-up) left out when there are more.
/// </summary>
public static partial class ServerEncodeBench
{
    public static int Run(double seconds)
    {
        const double fps = 72;
        int failures = 0;
        EngineLink.Init(tcp: false, profilerCsv: null);
        foreach (var (h265, codec) in new[] { (false, "H.264"), (true, "H.265") })
        {
            foreach (var (w, h) in new[] { (1920, 960), (3200, 1600) })
            {
                using var server = new ServerProcess("--max-size", "3200x1600", "--max-fps", "90");
                EngineLink.LinkAndPlay(server.Port, EngineLink.Profile(w, h, fps, h265));
                EngineLink.RenderFor(seconds, fps);
                EngineLink.StopAndUnlink();
                // The server writes its statistics every 10 s; the first span holds the start-up, so it
                // is left out when there are more.
                var matches = server.Lines.Select(l => Stats().Match(l)).Where(m => m.Success).ToList();
                var stats = matches.Skip(matches.Count > 1 ? 1 : 0).Select(m => (Fps: D(m, 1), Render: D(m, 2), Encode: D(m, 3))).ToList();
                var label = $"{codec} {w}x{h}";
                if (!server.Lines.Any(l => l.Contains(h265 ? "H265" : "H264", StringComparison.OrdinalIgnoreCase) || l.Contains(h265 ? "hevc" : "avc", StringComparison.OrdinalIgnoreCase)))
                    Console.WriteLine($"note: the server's log does not name {codec} for this link");
                if (stats.Count == 0)
                {
                    Console.Error.WriteLine($"{label}: no video statistics in the server's log:\n  " + string.Join("\n  ", server.Lines));
                    failures++;
                    continue;
                }
                double sent = stats.Average(s => s.Fps), render = stats.Average(s => s.Render), encode = stats.Average(s => s.Encode);
                Console.WriteLine($"server {label} @{fps} fps asked: {sent:F1} fps sent, render {render:F1} ms, encode and send {encode:F1} ms ({stats.Count} statistics lines)");
                new Figure($"server sent fps, {label}", sent, "fps") { Reference = "asked for", ReferenceValue = fps }.Print();
                new Figure($"server encode+send ms, {label}", encode, "ms/frame") { Reference = "frame interval", ReferenceValue = 1000 / fps, Note = $"render {render:F1} ms/frame besides" }.Print();
            }
        }

        EngineLink.Cleanup();
        return failures == 0 ? 0 : 1;
    }

    private static double D(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"video: ([0-9.]+) fps, render ([0-9.]+) ms, encode and send ([0-9.]+) ms")]
    private static partial Regex Stats();
}
