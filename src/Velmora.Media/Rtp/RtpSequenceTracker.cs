namespace Velmora.Media.Rtp;

/// <summary>
/// Follows the sequence numbers of one RTP source (RFC 3550 A.1/A.3/A.8): detects gaps,
/// duplicates, late packets and restarts across the 16-bit wrap, and keeps the statistics of
/// an RTCP report block (extended highest number, cumulative and fractional loss, jitter).
/// </summary>
public sealed class RtpSequenceTracker
{
    /// <summary>Forward jumps larger than this are taken as a restart, not as loss.</summary>
    public const int MaxDropout = 3000;

    private bool _started;
    private ushort _maxSeq;
    private uint _cycles;
    private uint _baseSeq;
    private long _received;
    private long _expectedPrior;
    private long _receivedPrior;
    private bool _haveTransit;
    private long _lastTransit;
    private double _jitter;

    public long Received => _received;

    /// <summary>Extended highest sequence number (cycles in the upper 16 bits).</summary>
    public uint ExtendedHighest => _cycles | _maxSeq;

    public long Expected => _started ? (long)ExtendedHighest - _baseSeq + 1 : 0;

    /// <summary>Packets expected but not received; late arrivals reduce it again.</summary>
    public long CumulativeLost => Math.Max(0, Expected - _received);

    /// <summary>Interarrival jitter in RTP clock units.</summary>
    public uint Jitter => (uint)_jitter;

    public void Reset()
    {
        _started = false;
        _cycles = 0;
        _received = 0;
        _expectedPrior = 0;
        _receivedPrior = 0;
        _haveTransit = false;
        _jitter = 0;
    }

    /// <summary>Accounts for a received packet; <paramref name="missing"/> is the count skipped on a gap.</summary>
    public RtpSequenceResult Update(ushort sequenceNumber, out int missing)
    {
        missing = 0;
        if (!_started)
        {
            _started = true;
            _maxSeq = sequenceNumber;
            _baseSeq = sequenceNumber;
            _received = 1;
            return RtpSequenceResult.First;
        }
        ushort delta = (ushort)(sequenceNumber - _maxSeq);
        if (delta == 0) return RtpSequenceResult.Duplicate;
        if (delta < 0x8000)
        {
            if (delta > MaxDropout)
            {
                // Re-base statistics on the new numbering.
                Reset();
                Update(sequenceNumber, out _);
                return RtpSequenceResult.Restart;
            }
            if (sequenceNumber < _maxSeq) _cycles += 0x10000;
            _maxSeq = sequenceNumber;
            _received++;
            missing = delta - 1;
            return missing == 0 ? RtpSequenceResult.InOrder : RtpSequenceResult.Gap;
        }
        // Behind the newest one. Only count it when it still belongs to this run of numbers.
        if ((ushort)(_maxSeq - sequenceNumber) <= Expected) _received++;
        return RtpSequenceResult.Late;
    }

    /// <summary>
    /// Updates the jitter estimate with a packet's RTP timestamp and its arrival time expressed
    /// in the same clock units.
    /// </summary>
    public void UpdateJitter(uint rtpTimestamp, long arrivalInClockUnits)
    {
        long transit = arrivalInClockUnits - rtpTimestamp;
        if (_haveTransit)
        {
            long d = Math.Abs(transit - _lastTransit);
            _jitter += (d - _jitter) / 16.0;
        }
        _lastTransit = transit;
        _haveTransit = true;
    }

    /// <summary>A report block for this source; the fraction lost covers the time since the last call.</summary>
    public RtcpReportBlock CreateReportBlock(uint ssrc, uint lastSenderReport = 0, uint delaySinceLastSenderReport = 0)
    {
        long expected = Expected;
        long expectedInterval = expected - _expectedPrior;
        long receivedInterval = _received - _receivedPrior;
        _expectedPrior = expected;
        _receivedPrior = _received;
        long lostInterval = expectedInterval - receivedInterval;
        byte fraction = expectedInterval <= 0 || lostInterval <= 0 ? (byte)0 : (byte)Math.Min(255, (lostInterval << 8) / expectedInterval);
        int cumulative = (int)Math.Min(CumulativeLost, 0x7FFFFF);
        return new RtcpReportBlock(ssrc, fraction, cumulative, ExtendedHighest, Jitter, lastSenderReport, delaySinceLastSenderReport);
    }
}
