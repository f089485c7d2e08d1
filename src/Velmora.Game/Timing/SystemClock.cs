using System.Diagnostics;

namespace Velmora.Game;

/// <summary>The real monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double now => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public void WaitUntil(double time)
    {
        var wait = time - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
