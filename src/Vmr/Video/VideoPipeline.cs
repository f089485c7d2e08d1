using System.Collections.Concurrent;
using Velmora.Media.Codec;
using Velmora.Media.Rtp;
using Vmr.Link;

namespace Vmr.Video;

/// <summary>
/// The video stream of a link: RTP packets in sequence order are assembled into access units
/// (H.264 RFC 6184 / H.265 RFC 7798), handed to a decode thread, decoded at low delay (slice
/// threads, no frame threading) and published to the render thread. A lost packet or a frame
/// that fails to decode drops the broken frame, asks the server for a key frame (RTCP PLI) and
/// keeps showing the last good picture until that key frame arrives.
/// </summary>
internal sealed class VideoPipeline : RtpStreamReceiver
{
    private const long PliIntervalMicros = 200_000;
    private const long PliRepeatMicros = 500_000;
    private const int MaxQueuedAccessUnits = 8;

    private readonly Engine _engine;
    private readonly AccessUnitAssembler _assembler;
    private readonly BlockingCollection<AccessUnit> _queue = new(new ConcurrentQueue<AccessUnit>(), MaxQueuedAccessUnits);
    private readonly string _decoderName;
    private VideoDecoder? _decoder;
    private Thread? _thread;
    private volatile bool _needKeyFrame = true;
    private long _lastPli = long.MinValue / 2;
    private long _pliCount;
    private long _decodedFrames;
    private long _decodeErrors;
    private long _droppedAccessUnits;
    private int _width, _height;
    private volatile bool _stopping;

    public VideoPipeline(Engine engine, RtspLink link, LinkStream stream) : base(link, stream, reorder: true)
    {
        _engine = engine;
        var codec = stream.RtpMap.EncodingName;
        _decoderName = CodecSupport.DecoderNameFor(codec) ?? throw new InvalidOperationException($"no decoder for {codec}");
        _assembler = AccessUnitAssembler.Create(codec, stream.Media.GetFmtp(stream.RtpMap.PayloadType));
    }

    public string CodecName => _decoderName;
    public long DecodedFrames => Interlocked.Read(ref _decodedFrames);
    public long DecodeErrors => Interlocked.Read(ref _decodeErrors);
    public long PliCount => Interlocked.Read(ref _pliCount);
    public long DroppedAccessUnits => Interlocked.Read(ref _droppedAccessUnits);
    public (int Width, int Height) FrameSize => (Volatile.Read(ref _width), Volatile.Read(ref _height));
    public bool IsPrepared => _decoder is not null;

    /// <summary>Render thread (prepare routine): opens the decoder and starts the decode thread. False when that failed (the link ends).</summary>
    public bool Prepare()
    {
        if (_decoder is not null) return true;
        try
        {
            _decoder = VideoDecoder.Open(_decoderName);
        }
        catch (Exception e) when (e is FFmpegException or DllNotFoundException or EntryPointNotFoundException)
        {
            VmrLog.Error($"link {Link.Id}: cannot open the {_decoderName} decoder: {e.Message}");
            Link.Abort($"no {_decoderName} decoder");
            return false;
        }
        _thread = new Thread(DecodeLoop) { IsBackground = true, Name = $"vmr decode {Link.Id}" };
        _thread.Start();
        return true;
    }

    public void OnPlay() => RequestKeyFrame(EngineClock.NowMicros(), force: false);

    protected override void OnPacket(in JitterBuffer.Packet packet)
    {
        var header = packet.Header;
        if (RtpFrameInfo.TryRead(header, packet.Span, out var info)) _assembler.SetFrameInfo(header.Timestamp, info);
        var result = _assembler.Push(header, packet.Payload, packet.ArrivalMicros, out var unit, out var error);
        if (result == AssemblerResult.Malformed)
        {
            LogRejected($"video payload rejected: {error}");
            RequestKeyFrame(packet.ArrivalMicros, force: false);
        }
        if (unit is not null) Enqueue(unit);
    }

    protected override void OnLoss(int count)
    {
        _assembler.MarkLoss();
        _needKeyFrame = true;
        RequestKeyFrame(EngineClock.NowMicros(), force: false);
    }

    protected override void OnSourceChanged()
    {
        _assembler.MarkLoss();
        _needKeyFrame = true;
    }

