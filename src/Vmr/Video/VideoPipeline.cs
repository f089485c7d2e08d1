using System.Collections.Concurrent;
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Vmr.Link;

namespace Vmr.Video;

/// <summary>
/// The video stream of a link: RTP packets in sequence order are reassembled into access units
/// (Velmora.Media's depacketizer: H.264 RFC 6184 / H.265 RFC 7798), handed to a decode thread,
/// decoded at low delay and published to the render thread. Missing packets are first asked
/// for again (see <see cref="RtpStreamReceiver"/>); a packet given up, a malformed payload or
/// a frame that fails to decode drops the broken frame, asks the server for a key frame (RTCP
/// PLI) at once, with at most one request outstanding until a key frame arrives or the request
/// is repeated, and keeps the last good picture on screen (re-projected by the render routines
/// when time-warp is on) until that key frame arrives.
/// </summary>
internal sealed class VideoPipeline : RtpStreamReceiver
{
    // An outstanding key-frame request is repeated after this long without an intact key frame (a PLI or
    // the key frame's packets can be lost too): several frame intervals and a round trip on a local link.
    private const long PliRepeatMicros = 150_000;
    // Room for the pictures a retransmission completes at once after a short outage (about a third
    // of a second at 72 fps); a decoder that stays behind still fills it and resynchronises on a key frame.
    private const int MaxQueuedAccessUnits = 24;
    // Refused pictures in a row (each followed by a key-frame request) before the link is ended.
    private const int MaxRefusedPictures = 5;

    private readonly Engine _engine;
    private readonly NalDepacketizer _depacketizer;
    private readonly BlockingCollection<Job> _queue = new(new ConcurrentQueue<Job>(), MaxQueuedAccessUnits);
    private readonly string _decoderName;
    private FrameDecoder? _decoder;
    private Thread? _thread;
    private volatile bool _decoderNeedsKeyFrame;
    private readonly Lock _pliGate = new();
    private long _pliOutstandingSince = -1;
    private long _pliCount;
    private long _decodedFrames;
    private long _decodeErrors;
    private long _droppedAccessUnits;
    private long _frameCounter;
    private int _width, _height;
    private volatile bool _stopping;
    private readonly PictureSizeLimit _sizeLimit;
    private readonly LogSummary _refusals;
    private int _refusedInARow;
    private long _refusedPictures;

    private readonly record struct Job(AccessUnit Unit, FrameMeta Meta);

    public VideoPipeline(Engine engine, IMediaLink link, LinkStream stream) : base(link, stream, reorder: true)
    {
        _engine = engine;
        var encoding = stream.RtpMap.EncodingName;
        _decoderName = CodecSupport.DecoderNameFor(encoding) ?? throw new InvalidOperationException($"no decoder for {encoding}");
        var codec = _decoderName == "hevc" ? NalCodec.H265 : NalCodec.H264;
        _depacketizer = new NalDepacketizer(codec);
        _sizeLimit = new PictureSizeLimit(codec, link.AskedVideoSize);
        _refusals = new LogSummary($"link {link.Id} video", "pictures refused");
        // Parameter sets of the description that announce refused sizes are not used.
        var sets = ParameterSets.FromFmtp(codec, stream.Media.GetFmtp(stream.RtpMap.PayloadType));
        if (sets.Select(n => _sizeLimit.CheckNal(n)).FirstOrDefault(why => why != null) is { } refused)
        {
            VmrLog.Warning($"link {link.Id} video: the description's parameter sets are not used: {refused}");
            sets.Clear();
        }
        _depacketizer.SetParameterSets(sets);
    }

    /// <summary>Pictures refused for their announced size (never given to the decoder).</summary>
    public long RefusedPictures => Interlocked.Read(ref _refusedPictures);

    public string DecoderName => _decoderName;
    public long DecodedFrames => Interlocked.Read(ref _decodedFrames);
    public long DecodeErrors => Interlocked.Read(ref _decodeErrors);
    public long PliCount => Interlocked.Read(ref _pliCount);
    public long DroppedAccessUnits => Interlocked.Read(ref _droppedAccessUnits);
    public long BrokenFrames => _depacketizer.BrokenFrames;
    public (int Width, int Height) FrameSize => (Volatile.Read(ref _width), Volatile.Read(ref _height));

    public Diagnostics.VideoCounters Counters
    {
        get
        {
            var r = ReceptionFigures;
            return new Diagnostics.VideoCounters
            {
                Presented = DecodedFrames,
                Broken = BrokenFrames + DecodeErrors,
                Skipped = _depacketizer.SkippedFrames + DroppedAccessUnits,
                Retransmitted = r.Retransmitted,
                GivenUp = r.GivenUp,
                KeyFrameRequests = PliCount,
                NacksSent = r.NacksSent,
                PacketsAskedFor = r.AskedFor,
                Late = r.Late,
                Duplicates = r.Duplicates,
                Discarded = r.Discarded,
                StrayPackets = r.Stray,
                SourceChanges = r.SourceChanges,
                ReorderWindowMicros = r.WindowMicros,
                RoundTripMicros = r.RoundTripMicros,
                LongestRecoveryMicros = r.LongestRecoveryMicros,
                JitterMicros = r.JitterMicros,
            };
        }
    }

