using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Velmora.Media.Link;
using Velmora.Media.Rtsp;
using Velmora.Media.Sdp;
using Vmr.Messages;

namespace Vmr.Link;

/// <summary>
/// One link to a server and its life: the steps from connecting to playing (connect, OPTIONS,
/// profile, DESCRIBE, SETUP per stream), the commands the main thread posts (PLAY, PAUSE,
/// TEARDOWN, parameters), and the end. The conversation itself is <see cref="RtspControlChannel"/>,
/// the media <see cref="MediaTransport"/>, the streams' set-up <see cref="LinkSetup"/>. Every
/// piece of network work runs on the link's own threads; the main thread only posts commands.
/// The link ends exactly once, whatever ends it, and then queues "Disconnected".
/// </summary>
internal sealed class RtspLink : IMediaLink
{
    public const int MaxUserDataBytes = 64 * 1024;

    private readonly ILinkOwner _engine;
    private readonly VmrOptions _options;
    private readonly string _profile;
    private readonly LinkSetup _setup;
    private readonly BlockingCollection<Command> _commands = new(new ConcurrentQueue<Command>());
    private readonly CancellationTokenSource _end = new();
    private readonly List<Thread> _threads = new();
    private readonly ManualResetEventSlim _exited = new(false);
    private readonly ManualResetEventSlim _endCompleted = new(false);
    private readonly ManualResetEventSlim _disconnectSignal = new(false);
    // Messages of a link never follow its "Disconnected": queueing and ending share one gate.
    private readonly Lock _queueGate = new();

    private int _ended;
    private volatile bool _connected;
    private volatile bool _playing;
    private volatile bool _setUp;
    private volatile bool _prepared;
    private volatile bool _disconnectRequested;

    private enum CommandKind { Play, Stop, Disconnect, UserData, Bitrate, Prepared }

    private readonly record struct Command(CommandKind Kind, byte[]? Data = null, int A = 0, int B = 0, int C = 0);

    public RtspLink(ILinkOwner engine, int id, string host, int port, VmrOptions options, string profile)
    {
        _engine = engine;
        Id = id;
        Host = host;
        Port = port;
        _options = options;
        _profile = profile;
        AskedVideoSize = ReadAskedSize(profile);
        Control = new RtspControlChannel(this, options);
        Transport = new MediaTransport(this);
        _setup = new LinkSetup(this, Control, engine.HasInput);
    }

    public int Id { get; }
    public string Host { get; }
    public int Port { get; }
    public bool IsConnected => _connected && !IsEnded;
    public bool IsPlaying => _playing && !IsEnded;
    public bool IsSetUp => _setUp && !IsEnded;
    public bool IsTransparent => _setup.Transparent;
    public bool IsVolumetric => _setup.Volumetric;
    /// <summary>Stereo side by side (left half = left eye); else the whole frame is one view.</summary>
    public bool IsSideBySide => _setup.SideBySide;
    public bool IsEnded => Volatile.Read(ref _ended) != 0;
    public SessionDescription? Sdp => _setup.Sdp;
    public bool UsesTcp => Streams.Count > 0 && Streams.All(s => s.Tcp);
    public IReadOnlyList<LinkStream> Streams => _setup.Published;
    public CancellationToken EndToken => _end.Token;

    public VmrOptions Options => _options;

    /// <summary>The receiver of the first stream whose receiver is a <typeparamref name="T"/>; null before the set-up or when there is none.</summary>
    public T? Receiver<T>()
        where T : class, IStreamReceiver
    {
        foreach (var s in Streams)
        {
            if (s.Receiver is T r)
            {
                return r;
            }
        }
        return null;
    }

    /// <summary>Where volumetric content is drawn in the anchor's space (a=x-velmora-volume:quad CX CY CZ W H).</summary>
    public VolumeQuad VolumeQuad => _setup.VolumeQuad;

    /// <summary>The video size the profile asks for (VideoWidth x VideoHeight), when it names one.</summary>
    public (int Width, int Height)? AskedVideoSize { get; }

    /// <summary>Packets that reached a media port from anywhere but the server's ports.</summary>
    public long ForeignPackets => Transport.ForeignPackets;

    internal RtspControlChannel Control { get; }
    internal MediaTransport Transport { get; }
    internal bool DisconnectRequested => _disconnectRequested;
    // Whether every stream was set up, ended or not.
    internal bool WasSetUp => _setUp;

