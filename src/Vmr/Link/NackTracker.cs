namespace Vmr.Link;

/// <summary>
/// The packets of one stream that are missing and may still come back by retransmission
/// (generic NACK, RFC 4585): which to ask for now, how often to ask again, and the round trip
/// it takes, measured from the request to the retransmission. The list is bounded: a gap
/// larger than <see cref="MaxTracked"/> is an outage that a key frame recovers faster.
/// </summary>
internal sealed class NackTracker
{
    public const int MaxTracked = 256;
    public const int MaxTries = 3;
    /// <summary>Repeated requests go out at most this often; a packet not asked for yet is asked for at once.</summary>
    public const long MinIntervalMicros = 2_000;
    private const long InitialRoundTripMicros = 10_000;
    // However fast the round trip, a missing packet is worth this much waiting: a retransmission can be late too.
    private const long MinGiveUpMicros = 40_000;

    private readonly Dictionary<ushort, Entry> _missing = new();
    private readonly List<ushort> _due = new();
    private long _lastSent = long.MinValue / 2;
    private double _roundTrip = InitialRoundTripMicros;

    private struct Entry
    {
        public long SeenMissingAt;
        public long LastSent;
        public int Tries;
    }

    public int Count => _missing.Count;
    public long RoundTripMicros => (long)_roundTrip;
    /// <summary>The longest a packet was missing, from the gap showing to its retransmission's arrival.</summary>
    public long LongestRecoveryMicros { get; private set; }
    /// <summary>Gaps too large, or after too long a silence, to ask for.</summary>
    public long Outages { get; private set; }

    /// <summary>A gap after a silence: its packets are old by now, and a key frame recovers faster than their retransmission.</summary>
    public void NoteOutage() => Outages++;

    /// <summary>How long to wait before asking again for a packet already asked for.</summary>
    public long ResendMicros => Math.Clamp((long)(_roundTrip * 1.5) + 2_000, 4_000, 100_000);

    /// <summary>How long a missing packet is worth waiting for: every try and a last round trip.</summary>
    public long GiveUpMicros => Math.Max(MinGiveUpMicros, MaxTries * ResendMicros + (long)_roundTrip);

    /// <summary>Numbers <paramref name="first"/> .. first+count-1 were skipped by a newer packet that arrived at <paramref name="nowMicros"/>.</summary>
    public void OnGap(ushort first, int count, long nowMicros)
    {
        if (count > MaxTracked - _missing.Count)
        {
            Outages++;
            return;
        }
        for (int i = 0; i < count; i++) _missing.TryAdd((ushort)(first + i), new Entry { SeenMissingAt = nowMicros });
    }

    public bool IsMissing(ushort sequenceNumber) => _missing.ContainsKey(sequenceNumber);

    /// <summary>A missing packet arrived; a retransmission of one that was asked for gives a round-trip sample.</summary>
    public void OnArrived(ushort sequenceNumber, long nowMicros, bool retransmission)
    {
        if (!_missing.Remove(sequenceNumber, out var e)) return;
        if (retransmission && e.Tries > 0)
        {
            var sample = Math.Max(0, nowMicros - e.LastSent);
            _roundTrip += (sample - _roundTrip) / 8;
            LongestRecoveryMicros = Math.Max(LongestRecoveryMicros, nowMicros - e.SeenMissingAt);
        }
    }

    /// <summary>Forgets the packets before <paramref name="next"/>: they were released or given up.</summary>
    public void ForgetBefore(ushort next)
    {
        if (_missing.Count == 0) return;
        _due.Clear();
        foreach (var seq in _missing.Keys)
            if ((short)(ushort)(seq - next) < 0) _due.Add(seq);
        foreach (var seq in _due) _missing.Remove(seq);
        _due.Clear();
    }

    public void Clear() => _missing.Clear();

    /// <summary>
    /// The numbers to ask for now, in sequence order from <paramref name="next"/> (the jitter
    /// buffer's head): those not asked for yet, and, unless the last request was too recent,
    /// those whose last request went unanswered for a resend interval.
    /// </summary>
    public List<ushort> CollectDue(long nowMicros, ushort next)
    {
        _due.Clear();
        if (_missing.Count == 0) return _due;
        var resend = ResendMicros;
        var repeats = nowMicros - _lastSent >= MinIntervalMicros;
        foreach (var (seq, e) in _missing)
        {
            if (e.Tries == 0 || (repeats && e.Tries < MaxTries && nowMicros - e.LastSent >= resend)) _due.Add(seq);
        }
        if (_due.Count == 0) return _due;
        foreach (var seq in _due)
        {
            var e = _missing[seq];
            e.Tries++;
            e.LastSent = nowMicros;
            _missing[seq] = e;
        }
        _due.Sort((a, b) => ((ushort)(a - next)).CompareTo((ushort)(b - next)));
        _lastSent = nowMicros;
        return _due;
    }
}