    /// <summary>Render thread (prepare routine): opens the decoder and starts the decode thread. False when that failed (the link ends).</summary>
    public bool Prepare()
    {
        if (_decoder is not null) return true;
        try
        {
            _decoder = FrameDecoder.Open(_decoderName);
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

    /// <summary>Waits for the decode thread to finish (true at once when it never started).</summary>
    public override bool WaitForThreads(TimeSpan timeout) => _thread?.Join(timeout) ?? true;

    /// <summary>Playing (again): start from a key frame.</summary>
    public override void OnPlay() => RequestKeyFrame(EngineClock.NowMicros(), force: true);

    protected override void OnPacket(in RtpHeader header, ReadOnlySpan<byte> packet, long arrivalMicros)
    {
        var broken = _depacketizer.BrokenFrames;
        _depacketizer.Push(header, packet);
        if (_depacketizer.BrokenFrames != broken)
        {
            LogRejected($"video frame dropped: {_depacketizer.LastError}");
            RequestKeyFrame(arrivalMicros, force: false);
        }
        while (_depacketizer.TryTake(out var unit))
        {
            if (_sizeLimit.Check(unit!.Span) is { } refused)
            {
                unit.Dispose();
                RefusePicture(refused, arrivalMicros);
                continue;
            }
            if (unit.IsKeyFrame) _refusedInARow = 0;
            _frameCounter++;
            if (unit!.IsKeyFrame) lock (_pliGate) _pliOutstandingSince = -1;
            // Without the sender's frame info the frames are numbered here, with no capture time or pose.
            var meta = unit!.FrameInfo is { } info
                ? new FrameMeta(info.FrameNumber, info.CaptureTimeMicros, arrivalMicros, info.HasPose, info.Position, info.Rotation)
                : new FrameMeta(_frameCounter, 0, arrivalMicros, false, default, System.Numerics.Quaternion.Identity);
            Enqueue(new Job(unit, meta));
        }
    }

    /// <summary>
    /// A picture whose parameter set announces a size refused: dropped before the decoder sees it,
    /// a key frame asked for, and the link ended once the server goes on sending such pictures.
    /// </summary>
    private void RefusePicture(string why, long nowMicros)
    {
        Interlocked.Increment(ref _refusedPictures);
        _refusals.Note(nowMicros, () => $"picture dropped: {why}");
        _decoderNeedsKeyFrame = true;
        if (++_refusedInARow >= MaxRefusedPictures)
        {
            Link.Fail($"video refused: {why}");
            return;
        }
        RequestKeyFrame(nowMicros, force: false);
    }

    protected override void OnEmptyPacket(in RtpHeader header) => _depacketizer.Skip(header.SequenceNumber);

    protected override void OnLoss(int count)
    {
        _depacketizer.MarkLoss();
        RequestKeyFrame(EngineClock.NowMicros(), force: false);
    }

    protected override void OnSourceChanged() => _depacketizer.Reset();

    protected override void OnTick(long nowMicros)
    {
        // While waiting for a key frame, repeat the request once the outstanding one timed out.
        if ((_depacketizer.NeedsKeyFrame || _decoderNeedsKeyFrame) && Link.IsPlaying && Stream.RemoteSsrc != 0)
            RequestKeyFrame(nowMicros, force: false);
    }

    private void Enqueue(Job job)
    {
        if (_decoder is null || _stopping)
        {
            job.Unit.Dispose();
            return;
        }
        if (!_queue.TryAdd(job))
        {
            // The decoder is behind: drop this unit and resynchronise on a key frame.
            job.Unit.Dispose();
            Interlocked.Increment(ref _droppedAccessUnits);
            _decoderNeedsKeyFrame = true;
            RequestKeyFrame(EngineClock.NowMicros(), force: false);
        }
    }

    /// <summary>Asks for a key frame now, unless a request is outstanding (and not timed out) and this one is not forced.</summary>
    private void RequestKeyFrame(long nowMicros, bool force)
    {
        if (Stream.RemoteSsrc == 0) return;
        lock (_pliGate)
        {
            if (!force && _pliOutstandingSince >= 0 && nowMicros - _pliOutstandingSince < PliRepeatMicros) return;
            _pliOutstandingSince = nowMicros;
        }
        Interlocked.Increment(ref _pliCount);
        Span<byte> pli = stackalloc byte[RtcpPli.Size];
        new RtcpPli(Stream.LocalSsrc, Stream.RemoteSsrc).WriteTo(pli);
        Link.SendRtcp(Stream, pli);
    }

    private void DecodeLoop()
    {
        var decoder = _decoder!;
        Action<DecodedFrame> publish = Publish;
        try
        {
            foreach (var job in _queue.GetConsumingEnumerable(Link.EndToken))
            {
                try
                {
                    if (_decoderNeedsKeyFrame && !job.Unit.IsKeyFrame)
                    {
                        Interlocked.Increment(ref _droppedAccessUnits);
                        continue;
                    }
                    _decoderNeedsKeyFrame = false;
                    if (!decoder.Decode(job.Unit.Span, job.Meta, publish))
                    {
                        Interlocked.Increment(ref _decodeErrors);
                        VmrLog.Error($"link {Link.Id}: video frame {job.Meta.FrameNumber} failed to decode: {decoder.LastError}");
                        _decoderNeedsKeyFrame = true;
                        RequestKeyFrame(EngineClock.NowMicros(), force: false);
                    }
                }
                finally
                {
                    job.Unit.Dispose();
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
            while (_queue.TryTake(out var j)) j.Unit.Dispose();
            decoder.Dispose();
        }
    }

    private void Publish(DecodedFrame frame)
    {
        Volatile.Write(ref _width, frame.Width);
        Volatile.Write(ref _height, frame.Height);
        Interlocked.Increment(ref _decodedFrames);
        _engine.Frames.Publish(frame);
    }

    protected override void OnDispose()
    {
        _stopping = true;
        _queue.CompleteAdding();
        _depacketizer.Reset();
    }
}
