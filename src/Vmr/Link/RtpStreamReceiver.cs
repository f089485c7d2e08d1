using System.Buffers;
using Velmora.Media.Rtp;

namespace Vmr.Link;

/// <summary>
/// Common receive path of a stream: checks each RTP packet (version, bounds, source, payload
/// type), keeps the reception statistics (RFC 3550, interarrival jitter included), puts packets
/// back in order through a <see cref="JitterBuffer"/> whose wait follows the measured jitter,
/// asks for missing packets by generic NACK when the server retransmits (RTX, RFC 4588) and
/// takes the retransmissions back in, sends a receiver report about once a second, and hands
/// packets to the subclass in sequence order. Packets that carry nothing (empty, padding only,
/// another payload type of the same source) keep their place in the numbering and are dropped
/// without breaking the picture around them. Malformed packets are dropped with a logged error
/// (rate limited). Runs on one network thread at a time.
/// </summary>
internal abstract class RtpStreamReceiver : IStreamReceiver
{
    private const long ReportIntervalMicros = 1_000_000;
    // With retransmission a missing packet is waited for through its tries, but never longer than this.
    private const long MaxRetransmitWaitMicros = 120_000;
    // How long a sender keeps its packets for retransmission when its description does not say (rtx-time).
    private const long DefaultRetransmissionTimeMicros = 500_000;

    private readonly Lock _gate = new();
    private readonly JitterBuffer _jitter;
    private readonly RtpSequenceTracker _tracker = new();
    private readonly ReorderWindow _window;
    private readonly NackTracker? _nack;
    private readonly SourceFilter _sources;
    private readonly LogSummary _otherPayloads;
    private readonly bool _reorder;
    private readonly double _clockPerMicro;
    private long _lastReport;
    private long _rejected;
    private long _retransmitted, _nacksSent, _packetsAskedFor, _discarded, _lateRetransmissions;
    private bool _disposed;
    private long _lastArrival = -1;
    // A gap that follows this long without any packet is an outage: the sender no longer keeps what
    // was lost, so it is neither asked for nor waited for. A shorter silence is no sign of one: a
    // stream of small pictures sends a few packets a frame, and ten lost in a row are 100 ms of it.
    private readonly long _outageMicros;
    private bool _giveUpAtOnce;
    // The packets of a source on probation, kept so that a real restart loses none of them.
    private readonly List<(byte[] Buffer, int Length, long Arrival)> _probation = new();

    protected RtpStreamReceiver(IMediaLink link, LinkStream stream, bool reorder)
    {
        Link = link;
        Stream = stream;
        _reorder = reorder;
        _window = new ReorderWindow(link.Options.ReorderWait);
        _jitter = new JitterBuffer(TimeSpan.Zero);
        if (stream.Retransmits && reorder) _nack = new NackTracker();
        _outageMicros = RetransmissionTimeMicros(stream);
        _sources = new SourceFilter($"link {link.Id} {stream.Kind}");
        _otherPayloads = new LogSummary($"link {link.Id} {stream.Kind}", "packets of other payload types dropped");
        _clockPerMicro = Math.Max(1, stream.RtpMap.ClockRate) / 1e6;
    }

    protected IMediaLink Link { get; }
    protected LinkStream Stream { get; }
    public long Rejected => Interlocked.Read(ref _rejected);
    public long Accepted { get; private set; }
    public long LostPackets => _jitter.Lost;
    /// <summary>Bytes of every RTP packet that reached this stream, good or not.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _receivedBytes);
    private long _receivedBytes;

    /// <summary>Reception figures for the stream's counters; read under the receiver's lock.</summary>
    protected (long Retransmitted, long GivenUp, long NacksSent, long AskedFor, long Late, long Duplicates, long Discarded, long Stray, long SourceChanges,
        long WindowMicros, long RoundTripMicros, long LongestRecoveryMicros, long JitterMicros) ReceptionFigures
    {
        get
        {
            lock (_gate)
            {
                return (_retransmitted, _jitter.Lost, _nacksSent, _packetsAskedFor, _jitter.Late + _lateRetransmissions, _jitter.Duplicates, _discarded,
                    _sources.StrayPackets, _sources.SourceChanges, _jitter.WaitMicros, _nack?.RoundTripMicros ?? 0, _nack?.LongestRecoveryMicros ?? 0, (long)JitterMicros);
            }
        }
    }

    private double JitterMicros => _tracker.Jitter / _clockPerMicro;

