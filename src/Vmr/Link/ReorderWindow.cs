namespace Vmr.Link;

/// <summary>
/// How long a stream waits for a missing packet before taking it as lost: a few times the
/// RFC 3550 interarrival jitter, and half again as long as recent out-of-order packets took
/// to come (that peak halves every two seconds), up to a cap. On a clean link both stay near zero;
/// since packets are released as soon as they are in order, the window only delays what
/// follows a gap.
/// </summary>
internal sealed class ReorderWindow
{
    private const double JitterFactor = 3;
    private const double LatenessMargin = 1.5;
    private const long HalfLifeMicros = 2_000_000;

    private readonly long _capMicros;
    private double _peakLateness;
    private long _peakAt;

    public ReorderWindow(TimeSpan cap) => _capMicros = Math.Max(0, (long)cap.TotalMicroseconds);

    public long CapMicros => _capMicros;

    /// <summary>A packet that was missing came after <paramref name="latenessMicros"/> of waiting.</summary>
    public void OnLateArrival(long latenessMicros, long nowMicros)
    {
        var current = Decayed(nowMicros);
        if (latenessMicros > current)
        {
            _peakLateness = latenessMicros;
            _peakAt = nowMicros;
        }
    }

    /// <summary>The window now, from the jitter in microseconds.</summary>
    public long Micros(double jitterMicros, long nowMicros)
    {
        var w = Math.Max(JitterFactor * jitterMicros, LatenessMargin * Decayed(nowMicros));
        return Math.Min(_capMicros, (long)w);
    }

    private double Decayed(long nowMicros)
    {
        if (_peakLateness <= 0) return 0;
        var halves = Math.Max(0, nowMicros - _peakAt) / (double)HalfLifeMicros;
        return _peakLateness * Math.Pow(0.5, halves);
    }
}