    public void Start()
    {
        StartThread("vmr link " + Id, ControlLoop);
    }

    // ---- main-thread requests: posted, never waited for

    public void RequestPlay() => Post(new Command(CommandKind.Play));
    public void RequestStop() => Post(new Command(CommandKind.Stop));

    public void RequestDisconnect()
    {
        _disconnectRequested = true;
        _disconnectSignal.Set();
        Post(new Command(CommandKind.Disconnect));
    }

    public void SendUserData(byte[] data) => Post(new Command(CommandKind.UserData, data));
    public void SetBitrate(int min, int start, int max) => Post(new Command(CommandKind.Bitrate, null, min, start, max));

    /// <summary>Render thread: the prepare routine ran (decoders and textures are ready).</summary>
    public void OnRenderPrepared() => Post(new Command(CommandKind.Prepared));

    /// <summary>Main thread: sends one input batch on the input stream, if the link has one and plays.</summary>
    public void SendInputBatch(ReadOnlySpan<byte> payload) => Transport.SendInputBatch(payload);

    /// <summary>Network threads: queues an RTCP packet for a stream (copied).</summary>
    public void SendRtcp(LinkStream stream, ReadOnlySpan<byte> packet) => Transport.SendRtcp(stream, packet);

    /// <summary>Ends the link at once, without TEARDOWN (a newer link replaces it, or the engine shuts down).</summary>
    public void Abort(string reason) => End(reason, error: false);