    public void OnRtp(ReadOnlySpan<byte> packet, long arrivalMicros)
    {
        Interlocked.Add(ref _receivedBytes, packet.Length);
        lock (_gate)
        {
            if (_disposed) return;
            if (!RtpHeader.TryParse(packet, out var header, out var error))
            {
                LogRejected($"RTP packet rejected: {error}");
                return;
            }
            if (header.PayloadType == Stream.RtxPayloadType && header.PayloadType != Stream.RtpMap.PayloadType)
            {
                OnRetransmission(packet, header, arrivalMicros);
                return;
            }
            var verdict = _sources.Check(ref Stream.RemoteSsrc, header, arrivalMicros);
            if (verdict == SourceFilter.Verdict.Stray)
            {
                KeepOnProbation(packet, arrivalMicros);
                return;
            }
            if (verdict == SourceFilter.Verdict.Changed)
            {
                // The server restarted its stream: follow it from its first packets on.
                _tracker.Reset();
                _jitter.Flush();
                _nack?.Clear();
                OnSourceChanged();
                foreach (var (buffer, length, arrival) in _probation.ToArray())
                {
                    if (RtpHeader.TryParse(buffer.AsSpan(0, length), out var earlier)) Accept(buffer.AsSpan(0, length), earlier, arrival);
                    ArrayPool<byte>.Shared.Return(buffer);
                }
                _probation.Clear();
            }
            else
            {
                ReleaseProbation();
            }

            Accept(packet, header, arrivalMicros);
        }
    }

    private void KeepOnProbation(ReadOnlySpan<byte> packet, long arrivalMicros)
    {
        if (_sources.CandidatePackets <= 1) ReleaseProbation();
        if (_probation.Count >= SourceFilter.ProbationPackets) return;
        var copy = ArrayPool<byte>.Shared.Rent(packet.Length);
        packet.CopyTo(copy);
        _probation.Add((copy, packet.Length, arrivalMicros));
    }

    private void ReleaseProbation()
    {
        if (_probation.Count == 0) return;
        foreach (var p in _probation) ArrayPool<byte>.Shared.Return(p.Buffer);
        _probation.Clear();
    }

    private void Accept(ReadOnlySpan<byte> packet, in RtpHeader header, long arrivalMicros)
    {
        _tracker.Update(header.SequenceNumber, out _);
        var media = header.PayloadType == Stream.RtpMap.PayloadType;
        if (media)
        {
            _tracker.UpdateJitter(header.Timestamp, (long)(arrivalMicros * _clockPerMicro));
        }
        else
        {
            var pt = header.PayloadType;
            _otherPayloads.Note(arrivalMicros, () => $"RTP packet with payload type {pt} dropped (the stream uses {Stream.RtpMap.PayloadType})");
        }
        Accepted++;
        if (!_reorder)
        {
            if (media && header.PayloadLength > 0) OnPacket(header, packet, arrivalMicros);
            else _discarded++;
            return;
        }
        Insert(packet, header, arrivalMicros, retransmission: false);
        Drain(arrivalMicros);
    }

    public void Tick(long nowMicros)
    {
        lock (_gate)
        {
            if (_disposed) return;
            Drain(nowMicros);
            SendNacks(nowMicros);
            _sources.Flush(nowMicros);
            _otherPayloads.Flush(nowMicros);
            if (nowMicros - _lastReport >= ReportIntervalMicros && Stream.RemoteSsrc != 0)
            {
                _lastReport = nowMicros;
                SendReport();
            }
            OnTick(nowMicros);
        }
    }

    private void Insert(ReadOnlySpan<byte> packet, in RtpHeader header, long arrivalMicros, bool retransmission)
    {
        var seq = header.SequenceNumber;
        var wasMissing = _jitter.GapSince >= 0 && seq == _jitter.Next;
        var gapSince = _jitter.GapSince;
        if (!_jitter.Insert(packet, header, arrivalMicros, out var gapStart, out var gapCount))
        {
            if (retransmission) _lateRetransmissions++;
            // Given up too early: the window learns how late packets come.
            else if (_jitter.WasJustSkipped(seq, out var waitedSince)) _window.OnLateArrival(arrivalMicros - waitedSince, arrivalMicros);
            return;
        }
        var outage = false;
        if (retransmission)
        {
            _retransmitted++;
        }
        else
        {
            if (wasMissing) _window.OnLateArrival(arrivalMicros - gapSince, arrivalMicros);
            // Only where retransmission is offered: it decides between asking again and a key frame.
            outage = _nack is not null && gapCount > 0 && _lastArrival >= 0 && arrivalMicros - _lastArrival + _nack.RoundTripMicros > _outageMicros;
            _lastArrival = arrivalMicros;
            if (outage) _giveUpAtOnce = true;
        }
        if (_nack is null) return;
        _nack.OnArrived(seq, arrivalMicros, retransmission);
        if (outage) _nack.NoteOutage();
        else if (gapCount > 0) _nack.OnGap(gapStart, gapCount, arrivalMicros);
        // New gaps are asked for at once, and repeated requests fall due as packets arrive.
        SendNacks(arrivalMicros);
    }

