using System.Diagnostics;

namespace Velmora.Client;

/// <summary>
/// Rate limiter: marks ticking frames so that, on average, no more than a given number of
/// frames per second tick. The clock is read in 100 ns ticks (10,000,000 per second).
/// </summary>
/// <remarks>
/// The default clock is monotonic. A wall clock would let a backwards jump (daylight saving,
/// a time sync) hold every tick back for as long as the jump.
/// </remarks>
public sealed class VMRTicker
{
    public const long TicksPerSecond = TimeSpan.TicksPerSecond;

    /// <summary>
    /// The clock given to tickers created without one. Tests replace it to step time exactly;
    /// a ticker keeps the clock it was created with.
    /// </summary>
    public static Func<long> defaultClock { get; set; } = MonotonicTicks;

    private readonly Func<long> _clock;
    private double _interval;
    private double _elapsedTimeFromLastExpire;
    private long _prevTicks;

    public VMRTicker() : this(defaultClock)
    {
    }

    public VMRTicker(Func<long> clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Whether the current frame is a ticking frame.</summary>
    public bool tickOnFrame { get; private set; }

    public bool isSet => _interval > 0;

    /// <summary>Reading of the process's monotonic clock in 100 ns ticks: the stopwatch's timestamp as a time span.</summary>
    public static long MonotonicTicks() => Stopwatch.GetElapsedTime(0).Ticks;

    /// <summary>
    /// Sets the rate. The accumulator starts at one full interval, so the first update after
    /// this call ticks. A rate of zero or less changes nothing.
    /// </summary>
    public void Set(float ratePerSec)
    {
        if (!(ratePerSec > 0))
        {
            return;
        }
        _interval = 1.0 / ratePerSec;
        _elapsedTimeFromLastExpire = _interval;
        _prevTicks = _clock();
    }

    /// <summary>Unsets the ticker; the accumulator and the last clock reading are kept.</summary>
    public void Reset()
    {
        _interval = 0;
        tickOnFrame = false;
    }

    public void UpdatePerFrame()
    {
        if (!(_interval > 0))
        {
            return;
        }
        long now = _clock();
        _elapsedTimeFromLastExpire += (now - _prevTicks) / (double)TicksPerSecond;
        if (_elapsedTimeFromLastExpire >= _interval)
        {
            tickOnFrame = true;
            _elapsedTimeFromLastExpire -= _interval;
            // After a long stall only one extra tick is owed: no burst of catch-up ticks.
            if (_elapsedTimeFromLastExpire >= _interval)
            {
                _elapsedTimeFromLastExpire = _interval;
            }
        }
        else
        {
            tickOnFrame = false;
        }
        _prevTicks = now;
    }
}