    protected override void OnTick(long nowMicros)
    {
        // While waiting for a key frame, repeat the request now and then (a PLI can be lost too).
        if (_needKeyFrame && Link.IsPlaying && nowMicros - Interlocked.Read(ref _lastPli) >= PliRepeatMicros)
            RequestKeyFrame(nowMicros, force: true);
    }

    private void Enqueue(AccessUnit unit)
    {
        if (_decoder is null || _stopping)
        {
            // Not prepared yet: nothing to decode with; keep asking for a key frame once it is.
            unit.Release();
            _needKeyFrame = true;
            return;
        }
        if (!_queue.TryAdd(unit))
        {
            // The decoder is behind: drop this unit and resynchronise on a key frame.
            unit.Release();
            Interlocked.Increment(ref _droppedAccessUnits);
            _needKeyFrame = true;
            RequestKeyFrame(EngineClock.NowMicros(), force: false);
        }
    }

    private void RequestKeyFrame(long nowMicros, bool force)
    {
        if (!force && nowMicros - Interlocked.Read(ref _lastPli) < PliIntervalMicros) return;
        if (Stream.RemoteSsrc == 0) return;
        Interlocked.Exchange(ref _lastPli, nowMicros);
        Interlocked.Increment(ref _pliCount);
        Span<byte> pli = stackalloc byte[RtcpPli.Size];
        new RtcpPli(Stream.LocalSsrc, Stream.RemoteSsrc).WriteTo(pli);
        Link.SendRtcp(Stream, pli);
    }

    private void DecodeLoop()
    {
        var decoder = _decoder!;
        using var frame = new VideoFrame();
        var formatLogged = false;
        try
        {
            foreach (var unit in _queue.GetConsumingEnumerable(Link.EndToken))
            {
                try
                {
                    if (_needKeyFrame && !unit.IsKeyFrame) { Interlocked.Increment(ref _droppedAccessUnits); continue; }
                    if (unit.IsKeyFrame) _needKeyFrame = false;
                    var status = decoder.SendPacket(unit.Span);
                    if (status == CodecStatus.Error)
                    {
                        Interlocked.Increment(ref _decodeErrors);
                        VmrLog.Error($"link {Link.Id}: video frame {unit.FrameNumber} failed to decode: {decoder.LastError}");
                        _needKeyFrame = true;
                        RequestKeyFrame(EngineClock.NowMicros(), force: false);
                        continue;
                    }
                    while (decoder.ReceiveFrame(frame) == CodecStatus.Ok)
                    {
                        var format = frame.PixelFormatName;
                        if (format is not ("yuv420p" or "yuvj420p"))
                        {
                            if (!formatLogged) VmrLog.Error($"link {Link.Id}: decoded pictures are {format}; only 4:2:0 8-bit video is shown");
                            formatLogged = true;
                            frame.Unref();
                            continue;
                        }
                        Publish(frame, unit, format == "yuvj420p");
                    }
                }
                finally
                {
                    unit.Release();
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e)
        {
            VmrLog.Error($"link {Link.Id}: the decode thread failed: {e}");
        }
        finally
        {
            while (_queue.TryTake(out var u)) u.Release();
            decoder.Dispose();
        }
    }

    private unsafe void Publish(VideoFrame frame, AccessUnit unit, bool fullRange)
    {
        var owned = new VideoFrame();
        frame.MoveTo(owned);
        var d = new DecodedFrame(owned.Width, owned.Height, owned.Dispose)
        {
            Y = (byte*)owned.GetPlanePointer(0),
            U = (byte*)owned.GetPlanePointer(1),
            V = (byte*)owned.GetPlanePointer(2),
            StrideY = owned.GetStride(0),
            StrideU = owned.GetStride(1),
            StrideV = owned.GetStride(2),
            FullRange = fullRange,
            FrameNumber = unit.FrameNumber,
            CaptureMicros = unit.CaptureMicros,
            ReceivedMicros = unit.ReceivedMicros,
            DecodedMicros = EngineClock.NowMicros(),
            HasPose = unit.HasPose,
            PosePosition = unit.PosePosition,
            PoseRotation = unit.PoseRotation,
        };
        Volatile.Write(ref _width, d.Width);
        Volatile.Write(ref _height, d.Height);
        Interlocked.Increment(ref _decodedFrames);
        _engine.Frames.Publish(d);
    }

    protected override void OnDispose()
    {
        _stopping = true;
        _queue.CompleteAdding();
        _assembler.MarkLoss();
    }
}