    /// <summary>How long the sender keeps a packet for retransmission: the rtx-time of its RTX format (RFC 4588), in milliseconds.</summary>
    private static long RetransmissionTimeMicros(LinkStream stream)
    {
        if (stream.RtxPayloadType < 0) return DefaultRetransmissionTimeMicros;
        return stream.Media.GetFmtp(stream.RtxPayloadType).TryGetValue("rtx-time", out var text)
            && long.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var millis) && millis is > 0 and < 3_600_000
            ? millis * 1000
            : DefaultRetransmissionTimeMicros;
    }

    private void OnRetransmission(ReadOnlySpan<byte> packet, in RtpHeader header, long arrivalMicros)
    {
        // Only retransmissions of packets asked for are taken: anything else is late or not ours.
        if (_nack is null || !_reorder || !RtxPacket.TryGetOriginalSequence(packet, header, out var osn) || !_nack.IsMissing(osn))
        {
            _lateRetransmissions++;
            return;
        }
        var buffer = ArrayPool<byte>.Shared.Rent(packet.Length);
        try
        {
            if (!RtxPacket.TryUnwrap(packet, header, buffer, (byte)Stream.RtpMap.PayloadType, Stream.RemoteSsrc, out var length)
                || !RtpHeader.TryParse(buffer.AsSpan(0, length), out var original))
            {
                return;
            }

            Insert(buffer.AsSpan(0, length), original, arrivalMicros, retransmission: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        Drain(arrivalMicros);
    }

    private void Drain(long nowMicros)
    {
        // A missing packet is worth the reorder window, and with retransmission also its round trips.
        var wait = _window.Micros(JitterMicros, nowMicros);
        if (_nack is not null) wait = Math.Max(wait, Math.Min(_nack.GiveUpMicros, MaxRetransmitWaitMicros));
        _jitter.WaitMicros = _giveUpAtOnce ? 0 : wait;
        while (_jitter.TryPop(nowMicros, out var p, out var lost))
        {
            try
            {
                if (lost > 0)
                {
                    _giveUpAtOnce = false;
                    _jitter.WaitMicros = wait;
                    OnLoss(lost);
                }
                if (p.Header.PayloadType != Stream.RtpMap.PayloadType || p.Header.PayloadLength == 0)
                {
                    _discarded++;
                    OnEmptyPacket(p.Header);
                }
                else
                {
                    OnPacket(p.Header, p.Span, p.ArrivalMicros);
                }
            }
            finally
            {
                p.Release();
            }
        }
        _nack?.ForgetBefore(_jitter.Next);
    }

    private void SendNacks(long nowMicros)
    {
        if (_nack is null || _nack.Count == 0 || Stream.RemoteSsrc == 0) return;
        var due = _nack.CollectDue(nowMicros, _jitter.Next);
        if (due.Count == 0) return;
        var numbers = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(due);
        Span<byte> buffer = stackalloc byte[RtcpNack.HeaderSize + RtcpNack.EntrySize * NackTracker.MaxTracked];
        var n = RtcpNack.Write(buffer, Stream.LocalSsrc, Stream.RemoteSsrc, numbers);
        Link.SendRtcp(Stream, buffer[..n]);
        _nacksSent++;
        _packetsAskedFor += due.Count;
    }

    private void SendReport()
    {
        Span<byte> buffer = stackalloc byte[64];
        var rr = new RtcpReceiverReport(Stream.LocalSsrc, new[] { _tracker.CreateReportBlock(Stream.RemoteSsrc) });
        var n = rr.WriteTo(buffer);
        Link.SendRtcp(Stream, buffer[..n]);
    }

    /// <summary>A packet in sequence order (<paramref name="header"/> parsed from it); the span is valid only during the call.</summary>
    protected abstract void OnPacket(in RtpHeader header, ReadOnlySpan<byte> packet, long arrivalMicros);

    /// <summary>A packet in sequence order that carries nothing to play: its number is taken, nothing was lost.</summary>
    protected virtual void OnEmptyPacket(in RtpHeader header) { }

    /// <summary>Packets were given up as lost just before the next one.</summary>
    protected virtual void OnLoss(int count) { }

    protected virtual void OnSourceChanged() { }

    protected virtual void OnTick(long nowMicros) { }

    protected void LogRejected(string what)
    {
        var n = Interlocked.Increment(ref _rejected);
        if (n <= 10 || n % 1000 == 0) VmrLog.Error($"link {Link.Id} {Stream.Kind}: {what}{(n > 10 ? $" ({n} rejected so far)" : "")}");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _jitter.Flush();
            ReleaseProbation();
            OnDispose();
        }
    }

    protected virtual void OnDispose() { }

    public virtual void OnPlay() { }

    public virtual bool WaitForThreads(TimeSpan timeout) => true;
}
