/*
 * Holds one link from setup to close: the RTSP connection attaches its tracks, then plays, pauses
 * and disposes it, while track callbacks bring in RTCP and input. Play creates the streamers when
 * they are first needed, and the audio one reads Head, which OnInputRtp replaces as poses arrive.
 * Feedback on the video track becomes retransmissions or key frames, and input batches become
 * vibration sent back on the input track. _lock covers changes of state, tracks and streamers;
 * _inputGate covers the input buffers and feedback state.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Velmora.Media.Input;
using Velmora.Media.Link;
using Velmora.Media.Rtp;
using Velmora.Media.Timing;
using Velmora.Server.Audio;

namespace Velmora.Server.Link;

/// <summary>
/// One link: its streams, its state, the input it receives and the media it sends. Thread-safe;
/// the RTSP connection drives it, media threads and receive loops run inside it.
/// </summary>
public sealed class LinkSession : IDisposable
{

    private readonly Lock _lock = new();
    private readonly ServerLog _log;
    private readonly IPAddress _bind;
    private readonly IPAddress _client;
    private readonly Action<string> _sendEvent;
    private readonly Action<byte, ReadOnlyMemory<byte>> _sendInterleaved;
    private readonly Func<LinkSession, MediaTrack, IVideoStreamer?> _videoFactory;
    /// <summary>
    /// Indexed by TrackKind cast to int; an entry is null until that stream is set up and again
    /// after Dispose.
    /// </summary>
    private readonly MediaTrack?[] _tracks = new MediaTrack?[3];
    private readonly InputFeedback _feedback = new();
    // Input batches arrive on the input stream's receive loops; one is applied at a time.
    private readonly Lock _inputGate = new();
    /// <summary>
    /// This list, the feedback list and the packet buffer are reused for each batch, so they may be
    /// touched only under _inputGate.
    /// </summary>
    private readonly List<InputValue> _inputValues = new();
    private readonly List<InputValue> _feedbackValues = new();
    private readonly byte[] _feedbackPacket = new byte[RtpHeader.FixedSize + InputWireFormat.MaxBatchSize];
    private readonly long _createdTicks = Stopwatch.GetTimestamp();
    /// <summary>
    /// Last logged vibration state by device number; LogTriggers skips devices above
    /// RightHandTracker before it indexes here.
    /// </summary>
    private readonly bool[] _vibrating = new bool[3];
    /// <summary>
    /// The last bit rate asked for, null until the first SetBitrate.
    /// </summary>
    private (int Min, int Start, int Max)? _bitrate;
    private IVideoStreamer? _video;
    private AudioStreamer? _audio;
    /// <summary>
    /// Replaced as a whole immutable record through Volatile, so a media thread sees the old pose
    /// or the new one, never a mix.
    /// </summary>
    private HeadPose _head;
    private bool _eventsSent;
    private long _lastActivity;

    public LinkSession(string id, int linkNumber, StreamSettings settings, ServerLog log, IPAddress bind, IPAddress client,
        Action<string> sendEvent, Action<byte, ReadOnlyMemory<byte>> sendInterleaved, Func<LinkSession, MediaTrack, IVideoStreamer?> videoFactory)
    {
        Id = id;
        LinkNumber = linkNumber;
        Settings = settings;
        _log = log;
        _bind = bind;
        _client = client;
        _sendEvent = sendEvent;
        _sendInterleaved = sendInterleaved;
        _videoFactory = videoFactory;
        // With FromClient false, the client's first pose is logged however close it is to this
        // default.
        _head = new HeadPose(settings.Geometry.DefaultHeadPosition, Quaternion.Identity, false);
        Touch();
    }

    public string Id { get; }
    public int LinkNumber { get; }
    public StreamSettings Settings { get; }
    public LinkState State { get; private set; } = LinkState.Ready;

    /// <summary>The pose the next frame is rendered for.</summary>
    public HeadPose Head => Volatile.Read(ref _head);

    /// <summary>Seconds of scene time: the scene moves from the link's creation on.</summary>
    public double SceneSeconds => (Stopwatch.GetTimestamp() - _createdTicks) / (double)Stopwatch.Frequency;

    /// <summary>
    /// Stopwatch ticks of the last Touch; incoming RTCP and RTP on the tracks renew it.
    /// </summary>
    public long LastActivityTicks => Interlocked.Read(ref _lastActivity);
    public void Touch() => Interlocked.Exchange(ref _lastActivity, Stopwatch.GetTimestamp());

    public MediaTrack? Track(TrackKind kind) { lock (_lock) return _tracks[(int)kind]; }

    public bool HasTracks { get { lock (_lock) return _tracks.Any(t => t != null); } }

    /// <summary>Sets up one stream over UDP towards the client's ports.</summary>
    public MediaTrack SetUpUdp(TrackKind kind, (int Rtp, int Rtcp) clientPorts)
    {
        var track = MediaTrack.OverUdp((int)kind, NewSsrc(), _bind, _client, clientPorts);
        Attach(kind, track);
        return track;
    }

    /// <summary>Sets up one stream interleaved on the RTSP connection.</summary>
    public MediaTrack SetUpInterleaved(TrackKind kind, (int Rtp, int Rtcp) channels)
    {
        var track = MediaTrack.OverRtsp((int)kind, NewSsrc(), channels, _sendInterleaved);
        Attach(kind, track);
        return track;
    }

    /// <summary>
    /// NextInt64 excludes its upper bound, so the result runs from 1 to 4294967294 and is never 0.
    /// </summary>
    private static uint NewSsrc() => (uint)Random.Shared.NextInt64(1, uint.MaxValue);

    /// <summary>
    /// Handlers are set before the track enters _tracks, so DeliverInterleaved cannot find one
    /// without them. Setting up the same kind again replaces the earlier track.
    /// </summary>
    private void Attach(TrackKind kind, MediaTrack track)
    {
        track.RtcpReceived = data => OnRtcp(kind, data);
        if (kind == TrackKind.Input) track.RtpReceived = OnInputRtp;
        else track.RtpReceived = _ => Touch();
        MediaTrack? old;
        lock (_lock)
        {
            if (State == LinkState.Closed)
            {
                // Set up while another thread ended the link: nothing would ever close its sockets.
                track.Dispose();
                throw new InvalidOperationException("the link is closed");
            }
            old = _tracks[(int)kind];
            _tracks[(int)kind] = track;
        }
        // Disposed after _lock is released, so callbacks waiting for that lock are not held up by
        // the closing.
        old?.Dispose();
    }

    /// <summary>An interleaved packet from the connection; false when no stream uses the channel.</summary>
    public bool DeliverInterleaved(byte channel, ReadOnlyMemory<byte> payload)
    {
        // Per packet: no copy of the list, and no lock held while the stream's handler runs.
        for (int i = 0; i < _tracks.Length; i++)
        {
            if (Track((TrackKind)i) is { } t && t.TryDeliverInterleaved(channel, payload)) return true;
        }
        return false;
    }

    /// <summary>Starts or resumes the media. Returns the RTP-Info entries (url suffix, seq, rtptime).</summary>
    public IReadOnlyList<(int Index, ushort Sequence, uint Timestamp)> Play(out bool firstPlay)
    {
        var info = new List<(int, ushort, uint)>();
        lock (_lock)
        {
            if (State == LinkState.Closed) throw new InvalidOperationException("the link is closed");
            var video = _tracks[(int)TrackKind.Video];
            var audio = _tracks[(int)TrackKind.Audio];
            if (video != null && _video == null)
            {
                // The factory may return null. RTP-Info then falls back to the track's timestamp
                // base, and the next Play asks the factory again.
                _video = _videoFactory(this, video);
                if (_bitrate is { } b) _video?.SetBitrate(b.Min, b.Start, b.Max);
            }
            if (audio != null && _audio == null)
            {
                // Head and SceneSeconds go in as delegates, so each audio step reads the current
                // values instead of those at creation.
                _audio = new AudioStreamer(audio, () => Head, () => SceneSeconds, e => Fail("audio", e),
                Settings.Pattern ? ToneSynth.TestCardFrequency : null);
            }

            // Collected before the streamers are started below, because their threads advance
            // sequence and timestamp once packets flow.
            if (video != null) info.Add((video.Index, video.Sequence, _video?.NextTimestamp ?? video.TimestampBase));
            if (audio != null) info.Add((audio.Index, audio.Sequence, _audio!.NextTimestamp));
            _video?.Play();
            _audio?.Play();
            State = LinkState.Playing;
            // _eventsSent is never reset, so firstPlay is true once per link, not after each
            // pause.
            firstPlay = !_eventsSent;
            _eventsSent = true;
        }
        return info;
    }

    /// <summary>
    /// Acts only on a playing link, so a ready or closed one keeps its state. The streamers are
    /// kept, and the next Play resumes them.
    /// </summary>
    public void Pause()
    {
        lock (_lock)
        {
            if (State != LinkState.Playing) return;
            _video?.Pause();
            _audio?.Pause();
            State = LinkState.Paused;
        }
    }

    public void SendEvent(string json) => _sendEvent(json);

    /// <summary>A bit-rate change; kept for the video streamer when it does not run yet.</summary>
    public void SetBitrate(int min, int start, int max)
    {
        IVideoStreamer? v;
        lock (_lock)
        {
            // Stored under the lock that Play holds: either Play finds the value when it creates
            // the streamer, or v is that streamer and gets it below.
            _bitrate = (min, start, max);
            v = _video;
        }
        v?.SetBitrate(min, start, max);
    }

    /// <summary>Stops on a broken media thread: the link goes on without it, and the log says why.</summary>
    private void Fail(string what, Exception e) => _log.Write($"link {LinkNumber} {what} stopped: {e.Message}");

    /// <summary>
    /// Data on any track counts as activity, but feedback is acted on for video alone. One datagram
    /// may hold several RTCP packets, so the reader walks through them all.
    /// </summary>
    private void OnRtcp(TrackKind kind, ReadOnlyMemory<byte> data)
    {
        Touch();
        if (kind != TrackKind.Video) return;
        var reader = new RtcpReader(data.Span);
        List<ushort>? lost = null;
        while (reader.TryReadNext(out var header, out var packet))
        {
            if (header.PacketType == RtcpPacketType.TransportFeedback && header.Format == RtcpPacketType.NackFormat)
            {
                lost ??= new List<ushort>();
                // The list is emptied when the packet cannot be parsed or names an SSRC other than
                // the current video track's. Without a video track the SSRC compares as null,
                // which never matches.
                if (!RtcpNack.TryParse(packet, out _, out var media, lost) || media != Track(TrackKind.Video)?.Ssrc) lost.Clear();
                IVideoStreamer? v;
                lock (_lock) v = _video;
                if (lost.Count > 0) v?.Retransmit(lost);
                // The same list serves the next NACK in this data, so a streamer that kept it past
                // the call would see it emptied.
                lost.Clear();
                continue;
            }
            if (header.PacketType == RtcpPacketType.PayloadFeedback && header.Format == RtcpPacketType.PliFormat)
            {
                IVideoStreamer? v;
                lock (_lock) v = _video;
                v?.RequestKeyFrame();
            }
        }
    }

    private void OnInputRtp(ReadOnlyMemory<byte> data)
    {
        Touch();
        if (!RtpHeader.TryParse(data.Span, out var header) || header.PayloadType != LinkPayloadTypes.Input) return;
        lock (_inputGate)
        {
            // A batch that does not decode is dropped whole; pose, triggers and vibration stay as
            // they were.
            if (!InputWireFormat.TryDecode(header.GetPayload(data.Span), out _, _inputValues, out _)) return;
            _feedbackValues.Clear();
            _feedback.Apply(_inputValues, _feedbackValues);
            if (_feedback.Head is { } pose)
            {
                // Has to come before the write below, while Head still tells whether the client
                // had sent a pose earlier.
                if (!Head.FromClient || MovedFromLogged(pose))
                    LogHead(pose);
                Volatile.Write(ref _head, pose);
            }
            LogTriggers();
            if (_feedbackValues.Count > 0) SendFeedback();
        }
    }

    /// <summary>
    /// The pose of the last log line, not of the last packet, so slow drift adds up until it
    /// crosses a limit. The dot product of two unit quaternions is the cosine of half the angle
    /// between them, hence 2.5 degrees for a 5 degree turn; Abs is needed because q and -q are the
    /// same rotation.
    /// </summary>
    private HeadPose? _loggedHead;

    // A line when the head first reports and whenever it moved 10 cm or turned 5 degrees since the last line.
    private bool MovedFromLogged(HeadPose pose) =>
        _loggedHead is not { } last
        || Vector3.Distance(last.Position, pose.Position) >= 0.1f
        || MathF.Abs(Quaternion.Dot(Quaternion.Normalize(last.Rotation), Quaternion.Normalize(pose.Rotation))) < MathF.Cos(2.5f * MathF.PI / 180);

    /// <summary>
    /// Rotates the Z axis by the pose and reads the angles off the result: no rotation gives yaw 0
    /// and pitch 0, a forward of (1, 0, 0) gives yaw 90, and a negative Y gives a positive pitch.
    /// The clamp keeps a rounding error just past 1 from turning Asin into NaN.
    /// </summary>
    private void LogHead(HeadPose pose)
    {
        _loggedHead = pose;
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        double yaw = Math.Atan2(forward.X, forward.Z) * 180 / Math.PI, pitch = Math.Asin(Math.Clamp(-forward.Y, -1, 1)) * 180 / Math.PI;
        _log.Write(FormattableString.Invariant(
            $"link {LinkNumber} input: head at ({pose.Position.X:0.00}, {pose.Position.Y:0.00}, {pose.Position.Z:0.00}) yaw {yaw:0.0} pitch {pitch:0.0}"));
    }

    private void LogTriggers()
    {
        foreach (var v in _feedbackValues)
        {
            if (v.Kind != InputValueKind.Vibration || v.Device > InputDevices.RightHandTracker) continue;
            bool on = v.Amplitude > 0;
            // InputFeedback repeats the vibration for each batch while a trigger is held, so only
            // changes are logged: amplitudes 0.6, 0.7, 0 give one "held" line and one "released"
            // line.
            if (on == _vibrating[v.Device]) continue;
            _vibrating[v.Device] = on;
            string side = v.Device == InputDevices.LeftHandTracker ? "left" : "right";
            _log.Write(on
                ? FormattableString.Invariant($"link {LinkNumber} input: {side} index trigger held ({v.Amplitude:0.00}), vibrating hand tracker {v.Device}")
                : $"link {LinkNumber} input: {side} index trigger released");
        }
    }

    /// <summary>
    /// Called under _inputGate, which keeps the shared packet buffer to one sender at a time.
    /// Without an input track the feedback is dropped.
    /// </summary>
    private void SendFeedback()
    {
        var track = Track(TrackKind.Input);
        if (track == null) return;
        long ms = WallClock.UnixMilliseconds;
        // The input stream's clock runs at 1000 Hz, so milliseconds are added to the base as they
        // are. The cast keeps the low 32 bits, which wrap about every 49.7 days.
        int h = RtpHeader.Write(_feedbackPacket, true, LinkPayloadTypes.Input, track.Sequence++, track.TimestampBase + (uint)ms, track.Ssrc);
        // AsSpan views the list's own storage without a copy, so the list must not change until
        // Encode returns.
        int n = InputWireFormat.Encode(_feedbackPacket.AsSpan(h), ms, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_feedbackValues));
        track.SendRtp(_feedbackPacket.AsMemory(0, h + n));
    }

    public void Dispose()
    {
        IVideoStreamer? video;
        AudioStreamer? audio;
        MediaTrack?[] tracks;
        lock (_lock)
        {
            // Makes a second Dispose return at once; with the state set to Closed, a later Play or
            // Attach throws.
            if (State == LinkState.Closed) return;
            State = LinkState.Closed;
            video = _video; audio = _audio;
            _video = null; _audio = null;
            tracks = _tracks.ToArray();
            Array.Clear(_tracks);
        }
        // Streamers go before the tracks they send on, and outside _lock so that callbacks needing
        // it can finish meanwhile.
        video?.Dispose();
        audio?.Dispose();
        foreach (var t in tracks) t?.Dispose();
    }
}
