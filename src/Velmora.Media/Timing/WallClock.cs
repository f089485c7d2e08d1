namespace Velmora.Media.Timing;

/// <summary>
/// The wall clock of the engine and the server: the one place their code reads the system's
/// time of day (capture times, RTCP sender reports, session versions, log stamps). Durations,
/// deadlines and intervals are measured on the monotonic <see cref="System.Diagnostics.Stopwatch"/>
/// instead, which does not jump when the system clock is set.
/// </summary>
public static class WallClock
{
    /// <summary>The current time of day, UTC.</summary>
#pragma warning disable RS0030 // the wall clock's one reader
    public static DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>Microseconds since the Unix epoch.</summary>
    public static long UnixMicroseconds => (UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMicrosecond;

    /// <summary>Milliseconds since the Unix epoch.</summary>
    public static long UnixMilliseconds => (UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    /// <summary>Whole seconds since the Unix epoch.</summary>
    public static long UnixSeconds => (UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerSecond;
}
