using System.Globalization;
using Velmora.Bench;

namespace Velmora.Server.Bench;

/// <summary>
/// End-to-end latency on loopback: velmora-server (its own process) streams 1920x960 H.264 to
/// the engine, which decodes and presents each frame on a render loop at the stream's rate with
/// the profiler on. Latency per frame comes from the profiler's CSV (capture, received, decoded,
/// presented), measured after the first second.
/// </summary>
public static class LatencyBench
{
    /// <summary>One link of <paramref name="seconds"/>; prints its figures and returns 0, or 1 with too few frames.</summary>
    public static int Run(double seconds, double fps, bool tcp)
    {
        using var server = new ServerProcess("--max-size", "1920x960", "--max-fps", fps.ToString(CultureInfo.InvariantCulture));
        string csv = Path.Combine(Path.GetTempPath(), $"velmora-latency-{Environment.ProcessId}.csv");
        try
        {
            EngineLink.Init(tcp, csv);
            EngineLink.LinkAndPlay(server.Port, EngineLink.Profile(1920, 960, fps, h265: false));
            EngineLink.RenderFor(seconds, fps);
            EngineLink.StopAndUnlink();
            EngineLink.Cleanup();
            return Report(File.ReadAllLines(csv), fps, tcp, seconds);
        }
        finally
        {
            try { File.Delete(csv); } catch (IOException) { }
        }
    }

    private static int Report(string[] lines, double fps, bool tcp, double seconds)
    {
        var rows = lines.Skip(1).Select(l => l.Split(',')).Where(p => p.Length == 5)
            .Select(p => p.Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray()).ToList();
        var steady = rows.Skip((int)fps).ToList();
        if (steady.Count < 30) { Console.Error.WriteLine($"only {rows.Count} presented frames"); return 1; }
        // A frame presented twice counts once: its decode happened once.
        var distinct = steady.GroupBy(r => r[0]).Select(g => g.First()).ToList();
        List<double> Ms(IEnumerable<long[]> set, Func<long[], long> f) => set.Select(r => f(r) / 1000.0).OrderBy(x => x).ToList();
        var decoded = Ms(distinct, r => r[3] - r[1]);
        var presented = Ms(steady, r => r[4] - r[1]);
        var interval = 1000 / fps;
        var how = $"{fps:0} fps over {(tcp ? "TCP" : "UDP")}";
        string P(List<double> l) => $"p50 {RenderBench.Percentile(l, 50):F1} ms, p99 {RenderBench.Percentile(l, 99):F1} ms";
        Console.WriteLine($"latency 1920x960 H.264 @{how}, {distinct.Count} frames: capture -> decoded {P(decoded)}, capture -> presented {P(presented)}");
        foreach (var p in new[] { 50, 99 })
        {
            new Figure($"latency capture→decoded p{p}, {how}", RenderBench.Percentile(decoded, p), "ms")
            { Reference = "frame interval", ReferenceValue = interval }.Print();
        }

        new Figure($"latency capture→presented p50, {how}", RenderBench.Percentile(presented, 50), "ms")
        { Reference = "frame interval", ReferenceValue = interval, Note = "includes the wait for the next render frame" }.Print();
        long sent = distinct[^1][0] - distinct[0][0] + 1;
        new Figure($"distinct frames presented of those sent, {how}", distinct.Count, "frames") { Reference = "frames sent", ReferenceValue = sent }.Print();
        return 0;
    }
}
