using System.Diagnostics;

namespace Velmora.Server.Rtsp;

/// <summary>
/// An event that a flood may repeat thousands of times a second (a refused or evicted
/// connection, a failed accept), logged as one line with its count at most once a second.
/// The count of a quiet spell is still written: <see cref="Report"/> is also called on a timer.
/// </summary>
public sealed class LoggedTally(ServerLog log, Func<int, string> line)
{
    private int _pending;
    private long _total;
    private long _lastReport = long.MinValue / 2;

    /// <summary>Every event counted so far.</summary>
    public long Total => Interlocked.Read(ref _total);

    public void Add()
    {
        Interlocked.Increment(ref _pending);
        Interlocked.Increment(ref _total);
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
