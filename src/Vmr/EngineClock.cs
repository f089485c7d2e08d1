using System.Diagnostics;
using Velmora.Media.Timing;

namespace Vmr;

/// <summary>
/// Wall-clock microseconds since the Unix epoch, read from a monotonic counter anchored once:
/// the same scale as the server's capture times on the same machine, without clock jumps.
/// </summary>
internal static class EngineClock
{
    private static readonly long AnchorMicros = WallClock.UnixMicroseconds;
    private static readonly long AnchorTimestamp = Stopwatch.GetTimestamp();

    public static long NowMicros()
        => AnchorMicros + (long)((Stopwatch.GetTimestamp() - AnchorTimestamp) * (1_000_000.0 / Stopwatch.Frequency));
}