    /// <summary>Waits until the link's end is complete ("Disconnected" queued) and its control thread has finished.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        var ended = _endCompleted.Wait(timeout);
        return _exited.Wait(timeout) && ended;
    }

    /// <summary>Waits until every thread of the link (control, reader, sender, UDP receivers, decoder) has finished.</summary>
    public bool WaitForThreads(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        TimeSpan Left() => timeout - waited.Elapsed is var t && t > TimeSpan.Zero ? t : TimeSpan.Zero;
        Thread[] threads;
        lock (_threads) threads = _threads.ToArray();
        foreach (var t in threads)
            if (!t.Join(Left())) return false;
        foreach (var s in Streams)
        {
            if (s.Receiver is { } r && !r.WaitForThreads(Left()))
            {
                return false;
            }
        }
        return true;
    }

    private void Post(Command c)
    {
        if (IsEnded) return;
        try { _commands.Add(c); } catch (InvalidOperationException) { }
    }

    // ---- control thread

    private void ControlLoop()
    {
        try
        {
            if (!WaitBeforeConnecting()) return;
            if (!Control.Connect()) return;
            StartThread("vmr sender " + Id, Transport.SendLoop);
            if (!Handshake())
            {
                if (!Control.Reconnecting) return;
                _setup.Reset();
                if (!Control.Reconnect() || !Handshake()) return;
            }
            RunCommands();
        }
        catch (OperationCanceledException) when (IsEnded) { }
        catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
        {
            End($"network error: {e.Message}", error: true);
        }
        catch (Exception e)
        {
            End($"internal error: {e}", error: true);
        }
        finally
        {
            if (!IsEnded) End("link thread finished", error: false);
            // Sockets bound or receivers made while another thread was ending the link.
            foreach (var s in _setup.AllStreams)
            {
                s.CloseSockets();
                try { s.Receiver?.Dispose(); } catch (Exception e) { VmrLog.Error($"link {Id}: closing the {s.Kind} receiver failed: {e}"); }
            }
            _exited.Set();
        }
    }

    // After the same failure at this address, a growing wait (see ConnectFailures); a disconnect
    // asked for meanwhile ends the link without connecting.
    private bool WaitBeforeConnecting()
    {
        var delay = _engine.Failures.DelayFor(Host, Port);
        if (delay <= TimeSpan.Zero) return true;
        WaitHandle.WaitAny([_end.Token.WaitHandle, _disconnectSignal.WaitHandle], delay);
        if (IsEnded) return false;
        if (!_disconnectRequested) return true;
        End("disconnect requested", error: false);
        return false;
    }

    private bool Handshake()
    {
        var options = Control.Request(new RtspRequest("OPTIONS", Control.BaseUrl));
        if (options is null) return false;
        if (!options.IsSuccess) return Failed("OPTIONS", options);
        Control.ReadPublicMethods(options);
        if (!_connected)
        {
            _connected = true;
            Queue(EventMessages.Connected);
        }

        if (!string.IsNullOrEmpty(_profile) && !Control.Reconnected)
        {
            if (Control.Supports("SET_PARAMETER"))
            {
                var req = new RtspRequest("SET_PARAMETER", Control.BaseUrl) { ContentType = LinkContentTypes.Profile, BodyText = _profile };
                var r = Control.Request(req, isProfile: true);
                if (r is null) return false;
                if (!r.IsSuccess)
                    VmrLog.Warning($"link {Id}: the server refused the profile ({r.StatusCode} {r.Reason}); the stream plays in the server's own format");
            }
            else
            {
                Control.LogUnsupportedOnce("SET_PARAMETER", "the profile is not sent and the stream plays in the server's own format");
            }
        }

        var describe = new RtspRequest("DESCRIBE", Control.BaseUrl);
        describe.Headers.Set("Accept", LinkContentTypes.Sdp);
        var d = Control.Request(describe);
        if (d is null) return false;
        if (!d.IsSuccess) return Failed("DESCRIBE", d);
        if (!_setup.ReadDescription(d)) return false;

        // A disconnect asked for while linking stops the set-up here; the command loop then tears
        // down whatever session exists, and the client hears "Disconnected" without a "SetupResponded".
        if (!_setup.SetUpStreams(_options.ForceTcp)) return false;
        if (_disconnectRequested) return true;
        _setUp = true;
        _engine.Failures.Succeeded(Host, Port);
        StartMediaThreads();
        Queue(EventMessages.SetupResponded);
        return true;
    }

    private void StartMediaThreads()
    {
        foreach (var s in _setup.AllStreams)
        {
            s.Receiver = _engine.CreateReceiver(this, s);
            if (!s.Tcp) Transport.StartUdpThreads(s);
        }
    }

    private void RunCommands()
    {
        var sinceRequest = Stopwatch.StartNew();
        while (!IsEnded)
        {
            var wait = _options.KeepAliveInterval - sinceRequest.Elapsed;
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            var media = Transport.CheckMediaTimeout(_options.MediaTimeout);
            if (IsEnded) return;
            var untilMedia = media != Timeout.InfiniteTimeSpan && media < wait;
            if (untilMedia) wait = media;
            if (!_commands.TryTake(out var c, (int)Math.Ceiling(wait.TotalMilliseconds), _end.Token))
            {
                if (untilMedia) continue;
                if (_connected) Control.KeepAlive();
                sinceRequest.Restart();
                continue;
            }
            sinceRequest.Restart();
            switch (c.Kind)
            {
                case CommandKind.Prepared:
                    if (!_prepared)
                    {
                        _prepared = true;
                        Queue(EventMessages.RenderPrepared);
                    }
                    break;
                case CommandKind.Play:
                    Play();
                    break;
                case CommandKind.Stop:
                    Pause();
                    break;
                case CommandKind.Disconnect:
                    Teardown();
                    return;
                case CommandKind.UserData:
                    SetParameter(LinkContentTypes.UserData, c.Data!, "user data");
                    break;
                case CommandKind.Bitrate:
                    SetParameter(LinkContentTypes.Parameters, Encoding.ASCII.GetBytes(BitrateParameter.Format(c.A, c.B, c.C)), "bit rate");
                    break;
            }
        }
    }

    private void Play()
    {
        if (!_setUp) { VmrLog.Warning($"link {Id}: play requested before the link was set up"); return; }
        var req = Control.SessionRequest("PLAY");
        if (!_playing) req.Headers.Set("Range", "npt=0.000-");
        var r = Control.Request(req);
        if (r is null) return;
        if (!r.IsSuccess) { Failed("PLAY", r); return; }
        Transport.NotePlayed();
        _playing = true;
        foreach (var s in Streams)
        {
            s.Receiver?.OnPlay();
        }
        Queue(EventMessages.PlayResponded);
    }

    private void Pause()
    {
        if (!_setUp) { VmrLog.Warning($"link {Id}: stop requested before the link was set up"); return; }
        if (!Control.Supports("PAUSE"))
        {
            Control.LogUnsupportedOnce("PAUSE", "media is ignored while stopped instead");
            _playing = false;
            Queue(EventMessages.StopResponded);
            return;
        }
        var r = Control.Request(Control.SessionRequest("PAUSE"));
        if (r is null) return;
        if (r.StatusCode is 405 or 501 or 455 or 551)
        {
            // Some servers cannot pause; the engine stops consuming media instead.
            VmrLog.Warning($"link {Id}: the server refused PAUSE ({r.StatusCode} {r.Reason}); media is ignored until played again");
        }
        else if (!r.IsSuccess) { Failed("PAUSE", r); return; }
        _playing = false;
        Queue(EventMessages.StopResponded);
    }

    private void Teardown()
    {
        if (Control.SessionId is not null)
        {
            try
            {
                // Bounded: the link ends either way.
                Control.Request(Control.SessionRequest("TEARDOWN"), TimeSpan.FromSeconds(Math.Min(2, _options.ResponseTimeout.TotalSeconds)), endOnTimeout: false);
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
        }
        End("disconnect requested", error: false);
    }

    private void SetParameter(string contentType, byte[] body, string what)
    {
        if (!Control.Supports("SET_PARAMETER"))
        {
            Control.LogUnsupportedOnce("SET_PARAMETER", "user data and bit-rate changes are not sent");
            return;
        }
        var req = Control.SessionRequest("SET_PARAMETER");
        req.ContentType = contentType;
        req.Body = body;
        var r = Control.Request(req);
        if (r is not null && !r.IsSuccess) VmrLog.Warning($"link {Id}: the server refused the {what} ({r.StatusCode} {r.Reason})");
    }

    internal bool Failed(string method, RtspResponse r) => Fail($"{method} answered {r.StatusCode} {r.Reason}");

    /// <summary>Ends the link for a fault of the server (logged as an error); false, for the caller's answer.</summary>
    public bool Fail(string why)
    {
        End(why, error: true);
        return false;
    }

    // ---- the end, exactly once

    internal void End(string reason, bool error)
    {
        lock (_queueGate)
        {
            if (_ended != 0) return;
            Volatile.Write(ref _ended, 1);
        }
        if (!error) VmrLog.Info($"link {Id} to {Host}:{Port} ended: {reason}");
        else if (_setUp) VmrLog.Error($"link {Id} to {Host}:{Port} ended: {reason}");
        else ReportFailureBeforeSetup(reason);
        try
        {
            _playing = false;
            _connected = false;
            _end.Cancel();
            _commands.CompleteAdding();
            Control.Close();
            foreach (var s in Streams)
            {
                s.CloseSockets();
                try { s.Receiver?.Dispose(); } catch (Exception e) { VmrLog.Error($"link {Id}: closing the {s.Kind} receiver failed: {e}"); }
            }
        }
        finally
        {
            // Whatever failed above, the client hears of the end, once.
            Queue(EventMessages.Disconnected);
            _engine.OnLinkEnded(this);
            _endCompleted.Set();
        }
    }

    // The same failure at the same address is said once; its repeats only now and then, quietly.
    private void ReportFailureBeforeSetup(string reason)
    {
        var times = _engine.Failures.Record(Host, Port, reason);
        if (times == 1)
        {
            VmrLog.Error($"link {Id} to {Host}:{Port} ended: {reason}");
            return;
        }
        if ((times & (times - 1)) == 0)
            VmrLog.Info($"link {Id} to {Host}:{Port} ended the same way again ({times} times in a row); the next attempt waits {_engine.Failures.DelayFor(Host, Port).TotalSeconds:0} s before connecting");
    }

    private void Queue(string name)
    {
        lock (_queueGate)
        {
            if (_ended != 0 && name != EventMessages.Disconnected) return;
            _engine.Messages.Enqueue(Id, EventMessages.Session(name), essential: true);
        }
    }

    internal void QueueServerEvent(byte[] body)
    {
        lock (_queueGate)
        {
            if (_ended == 0) _engine.Messages.Enqueue(Id, body, essential: false);
        }
    }

    internal void StartThread(string name, Action body)
    {
        var t = new Thread(() =>
        {
            try { body(); }
            catch (Exception e) { VmrLog.Error($"{name} failed: {e}"); }
        })
        { IsBackground = true, Name = name };
        lock (_threads) _threads.Add(t);
        t.Start();
    }

    // A profile that cannot be read, or names no usable size, asks for none: pictures are then held only to what the codec allows.
    private static (int, int)? ReadAskedSize(string profile) =>
        !string.IsNullOrWhiteSpace(profile) && LinkProfile.TryParse(profile, out var p, out _) && p.VideoWidth > 0 && p.VideoHeight > 0
            ? (p.VideoWidth, p.VideoHeight)
            : null;
}
