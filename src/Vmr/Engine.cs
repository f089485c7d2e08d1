using System.Numerics;
using Velmora.Media.Link;
using Vmr.Audio;
using Vmr.Diagnostics;
using Vmr.Input;
using Vmr.Link;
using Vmr.Messages;
using Vmr.Multicast;
using Vmr.Profiling;
using Vmr.Render;
using Vmr.Video;

namespace Vmr;

/// <summary>
/// The engine: the one owner of its state (options, link, messages, input, render state, audio,
/// statistics) and what every flat entry point does with it; the exports only cross the native
/// boundary. Main-thread calls arrive from the exports; the link threads, the decode thread, the
/// render routines and the audio pull share only the thread-safe members (message queue, audio
/// ring, frame store, flags).
/// </summary>
internal sealed class Engine : ILinkOwner
{
    public const int InitOk = 0;
    public const int InitAlreadyInitialised = -4;
    public const int InitInvalidArgument = -1;

    public static Engine Instance { get; } = new();

    private readonly Lock _linkGate = new();
    private RtspLink? _link;
    private int _nextLinkId;
    private string _profile = "";
    private volatile bool _initialised;
    private volatile ProfilerWriter? _profiler;
    private volatile VmrOptions _options = new();
    private StreamStatistics? _lastEnded;
    public MessageQueue Messages { get; } = new();
    public ReceivedInput ReceivedInput { get; } = new();
    public PendingInputBatch PendingInput { get; } = new();
    public ViewPoses ViewPoses { get; } = new();
    public VideoFrameStore Frames { get; } = new();
    /// <summary>What the render routines keep between the host's plugin events (render thread), and the projection.</summary>
    public RenderState Render { get; }
    /// <summary>Capture-to-present latencies of the current link's last frames (render thread writes).</summary>
    public LatencyWindow Latency { get; } = new();
    /// <summary>Repeated failures of links to the same server, for the growing wait and the once-only report.</summary>
    public ConnectFailures Failures { get; } = new();
    public AudioOutputState Audio { get; private set; } = new(48000);
    /// <summary>The multicast group membership (its own entry points, its own lifetime).</summary>
    public MulticastService Multicast { get; } = new();

    public Engine()
    {
        Render = new RenderState(this);
    }

    public bool Initialised => _initialised;
    public bool HasInput { get; private set; } = true;
    public bool OpenglRenderTextureCoord { get; private set; } = true;
    public volatile bool NetworkTimeWarp;
    public ProfilerWriter? Profiler => _profiler;

