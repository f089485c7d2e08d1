using System.Diagnostics;
using Velmora.Server.Native;

namespace Velmora.Server.Rtsp;

/// <summary>
/// The accept loop's pauses when it cannot take connections (out of descriptors, or nearly):
/// waits of 10 ms doubling to a second instead of spinning on a queue that cannot be taken, and
/// a log that stays short when pauses come and go (a queue of closed connections drained while
/// descriptors are scarce pauses again after every few): a pause is reported at most every five
/// seconds, with what went unreported since, and its end only when its start was.
/// Used by the accept loop alone.
/// </summary>
public sealed class AcceptBackoff(ServerLog log)
{
    private static readonly TimeSpan FirstWait = TimeSpan.FromMilliseconds(10), LongestWait = TimeSpan.FromSeconds(1);
    private static readonly long ReportSpacing = 5 * Stopwatch.Frequency;

    private TimeSpan _wait;
    private int _failed;
    private bool _reported;
    private long _lastReport = long.MinValue / 2;
    private int _quietPauses, _quietFailures;

    /// <summary>An accept failed (or its connection was let go): how long to wait before the next.</summary>
    public TimeSpan Failed(string why)
    {
        if (_failed++ == 0)
        {
            long now = Stopwatch.GetTimestamp();
            _reported = now - _lastReport >= ReportSpacing;
            if (_reported)
            {
                _lastReport = now;
                int open = ProcessResources.OpenFiles();
                string since = _quietPauses > 0 ? $" (since the last report {_quietPauses} short pause(s), {_quietFailures} failed attempt(s))" : "";
                log.Write($"rtsp accept failed: {why}{(open >= 0 ? $" ({open} files open)" : "")}; pausing accepts{since}");
                _quietPauses = _quietFailures = 0;
            }
            else
            {
                _quietPauses++;
            }
        }
        if (!_reported) _quietFailures++;
        _wait = _wait == TimeSpan.Zero ? FirstWait : TimeSpan.FromTicks(Math.Min(LongestWait.Ticks, _wait.Ticks * 2));
        return _wait;
    }

    /// <summary>A connection was taken: the pause, if there was one, is over.</summary>
    public void Succeeded()
    {
        if (_failed == 0) return;
        if (_reported) log.Write($"rtsp accepts resumed after {_failed} failed attempt(s)");
        _failed = 0;
        _wait = TimeSpan.Zero;
    }
}
