using System.Diagnostics;

namespace Velmora.Game;

/// <summary>The real monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    /// <summary>
    /// The time of day, UTC: the host's one reader of the wall clock (log stamps). Frame
    /// times and durations come from the monotonic <see cref="now"/> instead.
    /// </summary>
#pragma warning disable RS0030 // the wall clock's one reader in the host
    public static DateTime utcNow => DateTime.UtcNow;
#pragma warning restore RS0030

    private readonly long _origin = Stopwatch.GetTimestamp();

    public double now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public void WaitUntil(double time)
    {
        var wait = time - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
