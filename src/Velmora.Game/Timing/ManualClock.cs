namespace Velmora.Game;

/// <summary>A clock that moves only when told to, so tests step frames with exact times.</summary>
public sealed class ManualClock : IClock
{
    private long _bits;

    public ManualClock(double start = 0) => now = start;

    public double now
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _bits));
        set
        {
            if (value < now) throw new ArgumentOutOfRangeException(nameof(value), "a clock never goes backwards");
            Interlocked.Exchange(ref _bits, BitConverter.DoubleToInt64Bits(value));
        }
    }

    /// <summary>Moves the clock forward by this many seconds.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "a clock never goes backwards");
        now += seconds;
    }

    /// <summary>Waiting takes no real time: the clock jumps forward to <paramref name="time"/>.</summary>
    public void WaitUntil(double time)
    {
        if (time > now) now = time;
    }
}
