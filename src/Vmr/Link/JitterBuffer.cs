using System.Buffers;
using Velmora.Media.Rtp;

namespace Vmr.Link;

/// <summary>
/// Puts the RTP packets of one source back in sequence order. A missing packet is waited for
/// up to <see cref="WaitMicros"/> (which the owner adapts), or until too many later packets
/// are held, then declared lost and skipped. Packets are released as soon as they are in
/// order, so a link without gaps adds no delay. Late and duplicate packets are dropped; new
/// gaps are reported on insert (for retransmission requests). Packet buffers come from the
/// shared pool and go back to it when popped packets are released by the caller.
/// </summary>
internal sealed class JitterBuffer
{
    public const int MaxHeld = 512;

    private readonly Dictionary<ushort, Packet> _held = new();
    private ushort _next;
    private ushort _highest;
    private bool _started;
    private long _gapSince = -1;
    // The numbers skipped by the last give-up, and since when they had been waited for.
    private ushort _skippedFrom;
    private int _skippedCount;
    private long _skippedWaitedSince;
    // A packet far behind the expected number: the next number after it, should the sender have restarted.
    private int _restartCandidate = -1;

    public JitterBuffer(TimeSpan reorderWait)
    {
        WaitMicros = (long)reorderWait.TotalMicroseconds;
    }

    /// <summary>How long a missing packet is waited for once later ones are here.</summary>
    public long WaitMicros { get; set; }

    /// <summary>The sequence number released next.</summary>
    public ushort Next => _next;

    /// <summary>When the packet now missing at the head was first waited for; -1 when none is.</summary>
    public long GapSince => _gapSince;

    public readonly struct Packet
    {
        public Packet(byte[] buffer, int length, RtpHeader header, long arrivalMicros)
        {
            Buffer = buffer; Length = length; Header = header; ArrivalMicros = arrivalMicros;
        }
        public byte[] Buffer { get; }
        public int Length { get; }
        public RtpHeader Header { get; }
        public long ArrivalMicros { get; }
        public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);
        public void Release() => ArrayPool<byte>.Shared.Return(Buffer);
    }

    public long Late { get; private set; }
    public long Duplicates { get; private set; }
    public long Lost { get; private set; }
    public int Count => _held.Count;

    /// <summary>Copies a parsed packet in. Returns false when it was dropped (late or duplicate).</summary>
    public bool Insert(ReadOnlySpan<byte> packet, in RtpHeader header, long arrivalMicros) =>
        Insert(packet, header, arrivalMicros, out _, out _);

    /// <summary>
    /// Copies a parsed packet in; when it is ahead of every packet seen so far by more than one,
    /// the numbers skipped are a new gap (<paramref name="gapCount"/> from <paramref name="gapStart"/>).
    /// </summary>
    public bool Insert(ReadOnlySpan<byte> packet, in RtpHeader header, long arrivalMicros, out ushort gapStart, out int gapCount)
    {
        gapStart = 0;
        gapCount = 0;
        var seq = header.SequenceNumber;
        if (!_started)
        {
            _started = true;
            _next = seq;
            _highest = (ushort)(seq - 1);
        }
        var ahead = (short)(ushort)(seq - _next);
        if (ahead <= -MaxHeld)
        {
            // Far behind: a stray old packet, or the sender restarted its numbering lower. Two in a
            // row that follow each other mean a restart (RFC 3550 A.1); start over at the second.
            if (seq != _restartCandidate)
            {
                _restartCandidate = (ushort)(seq + 1);
                Late++;
                return false;
            }
            DropHeld();
            _next = seq;
            _highest = (ushort)(seq - 1);
            ahead = 0;
        }
        else if (ahead < 0)
        {
            Late++;
            return false;
        }
        _restartCandidate = -1;
        if (ahead >= MaxHeld)
        {
            // A jump far ahead: the sender restarted or a long outage; start over at this packet.
            Lost += _held.Count == 0 ? ahead : 0;
            DropHeld();
            _next = seq;
            _highest = (ushort)(seq - 1);
        }
        if (_held.ContainsKey(seq))
        {
            Duplicates++;
            return false;
        }
        var beyond = (short)(ushort)(seq - _highest);
        if (beyond > 0)
        {
            if (beyond > 1)
            {
                gapStart = (ushort)(_highest + 1);
                gapCount = beyond - 1;
            }
            _highest = seq;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(packet.Length);
        packet.CopyTo(buffer);
        _held[seq] = new Packet(buffer, packet.Length, header, arrivalMicros);
        return true;
    }

    /// <summary>
    /// The next packet in order, if it is here. When the next one is missing and its wait ran out,
    /// skips to the oldest held packet and reports how many were lost in <paramref name="lost"/>.
    /// </summary>
    public bool TryPop(long nowMicros, out Packet packet, out int lost)
    {
        lost = 0;
        if (_held.Remove(_next, out packet))
        {
            _next++;
            _gapSince = -1;
            return true;
        }
        if (_held.Count == 0)
        {
            _gapSince = -1;
            return false;
        }
        if (_gapSince < 0) _gapSince = nowMicros;
        if (nowMicros - _gapSince < WaitMicros && _held.Count < MaxHeld / 2) return false;
        // Give up on the missing packets: continue with the oldest one held.
        var best = int.MaxValue;
        ushort bestSeq = 0;
        foreach (var seq in _held.Keys)
        {
            var d = (ushort)(seq - _next);
            if (d < best) { best = d; bestSeq = seq; }
        }
        lost = best;
        Lost += best;
        _skippedFrom = _next;
        _skippedCount = best;
        _skippedWaitedSince = _gapSince;
        _next = bestSeq;
        _gapSince = -1;
        _held.Remove(_next, out packet);
        _next++;
        return true;
    }

    /// <summary>
    /// Whether a packet that came too late is one the last give-up skipped, and since when it
    /// had been waited for: how late it came tells how long the wait should have been.
    /// </summary>
    public bool WasJustSkipped(ushort sequenceNumber, out long waitedSinceMicros)
    {
        waitedSinceMicros = _skippedWaitedSince;
        return _skippedCount > 0 && (ushort)(sequenceNumber - _skippedFrom) < _skippedCount;
    }

    /// <summary>Drops every held packet and forgets the numbering: the next packet starts a new run (a new source).</summary>
    public void Flush()
    {
        DropHeld();
        _started = false;
        _restartCandidate = -1;
        _skippedCount = 0;
    }

    private void DropHeld()
    {
        foreach (var p in _held.Values) p.Release();
        _held.Clear();
        _gapSince = -1;
    }
}
