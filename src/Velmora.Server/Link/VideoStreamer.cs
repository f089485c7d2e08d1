using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Velmora.Media.Codec;
using Velmora.Media.Link;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Velmora.Media.Timing;
using Velmora.Server.Scene;

namespace Velmora.Server.Link;

/// <summary>
/// A link's video: at the link's frame rate, renders the scene for the newest head pose,
/// encodes it at low latency (several slices, no B frames, IDR on request) and sends it as RTP
/// with the frame info (number, capture time, pose) on every packet. Rendering and encoding
/// run as two stages on two pictures, so that one frame is rendered while the one before is
/// encoded: each frame still takes render + encode, but the rate is bounded by the slower one.
/// Over UDP the packets sent are kept for a short while: a packet the client reports missing
/// (generic NACK) is sent again as RTX (RFC 4588) on its own payload type and SSRC.
/// </summary>
public sealed class VideoStreamer : IVideoStreamer
{
    private const int MaxUdpPayload = 1200, MaxInterleavedPayload = 16000;
    private const double StatsSeconds = 10;
    /// <summary>Key-frame requests closer than this are served by one key frame (a flood of PLIs must not make every picture one).</summary>
    public static readonly TimeSpan MinKeyFrameSpacing = TimeSpan.FromMilliseconds(250);
    // Packets kept for retransmission: about half a second at 30 Mbit/s (RtxTimeMillis in the description).
    private const int HistoryPackets = 2048;
    // At most this many packets are sent again for one NACK: a client that asks for more lost a whole stretch and needs a key frame.
    private const int MaxRetransmitPerNack = 256;

    private readonly LinkSession _session;
    private readonly MediaTrack _track;
    private readonly ServerLog _log;
    private readonly StreamSettings _settings;
    private readonly VideoEncoder _encoder;
    private readonly EncoderPool _pool;
    private readonly VideoFrame[] _frames;
    private readonly EncodedPacket _packet = new();
    private readonly SceneRenderer _renderer;
    private readonly RtcpReporter _reporter;
    private readonly NalCodec _codec;
    private readonly byte _payloadType;
    private readonly byte _rtxPayloadType;
    private readonly uint _rtxSsrc = (uint)Random.Shared.NextInt64(1, uint.MaxValue);
    private readonly PacketHistory? _history;
    private readonly byte[] _rtxOriginal = new byte[MaxUdpPayload + 256];
    private readonly byte[] _rtxBuffer = new byte[MaxUdpPayload + 256];
    private readonly Lock _rtxLock = new();
    private ushort _rtxSequence = (ushort)Random.Shared.Next(0, 65536);
    private long _retransmitted, _notKept;
    private readonly byte[] _buffer = new byte[MaxInterleavedPayload + 128];
    private readonly SemaphoreSlim _free;
    private readonly BlockingCollection<Job> _rendered = new(1);
    private readonly Thread _encodeThread;
    private readonly PacedLoop _loop;
    private readonly long _startTicks = Stopwatch.GetTimestamp();
    private int _keyRequested = 1;
    private int _keyRequests;
    private long _lastKeyTicks;
    private int _next;
    private uint _frameNumber;
    private long _pts;
    private volatile bool _stopping;
    private volatile bool _failed;
    private bool _played;
    private BitrateBox? _pendingBitrate;

    // Figures for the periodic log line (render figures are written by the render stage).
    private long _statsStart, _statsFrames, _statsBytes, _renderTicks, _encodeTicks;

    private readonly record struct Job(int Slot, RtpFrameInfo Info, uint Timestamp, long RenderTicks);

    private sealed record BitrateBox(int Min, int Start, int Max);

