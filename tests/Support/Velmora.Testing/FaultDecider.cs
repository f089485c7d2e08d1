namespace Velmora.Testing;

/// <summary>Applies a <see cref="FaultPattern"/> to a run of packets, one decision per packet in arrival order.</summary>
public sealed class FaultDecider
{
    private readonly FaultPattern _p;
    private readonly Random _random;
    private long _index;
    private long _firstMicros;
    private bool _seenFirst;

    public FaultDecider(FaultPattern pattern)
    {
        _p = pattern;
        _random = new Random(pattern.Seed);
    }

    /// <summary>The action for the next packet, arriving at <paramref name="nowMicros"/> on any clock that only moves forward.</summary>
    public FaultAction Next(long nowMicros)
    {
        long i = ++_index;
        if (!_seenFirst)
        {
            _seenFirst = true;
            _firstMicros = nowMicros;
        }
        // Drawn for every packet, so that the fractions hit the same packets whatever else the pattern does.
        double drop = _random.NextDouble(), hold = _random.NextDouble();
        if (i <= _p.After) return FaultAction.Forward;
        long n = i - _p.After;
        if (_p.OutageFor > TimeSpan.Zero)
        {
            long since = nowMicros - _firstMicros, at = (long)_p.OutageAt.TotalMicroseconds;
            if (since >= at && since < at + (long)_p.OutageFor.TotalMicroseconds) return FaultAction.Drop;
        }
        if (_p.DropEvery > 0 && n % _p.DropEvery == 0) return FaultAction.Drop;
        if (_p.BurstEvery > 0 && (n - 1) % _p.BurstEvery >= _p.BurstEvery - _p.BurstLength) return FaultAction.Drop;
        if (drop < _p.DropFraction) return FaultAction.Drop;
        if (_p.HoldEvery > 0 && n % _p.HoldEvery == 0) return FaultAction.Hold;
        if (hold < _p.HoldFraction) return FaultAction.Hold;
        if (_p.DuplicateEvery > 0 && n % _p.DuplicateEvery == 0) return FaultAction.Duplicate;
        return FaultAction.Forward;
    }
}