    /// <summary>Settings outside the native interface (timeouts, forced TCP); a link reads them when it starts.</summary>
    public VmrOptions Options
    {
        get => _options;
        set => _options = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The link being set up or running, or null.</summary>
    public RtspLink? CurrentLink
    {
        get { lock (_linkGate) return _link; }
    }

    public int Init(int outputSampleRate, bool hasInput, bool openglRenderTextureCoord)
    {
        if (outputSampleRate is < 8000 or > 384000)
        {
            VmrLog.Error($"vmr_Init: unsupported output sample rate {outputSampleRate} Hz");
            return InitInvalidArgument;
        }
        // A second vmr_Init updates the settings too; a running audio stream follows a new output rate.
        if (!_initialised || outputSampleRate != Audio.SampleRate) Audio = new AudioOutputState(outputSampleRate);
        HasInput = hasInput;
        OpenglRenderTextureCoord = openglRenderTextureCoord;
        if (_initialised) return InitAlreadyInitialised;
        _initialised = true;
        VmrLog.Info($"initialised: audio {outputSampleRate} Hz, input {(hasInput ? "on" : "off")}");
        return InitOk;
    }

    public void Cleanup()
    {
        RtspLink? link;
        lock (_linkGate) { link = _link; _link = null; }
        if (link is { IsEnded: false })
        {
            // A link still running says goodbye (TEARDOWN, bounded) so that the server ends the
            // session now, not at its time-out; a link that cannot is cut.
            link.RequestDisconnect();
            if (!link.WaitForExit(TimeSpan.FromSeconds(3))) link.Abort("engine cleanup");
        }
        link?.WaitForExit(TimeSpan.FromSeconds(1));
        EnableProfiler(false, null);
        Failures.Clear();
        Frames.Clear();
        Render.Reset();
        Messages.Clear();
        ReceivedInput.Clear();
        PendingInput.Close();
        Audio.Ring.RequestReset();
        SetProfile("");
        _initialised = false;
    }

    public void SetProfile(string profile) => Volatile.Write(ref _profile, profile);

    public string Profile => Volatile.Read(ref _profile);

    public void RequestConnect(string host, int port)
    {
        if (string.IsNullOrWhiteSpace(host) || port is <= 0 or > 65535)
        {
            VmrLog.Error($"vmr_RequestConnect: invalid address \"{host}\":{port}");
            // The client waits for the outcome as a message; a link that never started still ends.
            var id = Interlocked.Increment(ref _nextLinkId);
            Messages.Enqueue(id, EventMessages.Session(EventMessages.Disconnected), essential: true);
            return;
        }
        RtspLink? old;
        RtspLink link;
        lock (_linkGate)
        {
            old = _link;
            link = new RtspLink(this, Interlocked.Increment(ref _nextLinkId), host.Trim(), port, Options, Profile);
            _link = link;
        }
        old?.Abort("a new link was requested");
        Latency.Clear();
        Frames.Clear();
        Audio.Ring.RequestReset();
        link.Start();
    }

    public void RequestDisconnect() => CurrentLink?.RequestDisconnect();

    public void RequestPlay() => WithLink("vmr_RequestPlay")?.RequestPlay();

    public void RequestStop() => WithLink("vmr_RequestStop")?.RequestStop();

    public void SetBitrate(int minBps, int startBps, int maxBps)
    {
        if (minBps <= 0 || startBps < minBps || maxBps < startBps)
        {
            VmrLog.Error($"vmr_SetBitrate: invalid range {minBps} {startBps} {maxBps}");
            return;
        }
        WithLink("vmr_SetBitrate")?.SetBitrate(minBps, startBps, maxBps);
    }

    public void SendUserData(ReadOnlySpan<byte> data)
    {
        if (data.Length > RtspLink.MaxUserDataBytes)
        {
            VmrLog.Error($"vmr_SendUserData: {data.Length} bytes is more than {RtspLink.MaxUserDataBytes}");
            return;
        }
        WithLink("vmr_SendUserData")?.SendUserData(data.ToArray());
    }

    public bool IsConnected => CurrentLink?.IsConnected == true;
    public bool IsPlaying => CurrentLink?.IsPlaying == true;
    public bool IsVolumetric => CurrentLink?.IsVolumetric == true;
    public bool IsTransparent => CurrentLink?.IsTransparent == true;

    // The current link, or null with a warning for an entry point that needs one.
    private RtspLink? WithLink(string entryPoint)
    {
        var link = CurrentLink;
        if (link is null) VmrLog.Warning($"{entryPoint}: no link");
        return link;
    }

    /// <summary>Ends the pending input batch and sends it on the current link, when the timestamps match.</summary>
    public void SendPendingInputs(long timestamp)
    {
        var batch = PendingInput;
        if (!batch.IsOpen)
        {
            VmrLog.Error("vmr_SendPendingInputs: no batch was begun");
            return;
        }
        batch.Close();
        if (timestamp != batch.Timestamp)
        {
            VmrLog.Error($"vmr_SendPendingInputs: timestamp {timestamp} does not match the batch begun at {batch.Timestamp}");
            return;
        }
        if (!HasInput) return;
        CurrentLink?.SendInputBatch(batch.Payload);
    }

    /// <summary>Audio thread: fills the host's buffer from the audio ring, keeping the latency within the option's bound.</summary>
    public unsafe bool GetAudioData(float* buffer, int length, int channels)
    {
        if (length <= 0 || channels <= 0 || channels > 64 || (long)length * channels > 1 << 22) return false;
        var audio = Audio;
        var maxLatency = (int)(Options.MaxAudioLatency.TotalSeconds * audio.SampleRate) * AudioOutputState.Channels;
        return audio.Fill(buffer, length, channels, maxLatency);
    }

    /// <summary>What the video of the current link went through so far (zeros when no link plays video).</summary>
    public VideoCounters VideoCounters => CurrentLink?.Video?.Counters ?? default;

    public IStreamReceiver CreateReceiver(IMediaLink link, LinkStream stream) => stream.Kind switch
    {
        StreamKind.Video => new VideoPipeline(this, link, stream),
        StreamKind.Audio => new AudioReceiver(this, link, stream),
        _ => new InputReceiver(this, link, stream),
    };

    /// <summary>Called by a link when it has ended (after its "Disconnected" was queued).</summary>
    public void OnLinkEnded(RtspLink link)
    {
        var last = StatisticsOf(link);
        lock (_linkGate)
        {
            if (ReferenceEquals(_link, link)) _link = null;
            if (_lastEnded is not { } earlier || earlier.LinkId <= link.Id) _lastEnded = last;
        }
    }

    /// <summary>The current link's statistics; after it ended, its last figures; null before any link.</summary>
    public StreamStatistics? Statistics()
    {
        RtspLink? link;
        lock (_linkGate)
        {
            link = _link;
            if (link is null) return _lastEnded;
        }
        return StatisticsOf(link);
    }

    private StreamStatistics StatisticsOf(RtspLink link)
    {
        var video = link.Video;
        long lost = 0;
        foreach (var s in link.Streams)
            if (s.Receiver is RtpStreamReceiver r && s.Kind is StreamKind.Video or StreamKind.Audio) lost += r.LostPackets;
        var (p50, p99, samples) = Latency.Percentiles();
        var (width, height) = video?.FrameSize ?? (0, 0);
        return new StreamStatistics
        {
            TakenMicros = EngineClock.NowMicros(),
            LinkId = link.Id,
            Playing = link.IsPlaying,
            Codec = video is null ? "" : video.DecoderName == "hevc" ? LinkCodecs.H265 : LinkCodecs.H264,
            Width = width,
            Height = height,
            Transport = link.Streams.Count == 0 ? "" : link.UsesTcp ? "TCP" : "UDP",
            DecodedFrames = video?.DecodedFrames ?? 0,
            PresentedFrames = Render.PresentedFrames,
            DroppedFrames = (video?.DroppedAccessUnits ?? 0) + (video?.DecodeErrors ?? 0),
            BrokenFrames = video?.BrokenFrames ?? 0,
            KeyFrameRequests = video?.PliCount ?? 0,
            LostPackets = lost,
            VideoBytes = video?.ReceivedBytes ?? 0,
            Video = video?.Counters ?? default,
            LatencySamples = samples,
            LatencyP50Milliseconds = p50,
            LatencyP99Milliseconds = p99,
        };
    }

    public void EnableProfiler(bool enable, string? path)
    {
        var old = Interlocked.Exchange(ref _profiler, null);
        old?.Dispose();
        if (!enable) return;
        if (string.IsNullOrWhiteSpace(path))
        {
            VmrLog.Error("vmr_EnableProfiler: no file name given");
            return;
        }
        _profiler = ProfilerWriter.Open(path);
    }

    public int SetCameraPose(Vector3 position, Quaternion rotation) => ViewPoses.Add(position, rotation);

    /// <summary>Opens a new input batch stamped with the engine clock; returns the stamp.</summary>
    public long BeginPendInput()
    {
        var ts = EngineClock.NowMicros();
        PendingInput.Begin(ts);
        return ts;
    }
}