    private VideoStreamer(LinkSession session, MediaTrack track, ServerLog log, EncoderPool pool, VideoEncoder encoder, VideoFrame[] frames, long firstPts)
    {
        _pts = firstPts;
        _pool = pool;
        _session = session;
        _track = track;
        _log = log;
        _settings = session.Settings;
        _encoder = encoder;
        _frames = frames;
        _free = new SemaphoreSlim(_frames.Length);
        CurrentBitrate = _settings.StartBitrate;
        _renderer = new SceneRenderer(_settings.Look);
        _reporter = new RtcpReporter(track);
        _codec = _settings.Codec == VideoCodec.H265 ? NalCodec.H265 : NalCodec.H264;
        _payloadType = _settings.Codec == VideoCodec.H265 ? LinkPayloadTypes.H265 : LinkPayloadTypes.H264;
        _rtxPayloadType = _settings.Codec == VideoCodec.H265 ? LinkPayloadTypes.H265Rtx : LinkPayloadTypes.H264Rtx;
        // Interleaved media travels on TCP, which loses nothing.
        if (!track.Interleaved) _history = new PacketHistory(HistoryPackets, MaxUdpPayload + 256);
        _encodeThread = new Thread(EncodeLoop) { IsBackground = true, Name = "video encode" };
        _encodeThread.Start();
        _loop = new PacedLoop("video render", TimeSpan.FromSeconds(1 / _settings.FrameRate), Render, Stopped);
    }

    private void Stopped(Exception e)
    {
        _failed = true;
        _log.Write($"link {_session.LinkNumber} video stopped: {e.Message}");
    }

    /// <summary>
    /// Takes an encoder for the link's settings from the pool (an idle one, or a new one); null
    /// (and a log line) when there is none.
    /// </summary>
    public static VideoStreamer? TryCreate(LinkSession session, MediaTrack track, ServerLog log, EncoderPool pool)
    {
        VideoEncoder? encoder = null;
        VideoFrame[]? frames = null;
        try
        {
            (encoder, frames, long nextPts) = pool.Take(session.Settings);
            return new VideoStreamer(session, track, log, pool, encoder, frames, nextPts);
        }
        catch (Exception e) when (e is FFmpegException or DllNotFoundException or ArgumentException)
        {
            if (encoder != null && frames != null) pool.Discard(encoder, frames, dispose: true);
            log.Write($"link {session.LinkNumber} has no video: {e.Message}");
            return null;
        }
    }

    internal static VideoEncoderOptions EncoderOptions(StreamSettings s)
    {
        bool h265 = s.Codec == VideoCodec.H265;
        int fps = Math.Max(1, (int)Math.Round(s.FrameRate));
        var priv = new Dictionary<string, string> { ["preset"] = "ultrafast", ["tune"] = "zerolatency" };
        // x265 runs frame threads by default, which hold back frames: one thread keeps it at zero delay.
        // The rest trades a little quality for speed without adding a frame of delay (about 1.3x here);
        // slices would add one, so there are none.
        if (h265)
        {
            priv["forced-idr"] = "1";
            priv["x265-params"] = "log-level=error:frame-threads=1:lookahead-slices=0:"
                + "merange=16:no-deblock=1:rd=1:psy-rd=0:no-strong-intra-smoothing=1:no-tmvp=1";
        }
        return new VideoEncoderOptions
        {
            CodecName = h265 ? "libx265" : "libx264",
            Width = s.Width,
            Height = s.Height,
            FrameRate = fps,
            Bitrate = s.StartBitrate,
            MaxRate = s.MaxBitrate,
            BufferSize = BufferFor(s.MaxBitrate, fps),
            // Key frames come on request (PLI); the periodic one lets a client that joins late start.
            GopSize = fps * 5,
            MaxBFrames = 0,
            Slices = h265 ? 0 : 8,
            PrivateOptions = priv,
        };
    }

    // About four frames of the highest rate: small enough for low latency, large enough for an IDR.
    private static long BufferFor(int maxBitrate, int fps) => Math.Max(100_000, (long)maxBitrate * 4 / fps);

    /// <summary>The encoder's target bit rate now (bits per second).</summary>
    public int CurrentBitrate { get; private set; }

    public uint NextTimestamp => _track.TimestampBase + RtpClock(Stopwatch.GetTimestamp());

    private uint RtpClock(long ticks) => (uint)((ticks - _startTicks) * 90000 / Stopwatch.Frequency);

    /// <summary>Starts or resumes; a resumed stream starts again with a key frame, for a client that reset its decoder.</summary>
    public void Play()
    {
        if (_played) Volatile.Write(ref _keyRequested, 1);
        _played = true;
        _loop.Resume();
    }

    public void Pause() => _loop.Pause();

    /// <summary>Asks for a key frame; requests are coalesced, and served at most every <see cref="MinKeyFrameSpacing"/>.</summary>
    public void RequestKeyFrame()
    {
        Interlocked.Increment(ref _keyRequests);
        Volatile.Write(ref _keyRequested, 1);
    }

