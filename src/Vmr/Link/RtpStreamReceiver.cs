using Velmora.Media.Rtp;

namespace Vmr.Link;

/// <summary>
/// Common receive path of a stream: checks each RTP packet (version, bounds, payload type,
/// source), keeps the reception statistics, puts packets back in order through a
/// <see cref="JitterBuffer"/>, sends a receiver report about once a second, and hands packets
/// to the subclass in sequence order. Malformed packets are dropped with a logged error (rate
/// limited so that a flood does not flood the log). Runs on one network thread at a time.
/// </summary>
internal abstract class RtpStreamReceiver : IStreamReceiver
{
    private const long ReportIntervalMicros = 1_000_000;

    private readonly object _gate = new();
    private readonly JitterBuffer _jitter;
    private readonly RtpSequenceTracker _tracker = new();
    private readonly bool _reorder;
    private long _lastReport;
    private long _rejected;
    private bool _disposed;

    protected RtpStreamReceiver(RtspLink link, LinkStream stream, bool reorder)
    {
        Link = link;
        Stream = stream;
        _reorder = reorder;
        _jitter = new JitterBuffer(VmrEngine.Options.ReorderWait);
    }

    protected RtspLink Link { get; }
    protected LinkStream Stream { get; }
    public long Rejected => Interlocked.Read(ref _rejected);
    public long Accepted { get; private set; }
    public long LostPackets => _jitter.Lost;
    /// <summary>Bytes of every RTP packet that reached this stream, good or not.</summary>
    public long ReceivedBytes => Interlocked.Read(ref _receivedBytes);
    private long _receivedBytes;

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
            if (header.PayloadType != Stream.RtpMap.PayloadType)
            {
                LogRejected($"RTP packet with payload type {header.PayloadType} rejected (the stream uses {Stream.RtpMap.PayloadType})");
                return;
            }
            if (Stream.RemoteSsrc == 0) Stream.RemoteSsrc = header.Ssrc;
            else if (header.Ssrc != Stream.RemoteSsrc)
            {
                // A new source (the server restarted its stream): follow it.
                VmrLog.Warning($"link {Link.Id}: {Stream.Kind} source changed from {Stream.RemoteSsrc:X8} to {header.Ssrc:X8}");
                Stream.RemoteSsrc = header.Ssrc;
                _tracker.Reset();
                _jitter.Flush();
                OnSourceChanged();
            }
            _tracker.Update(header.SequenceNumber, out _);
            Accepted++;
            if (!_reorder)
            {
                OnPacket(header, packet, arrivalMicros);
                return;
            }
            _jitter.Insert(packet, header, arrivalMicros);
            Drain(arrivalMicros);
        }
    }

    public void Tick(long nowMicros)
    {
        lock (_gate)
        {
            if (_disposed) return;
            Drain(nowMicros);
            if (nowMicros - _lastReport >= ReportIntervalMicros && Stream.RemoteSsrc != 0)
            {
                _lastReport = nowMicros;
                SendReport();
            }
            OnTick(nowMicros);
        }
    }

    private void Drain(long nowMicros)
    {
        while (_jitter.TryPop(nowMicros, out var p, out var lost))
        {
            try
            {
                if (lost > 0) OnLoss(lost);
                OnPacket(p.Header, p.Span, p.ArrivalMicros);
            }
            finally
            {
                p.Release();
            }
        }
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
            OnDispose();
        }
    }

    protected virtual void OnDispose() { }
}
