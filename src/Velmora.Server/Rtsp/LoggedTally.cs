using System.Diagnostics;

namespace Velmora.Server.Rtsp;

/// <summary>
/// An event that a flood may repeat thousands of times a second (a connection refused, or
/// closed to make room), logged as one line with its count at most once a second. The count of
/// the last burst is still written: <see cref="Report"/> is also called on a timer.
/// </summary>
public sealed class LoggedTally(ServerLog log, Func<int, string> line)
{
    private int _pending;
    private long _lastReport = long.MinValue / 2;

    public void Add()
    {
        Interlocked.Increment(ref _pending);
        Report();
    }

    /// <summary>Writes the count since the last line, when there is one and a second has passed.</summary>
    public void Report()
    {
        if (Volatile.Read(ref _pending) == 0) return;
        long now = Stopwatch.GetTimestamp();
        long last = Interlocked.Read(ref _lastReport);
        if (now - last < Stopwatch.Frequency || Interlocked.CompareExchange(ref _lastReport, now, last) != last) return;
        int n = Interlocked.Exchange(ref _pending, 0);
        if (n > 0) log.Write(line(n));
    }
}