    /// <summary>Whether this picture is to be a key frame: asked for, and not too soon after the last one.</summary>
    private bool TakeKeyFrame(long now)
    {
        if (Volatile.Read(ref _keyRequested) == 0) return false;
        if (_lastKeyTicks != 0 && now - _lastKeyTicks < (long)(MinKeyFrameSpacing.TotalSeconds * Stopwatch.Frequency)) return false;
        Interlocked.Exchange(ref _keyRequested, 0);
        _lastKeyTicks = now;
        int asked = Interlocked.Exchange(ref _keyRequests, 0);
        if (asked > 0)
            _log.Write(asked == 1 ? $"link {_session.LinkNumber} key frame requested" : $"link {_session.LinkNumber} key frame requested ({asked} requests)");
        return true;
    }

    public void SetBitrate(int min, int start, int max) => Volatile.Write(ref _pendingBitrate, new BitrateBox(min, start, max));

    /// <summary>Packets sent again on request, and requested packets no longer kept.</summary>
    public long Retransmitted => Interlocked.Read(ref _retransmitted);
    public long NotKept => Interlocked.Read(ref _notKept);

    public void Retransmit(IReadOnlyList<ushort> sequenceNumbers)
    {
        if (_history == null || _stopping) return;
        lock (_rtxLock)
        {
            int n = Math.Min(sequenceNumbers.Count, MaxRetransmitPerNack);
            for (int i = 0; i < n; i++)
            {
                int length = _history.CopyTo(sequenceNumbers[i], _rtxOriginal);
                if (length == 0 || !RtpHeader.TryParse(_rtxOriginal.AsSpan(0, length), out var header))
                {
                    Interlocked.Increment(ref _notKept);
                    continue;
                }
                int size = RtxPacket.Wrap(_rtxOriginal.AsSpan(0, length), header, _rtxBuffer, _rtxPayloadType, _rtxSequence++, _rtxSsrc);
                _track.SendRtpOfOtherSource(_rtxBuffer.AsMemory(0, size));
                Interlocked.Increment(ref _retransmitted);
            }
            Interlocked.Add(ref _notKept, sequenceNumbers.Count - n);
        }
    }

    /// <summary>Render stage, on the paced thread: draws the next picture into a free slot.</summary>
    private void Render(long due)
    {
        if (!_free.Wait(TimeSpan.FromSeconds(2)) || _stopping) return;
        long t0 = Stopwatch.GetTimestamp();
        int slot = _next;
        _next = (_next + 1) % _frames.Length;
        var frame = _frames[slot];

        var head = _session.Head;
        long capture = WallClock.UnixMicroseconds;
        frame.MakeWritable();
        var planes = new I420Planes(frame.GetPlanePointer(0), frame.GetPlanePointer(1), frame.GetPlanePointer(2),
            frame.GetStride(0), frame.GetStride(1), frame.GetStride(2), _settings.Width, _settings.Height);
        double t = _session.SceneSeconds;
        var g = _settings.Geometry;
        if (_settings.Pattern)
        {
            TestCard.Render(planes, _settings.Look == SceneLook.Transparent);
        }
        else if (_settings.Volumetric)
        {
            var cube = SceneContent.MovingObject(t);
            _renderer.RenderMono(planes, new EyeCamera(cube.Centre - new Vector3(0, 0, 0.6f), Quaternion.Identity, -0.35f, 0.35f, 0.35f, -0.35f), t);
        }
        else if (_settings.Stereo)
        {
            _renderer.RenderStereo(planes, g.LeftEye(head.Position, head.Rotation), g.RightEye(head.Position, head.Rotation), t);
        }
        else
        {
            _renderer.RenderMono(planes, g.CentreEye(head.Position, head.Rotation), t);
        }

        var info = new RtpFrameInfo(_frameNumber++, capture, head.Position, head.Rotation);
        _rendered.Add(new Job(slot, info, _track.TimestampBase + RtpClock(due), Stopwatch.GetTimestamp() - t0));
    }

    /// <summary>Encode stage: encodes and sends each rendered picture, in order, then frees its slot.</summary>
    private void EncodeLoop()
    {
        try
        {
            foreach (var job in _rendered.GetConsumingEnumerable())
            {
                try { Encode(job); }
                finally { _free.Release(); }
            }
        }
        catch (Exception e) when (!_stopping)
        {
            Stopped(e);
        }
        catch (Exception) { }
    }

