using System.Diagnostics;
using System.Globalization;

namespace Velmora.Window.Bench;

/// <summary>
/// The engine profiler's lines (one per presented video frame: capture, received, decoded and
/// presented times in Unix microseconds) joined with the window's swap times. The engine's
/// "presented" is its end-of-render-frame routine, which runs inside the frame before the swap;
/// the frame is on screen once the first swap after it returned.
/// </summary>
public sealed class ScreenLatency
{
    // The engine's clock is Unix microseconds read from the same monotonic counter, anchored once;
    // anchoring this side the same way puts the swap times on its scale (to a few microseconds).
    private static readonly long AnchorMicros = (DateTime.UtcNow.Ticks - DateTime.UnixEpoch.Ticks) / 10;
    private static readonly long AnchorTimestamp = Stopwatch.GetTimestamp();

    /// <summary>Decoded → the engine's present mark (end of render frame, before the swap), ms.</summary>
    public List<double> decodedToPresented { get; } = new();
    /// <summary>Decoded → after the swap that showed the frame, ms.</summary>
    public List<double> decodedToScreen { get; } = new();
    /// <summary>The server's capture → after the swap, ms (frames that carry a capture time).</summary>
    public List<double> captureToScreen { get; } = new();
    /// <summary>The engine's present mark → after the swap, ms.</summary>
    public List<double> presentedToSwap { get; } = new();

    public static long ToUnixMicros(long stopwatchTimestamp) =>
        AnchorMicros + (long)((stopwatchTimestamp - AnchorTimestamp) * (1_000_000.0 / Stopwatch.Frequency));

    /// <summary>Reads the profiler's file, written over the frames whose swaps are given.</summary>
    public static ScreenLatency Read(string profilerCsv, IReadOnlyList<long> swapTimestamps)
    {
        var swaps = swapTimestamps.Select(ToUnixMicros).Order().ToArray();
        var result = new ScreenLatency();
        if (swaps.Length == 0) return result;
        foreach (var line in File.ReadLines(profilerCsv).Skip(1))
        {
            var f = line.Split(',');
            if (f.Length != 5) continue;
            var capture = long.Parse(f[1], CultureInfo.InvariantCulture);
            var decoded = long.Parse(f[3], CultureInfo.InvariantCulture);
            var presented = long.Parse(f[4], CultureInfo.InvariantCulture);
            if (decoded <= 0) continue;
            // The profiler runs over the measured frames only, so the first swap at or after the
            // present mark is the one that showed the frame; none: its swap was not measured.
            var i = Array.BinarySearch(swaps, presented);
            if (i < 0) i = ~i;
            if (i == swaps.Length) continue;
            var swap = swaps[i];
            result.decodedToPresented.Add((presented - decoded) / 1000.0);
            result.decodedToScreen.Add((swap - decoded) / 1000.0);
            result.presentedToSwap.Add((swap - presented) / 1000.0);
            if (capture > 0 && swap >= capture) result.captureToScreen.Add((swap - capture) / 1000.0);
        }
        return result;
    }
}