    private void Encode(Job job)
    {
        long t0 = Stopwatch.GetTimestamp();
        if (Interlocked.Exchange(ref _pendingBitrate, null) is { } b)
        {
            _encoder.SetBitrate(b.Start, b.Max, BufferFor(b.Max, _encoder.Options.FrameRate));
            CurrentBitrate = b.Start;
        }
        var frame = _frames[job.Slot];
        frame.Pts = _pts++;
        bool key = TakeKeyFrame(t0);
        if (_encoder.SendFrame(frame, key) == CodecStatus.Error) throw new FFmpegException(_encoder.LastError ?? "encoding failed");
        while (_encoder.ReceivePacket(_packet) == CodecStatus.Ok)
        {
            _statsBytes += _packet.Data.Length;
            Send(_packet.Data, job.Info, job.Timestamp);
        }
        _reporter.MaybeSend(job.Timestamp);
        Account(t0, job.RenderTicks, Stopwatch.GetTimestamp());
    }

    private bool _slowSaid;

    private void Account(long start, long renderTicks, long sent)
    {
        if (_statsStart == 0) _statsStart = start;
        _statsFrames++;
        _renderTicks += renderTicks;
        _encodeTicks += sent - start;
        double seconds = (sent - _statsStart) / (double)Stopwatch.Frequency;
        if (seconds < StatsSeconds) return;
        double ms = 1000.0 / Stopwatch.Frequency / _statsFrames;
        _log.Write(FormattableString.Invariant(
            $"link {_session.LinkNumber} video: {_statsFrames / seconds:0.0} fps, render {_renderTicks * ms:0.0} ms, encode and send {_encodeTicks * ms:0.0} ms, {_statsBytes * 8 / seconds / 1000:0} kbit/s, {Retransmitted} packets sent again ({NotKept} asked for no longer kept)"));
        double sentFps = _statsFrames / seconds;
        // Said once a link: the pace stays on its grid and frames are skipped, never queued up.
        if (sentFps < 0.9 * _settings.FrameRate && !_slowSaid)
        {
            _slowSaid = true;
            _log.Write(FormattableString.Invariant(
                $"link {_session.LinkNumber} video cannot keep {_settings.FrameRate:0.##} fps at {_settings.Width}x{_settings.Height} with {_settings.Codec}: {sentFps:0.0} fps sent, encode and send {_encodeTicks * ms:0.0} ms a frame for a {1000 / _settings.FrameRate:0.0} ms interval, render {_renderTicks * ms:0.0} ms; frames are skipped to keep the pace"));
        }
        _statsStart = sent;
        _statsFrames = _statsBytes = _renderTicks = _encodeTicks = 0;
    }

    private void Send(ReadOnlySpan<byte> accessUnit, in RtpFrameInfo info, uint timestamp)
    {
        int headerSize = info.WriteHeader(_buffer, false, _payloadType, 0, 0, 0);
        int max = _track.Interleaved ? MaxInterleavedPayload : MaxUdpPayload;
        var packetizer = new NalPacketizer(_codec, accessUnit, max);
        while (packetizer.TryNext(_buffer.AsSpan(headerSize, max), out int length, out bool last))
        {
            ushort sequence = _track.Sequence++;
            info.WriteHeader(_buffer, last, _payloadType, sequence, timestamp, _track.Ssrc);
            _track.SendRtp(_buffer.AsMemory(0, headerSize + length));
            _history?.Add(sequence, _buffer.AsSpan(0, headerSize + length));
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _loop.Dispose();
        _rendered.CompleteAdding();
        if (!_encodeThread.Join(TimeSpan.FromSeconds(3)) || !_loop.Ended)
        {
            // Still inside the encoder, sending its packet or drawing a picture: freeing them now
            // would pull native memory from under it. Left to the finalizers once the thread is done.
            _log.Write($"link {_session.LinkNumber} video encoder did not stop in 3 s; its buffers are left to be collected");
            _pool.Discard(_encoder, _frames, dispose: false);
            return;
        }
        _packet.Dispose();
        // An encoder that failed is not handed to the next link; one that works goes back with its pictures.
        if (_failed) _pool.Discard(_encoder, _frames, dispose: true);
        else _pool.Return(_settings, _encoder, _frames, _pts);
        _free.Dispose();
        _rendered.Dispose();
    }
}
