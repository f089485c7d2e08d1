using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Velmora.Media.Rtp;
using Velmora.Media.Rtsp;
using Velmora.Media.Sdp;
using Vmr.Messages;

namespace Vmr.Link;

/// <summary>
/// One link to a server: the RTSP control connection and its request sequence (connect,
/// OPTIONS, profile, DESCRIBE, SETUP per stream, then PLAY/PAUSE/TEARDOWN on request), the
/// server's event requests, keep-alive, and the media transport (UDP, or interleaved on the
/// RTSP connection). Every piece of network work runs on the link's own threads; the main
/// thread only posts commands. The link ends exactly once, whatever ends it, and then queues
/// "Disconnected".
/// </summary>
internal sealed class RtspLink
{
    public const int MaxUserDataBytes = 64 * 1024;
    public const string EventContentType = "application/x-velmora-event+json";
    public const string ProfileContentType = "application/x-velmora-profile+json";
    private const string UserAgent = "Velmora vmr";

    private readonly Engine _engine;
    private readonly VmrOptions _options;
    private readonly string _profile;
    private readonly LogSummary _refusedServerRequests;
    private readonly BlockingCollection<Command> _commands = new(new ConcurrentQueue<Command>());
    private readonly BlockingCollection<Outgoing> _outgoing = new(new ConcurrentQueue<Outgoing>(), 1024);
    private readonly ConcurrentDictionary<int, TaskCompletionSource<RtspResponse>> _pending = new();
    private readonly CancellationTokenSource _end = new();
    private readonly Lock _sendLock = new();
    private readonly List<LinkStream> _streams = new();
    // The streams as other threads see them: published once the description is read, never changed after.
    private volatile LinkStream[] _published = Array.Empty<LinkStream>();
    private readonly List<Thread> _threads = new();
    private readonly ManualResetEventSlim _exited = new(false);
    private readonly ManualResetEventSlim _endCompleted = new(false);

    private volatile Socket? _tcp;
    private string _baseUrl;
    private string _aggregateUrl;
    private string? _sessionId;
    private int _cseq;
    private int _ended;
    private volatile bool _connected;
    private volatile bool _playing;
    private volatile bool _setUp;
    private volatile bool _prepared;
    private volatile bool _transparent;
    private volatile bool _volumetric;
    private volatile bool _sideBySide;
    private volatile bool _disconnectRequested;
    // The methods of the OPTIONS answer's Public header; null when the server does not say.
    private HashSet<string>? _publicMethods;
    // CSeq of the profile request while it waits for its answer (0: none), and whether the server
    // refused it: a server that closes the connection then is connected to once more, without it.
    private volatile int _profileCSeq;
    private volatile bool _profileRefused;
    private volatile bool _reconnecting;
    private bool _reconnected;
    private int _cseqlessAnswers;
    private readonly HashSet<string> _unsupportedLogged = new(StringComparer.OrdinalIgnoreCase);

    private enum CommandKind { Play, Stop, Disconnect, UserData, Bitrate, Prepared }

    private readonly record struct Command(CommandKind Kind, byte[]? Data = null, int A = 0, int B = 0, int C = 0);

    private readonly record struct Outgoing(LinkStream Stream, bool Rtcp, byte[] Buffer, int Length);

    public RtspLink(Engine engine, int id, string host, int port, VmrOptions options, string profile)
    {
        _engine = engine;
        Id = id;
        Host = host;
        Port = port;
        _options = options;
        _profile = profile;
        AskedVideoSize = ReadAskedSize(profile);
        _refusedServerRequests = new LogSummary($"link {id}", "server requests refused");
        _baseUrl = RtspUrl.Build(host, port);
        _foreignLog = new LogSummary($"link {id}", "packets from other addresses dropped");
        _aggregateUrl = _baseUrl;
    }

    public int Id { get; }
    public string Host { get; }
    public int Port { get; }
    public bool IsConnected => _connected && !IsEnded;
    public bool IsPlaying => _playing && !IsEnded;
    public bool IsSetUp => _setUp && !IsEnded;
    public bool IsTransparent => _transparent;
    public bool IsVolumetric => _volumetric;
    /// <summary>Stereo side by side (left half = left eye); else the whole frame is one view.</summary>
    public bool IsSideBySide => _sideBySide;
    public bool IsEnded => Volatile.Read(ref _ended) != 0;
    public SessionDescription? Sdp { get; private set; }
    public bool UsesTcp => _published.Length > 0 && Array.TrueForAll(_published, s => s.Tcp);
    public IReadOnlyList<LinkStream> Streams => _published;
    public CancellationToken EndToken => _end.Token;

    /// <summary>Video decoding and presentation hooks (set by the engine before Start).</summary>
    public Video.VideoPipeline? Video { get; private set; }

    /// <summary>Where volumetric content is drawn in the anchor's space (a=x-velmora-volume:quad CX CY CZ W H).</summary>
    public VolumeQuad VolumeQuad { get; private set; } = VolumeQuad.Default;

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
    public void SendInputBatch(ReadOnlySpan<byte> payload)
    {
        if (IsEnded || !_playing) return;
        LinkStream? input = null;
        foreach (var s in _published)
            if (s.Kind == StreamKind.Input) { input = s; break; }
        if (input is null) return;
        var size = RtpHeader.FixedSize + payload.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(size);
        // 1000 Hz RTP clock: milliseconds of the engine clock.
        var ts = (uint)(EngineClock.NowMicros() / 1000);
        var seq = input.NextSendSequence++;
        RtpHeader.Write(buffer, false, (byte)input.RtpMap.PayloadType, seq, ts, input.LocalSsrc);
        payload.CopyTo(buffer.AsSpan(RtpHeader.FixedSize));
        if (!_outgoing.TryAdd(new Outgoing(input, false, buffer, size)))
        {
            ArrayPool<byte>.Shared.Return(buffer);
            VmrLog.Warning($"link {Id}: send queue full, an input batch was dropped");
        }
    }

    /// <summary>Network threads: queues an RTCP packet for a stream (copied).</summary>
    public void SendRtcp(LinkStream stream, ReadOnlySpan<byte> packet)
    {
        if (IsEnded) return;
        var buffer = ArrayPool<byte>.Shared.Rent(packet.Length);
        packet.CopyTo(buffer);
        if (!_outgoing.TryAdd(new Outgoing(stream, true, buffer, packet.Length))) ArrayPool<byte>.Shared.Return(buffer);
    }

    /// <summary>Ends the link at once, without TEARDOWN (a newer link replaces it, or the engine shuts down).</summary>
    public void Abort(string reason) => End(reason, error: false);

    /// <summary>The video size the profile asks for (VideoWidth x VideoHeight), when it names one.</summary>
    public (int Width, int Height)? AskedVideoSize { get; }

    /// <summary>Waits until the link's end is complete ("Disconnected" queued) and its control thread has finished.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        var ended = _endCompleted.Wait(timeout);
        return _exited.Wait(timeout) && ended;
    }

    /// <summary>Waits until every thread of the link (control, reader, sender, UDP receivers, decoder) has finished.</summary>
    public bool WaitForThreads(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        TimeSpan Left() => deadline - DateTime.UtcNow is var t && t > TimeSpan.Zero ? t : TimeSpan.Zero;
        Thread[] threads;
        lock (_threads) threads = _threads.ToArray();
        foreach (var t in threads)
            if (!t.Join(Left())) return false;
        return Video?.WaitForDecodeThread(Left()) ?? true;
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
            if (!Connect(startSender: true)) return;
            if (!Handshake())
            {
                if (!_reconnecting) return;
                if (!Reconnect() || !Handshake()) return;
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
            foreach (var s in _streams)
            {
                s.CloseSockets();
                try { s.Receiver?.Dispose(); } catch (Exception e) { VmrLog.Error($"link {Id}: closing the {s.Kind} receiver failed: {e}"); }
            }
            _exited.Set();
        }
    }

    private readonly ManualResetEventSlim _disconnectSignal = new(false);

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

    private bool Connect(bool startSender)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _tcp = socket;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_end.Token);
            timeout.CancelAfter(_options.ConnectTimeout);
            socket.ConnectAsync(Host, Port, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!_end.IsCancellationRequested)
        {
            End($"could not connect to {Host}:{Port} within {_options.ConnectTimeout.TotalSeconds:0.#} s", error: true);
            return false;
        }
        catch (SocketException e)
        {
            End($"could not connect to {Host}:{Port}: {e.Message}", error: true);
            return false;
        }
        // A peer that stops reading must not hold a sender forever: a send that cannot complete
        // within the response time fails, and the link ends like any unanswered request.
        socket.SendTimeout = (int)Math.Clamp(_options.ResponseTimeout.TotalMilliseconds, 1, int.MaxValue);
        StartThread("vmr rtsp reader " + Id, ReadLoop);
        if (startSender) StartThread("vmr sender " + Id, SendLoop);
        return true;
    }

    // The server closed the connection after refusing the profile (or while it waited for it):
    // such servers end the connection on a method they do not know. Connect once more and go on
    // without the profile; the stream then plays in the server's own format.
    private bool Reconnect()
    {
        _reconnecting = false;
        _reconnected = true;
        VmrLog.Info($"link {Id}: the server closed the connection after refusing the profile; connecting again without it");
        var old = _tcp;
        // The old connection's reader sees its socket is no longer the link's and leaves quietly.
        _tcp = null;
        try { old?.Dispose(); } catch (ObjectDisposedException) { }
        foreach (var s in _streams) s.CloseSockets();
        _streams.Clear();
        _published = Array.Empty<LinkStream>();
        Sdp = null;
        _sessionId = null;
        _publicMethods = null;
        _baseUrl = RtspUrl.Build(Host, Port);
        _aggregateUrl = _baseUrl;
        if (IsEnded) return false;
        return Connect(startSender: false);
    }

    /// <summary>Whether the server takes a method: yes unless its OPTIONS answer listed its methods without it.</summary>
    private bool Supports(string method) => _publicMethods is null || _publicMethods.Contains(method);

    // Said once per method and link, not on every request that is left out.
    private void LogUnsupportedOnce(string method, string what)
    {
        lock (_unsupportedLogged)
            if (!_unsupportedLogged.Add(method)) return;
        VmrLog.Info($"link {Id}: the server does not list {method} among its methods; {what}");
    }

    private bool Handshake()
    {
        var options = Request(new RtspRequest("OPTIONS", _baseUrl));
        if (options is null) return false;
        if (!options.IsSuccess) return Failed("OPTIONS", options);
        ReadPublicMethods(options);
        if (!_connected)
        {
            _connected = true;
            Queue(EventMessages.Connected);
        }

        if (!string.IsNullOrEmpty(_profile) && !_reconnected)
        {
            if (Supports("SET_PARAMETER"))
            {
                var req = new RtspRequest("SET_PARAMETER", _baseUrl) { ContentType = ProfileContentType, BodyText = _profile };
                var r = Request(req, isProfile: true);
                if (r is null) return false;
                if (!r.IsSuccess)
                    VmrLog.Warning($"link {Id}: the server refused the profile ({r.StatusCode} {r.Reason}); the stream plays in the server's own format");
            }
            else
            {
                LogUnsupportedOnce("SET_PARAMETER", "the profile is not sent and the stream plays in the server's own format");
            }
        }

        var describe = new RtspRequest("DESCRIBE", _baseUrl);
        describe.Headers.Set("Accept", "application/sdp");
        var d = Request(describe);
        if (d is null) return false;
        if (!d.IsSuccess) return Failed("DESCRIBE", d);
        if (!ReadDescription(d)) return false;

        // A disconnect asked for while linking stops the set-up here; the command loop then tears
        // down whatever session exists, and the client hears "Disconnected" without a "SetupResponded".
        var tcp = _options.ForceTcp;
        foreach (var stream in _streams)
        {
            if (_disconnectRequested) return true;
            if (!tcp)
            {
                var result = SetupUdp(stream, out var refused);
                if (result) continue;
                if (IsEnded) return false;
                if (!refused) return false;
                VmrLog.Info($"link {Id}: UDP refused for {stream.Kind}, using interleaved TCP");
                tcp = true;
            }
            if (!SetupTcp(stream)) return false;
        }
        if (_disconnectRequested) return true;
        _setUp = true;
        _engine.Failures.Succeeded(Host, Port);
        StartMediaThreads();
        Queue(EventMessages.SetupResponded);
        return true;
    }

    private void ReadPublicMethods(RtspResponse options)
    {
        var list = options.Headers.Get("Public");
        if (string.IsNullOrWhiteSpace(list)) return;
        _publicMethods = new HashSet<string>(
            list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.OrdinalIgnoreCase);
    }

    private bool ReadDescription(RtspResponse d)
    {
        var type = d.ContentType;
        if (type is not null && !type.StartsWith("application/sdp", StringComparison.OrdinalIgnoreCase))
            return Fail($"DESCRIBE answered with content type \"{type}\", not SDP");
        if (!SessionDescription.TryParse(d.BodyText, out var sdp, out var error))
            return Fail($"the server's SDP is malformed: {error}");
        Sdp = sdp;
        var contentBase = d.Headers.Get("Content-Base") ?? d.Headers.Get("Content-Location");
        if (!string.IsNullOrWhiteSpace(contentBase) && RtspUrl.IsAbsolute(contentBase.Trim())) _baseUrl = contentBase.Trim();
        _aggregateUrl = RtspUrl.ResolveControl(_baseUrl, sdp.Control);
        _transparent = sdp.Transparent;
        _volumetric = sdp.Volumetric;
        _sideBySide = sdp.Layout == SdpLayout.SideBySide;
        if (sdp.GetAttribute("x-velmora-volume") is { } volume)
        {
            if (VolumeQuad.TryParse(volume, out var quad)) VolumeQuad = quad;
            else VmrLog.Warning($"link {Id}: ignoring malformed a=x-velmora-volume:{volume}");
        }

        foreach (var m in sdp.Media)
        {
            var kind = m.Media.ToLowerInvariant() switch
            {
                "video" => StreamKind.Video,
                "audio" => StreamKind.Audio,
                "application" => StreamKind.Input,
                _ => (StreamKind?)null,
            };
            if (kind is null || _streams.Exists(s => s.Kind == kind)) continue;
            var map = kind switch
            {
                StreamKind.Video => m.FindRtpMap("H264") ?? m.FindRtpMap("H265"),
                StreamKind.Audio => m.FindRtpMap("opus"),
                _ => m.FindRtpMap("x-velmora-input"),
            };
            if (map is null)
            {
                VmrLog.Warning($"link {Id}: skipping {m.Media} stream with formats [{string.Join(' ', m.Formats)}]: no codec this engine plays");
                continue;
            }
            if (kind == StreamKind.Input && !_engine.HasInput) continue;
            _streams.Add(new LinkStream(kind.Value, _streams.Count, m, map.Value, RtspUrl.ResolveControl(_baseUrl, m.Control))
            {
                LocalSsrc = (uint)Random.Shared.NextInt64(1, uint.MaxValue),
                RtxPayloadType = kind == StreamKind.Video ? FindRetransmission(m, map.Value.PayloadType) : -1,
            });
        }
        if (!_streams.Exists(s => s.Kind is StreamKind.Video or StreamKind.Audio))
            return Fail("the server's SDP offers no H.264, H.265 or Opus stream");
        _published = _streams.ToArray();
        return true;
    }

    /// <summary>
    /// The payload type of the retransmissions of <paramref name="payloadType"/> (rtx with apt=
    /// it, RFC 4588) when the server also takes generic NACKs for it (a=rtcp-fb nack); else -1.
    /// </summary>
    private static int FindRetransmission(MediaDescription m, int payloadType)
    {
        var pt = payloadType.ToString(CultureInfo.InvariantCulture);
        var nack = m.GetAttributes("rtcp-fb").Any(v => v.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var p, var type]
            && (p == "*" || p == pt) && type.Equals("nack", StringComparison.OrdinalIgnoreCase));
        if (!nack) return -1;
        foreach (var map in m.RtpMaps)
        {
            if (map.Is("rtx") && map.PayloadType != payloadType && m.GetFmtp(map.PayloadType).TryGetValue("apt", out var apt) && apt.Trim() == pt)
                return map.PayloadType;
        }

        return -1;
    }

    private bool SetupUdp(LinkStream stream, out bool refused)
    {
        refused = false;
        var local = ((IPEndPoint)_tcp!.LocalEndPoint!).Address;
        if (local.IsIPv4MappedToIPv6) local = local.MapToIPv4();
        var (rtp, rtcp) = BindPortPair(local);
        var kept = false;
        try
        {
            var req = SetupRequest(stream);
            req.Headers.Set("Transport", RtspTransport.Udp(((IPEndPoint)rtp.LocalEndPoint!).Port, ((IPEndPoint)rtcp.LocalEndPoint!).Port).ToString());
            var r = Request(req);
            if (r is null) return false;
            if (!r.IsSuccess)
            {
                refused = r.StatusCode is >= 400 and < 600;
                VmrLog.Warning($"link {Id}: SETUP over UDP answered {r.StatusCode} {r.Reason}");
                if (!refused) Failed("SETUP", r);
                return false;
            }
            if (!RtspTransport.TryParse(r.Headers.Get("Transport"), out var t, out var error) || t.IsTcp || t.ServerPort is null)
            {
                VmrLog.Warning($"link {Id}: SETUP answer has no usable UDP transport ({(error.Length > 0 ? error : r.Headers.Get("Transport"))})");
                refused = true;
                return false;
            }
            if (!TakeSession(r)) return false;
            var serverAddress = ((IPEndPoint)_tcp!.RemoteEndPoint!).Address;
            if (serverAddress.IsIPv4MappedToIPv6) serverAddress = serverAddress.MapToIPv4();
            if (t.Source is not null && IPAddress.TryParse(t.Source, out var src)) serverAddress = src;
            stream.Tcp = false;
            stream.RtpSocket = rtp;
            stream.RtcpSocket = rtcp;
            stream.ServerRtp = new IPEndPoint(serverAddress, t.ServerPort.Value.Rtp);
            stream.ServerRtcp = new IPEndPoint(serverAddress, t.ServerPort.Value.Rtcp);
            if (t.Ssrc is { } ssrc) stream.RemoteSsrc = ssrc;
            kept = true;
            return true;
        }
        finally
        {
            // Sockets of a refused or failed set-up (or one that threw) are closed here.
            if (!kept)
            {
                rtp.Dispose();
                rtcp.Dispose();
            }
        }
    }

    private bool SetupTcp(LinkStream stream)
    {
        var req = SetupRequest(stream);
        req.Headers.Set("Transport", RtspTransport.Tcp(2 * stream.Index, 2 * stream.Index + 1).ToString());
        var r = Request(req);
        if (r is null) return false;
        if (!r.IsSuccess) return Failed("SETUP", r);
        if (!RtspTransport.TryParse(r.Headers.Get("Transport"), out var t, out var error) || !t.IsTcp)
            return Fail($"SETUP answer has no interleaved transport: {(error.Length > 0 ? error : r.Headers.Get("Transport"))}");
        if (!TakeSession(r)) return false;
        stream.Tcp = true;
        (stream.RtpChannel, stream.RtcpChannel) = t.Interleaved ?? (2 * stream.Index, 2 * stream.Index + 1);
        if (stream.RtpChannel is < 0 or > 255 || stream.RtcpChannel is < 0 or > 255)
            return Fail($"SETUP answer names interleaved channels {stream.RtpChannel}-{stream.RtcpChannel}");
        if (t.Ssrc is { } ssrc) stream.RemoteSsrc = ssrc;
        return true;
    }

    private RtspRequest SetupRequest(LinkStream stream)
    {
        // Later streams join the session of the first one.
        var req = new RtspRequest("SETUP", stream.ControlUrl);
        if (_sessionId is not null) req.Headers.Set("Session", _sessionId);
        return req;
    }

    private bool TakeSession(RtspResponse r)
    {
        var s = r.Session;
        if (s is null)
        {
            if (_sessionId is not null) return true;
            return Fail("SETUP answer carries no Session");
        }
        if (_sessionId is not null && _sessionId != s.Value.Id)
            VmrLog.Warning($"link {Id}: the server changed the session id from {_sessionId} to {s.Value.Id}");
        _sessionId = s.Value.Id;
        return true;
    }

    // An even RTP port and the next one for RTCP, on the local address that reaches the server.
    private static (Socket Rtp, Socket Rtcp) BindPortPair(IPAddress local)
    {
        for (var attempt = 0; attempt < 64; attempt++)
        {
            var rtp = new Socket(local.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            rtp.Bind(new IPEndPoint(local, 0));
            var port = ((IPEndPoint)rtp.LocalEndPoint!).Port;
            if (port % 2 != 0 || port == 65534)
            {
                rtp.Dispose();
                continue;
            }
            var rtcp = new Socket(local.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            try
            {
                rtcp.Bind(new IPEndPoint(local, port + 1));
            }
            catch (SocketException)
            {
                rtcp.Dispose();
                rtp.Dispose();
                continue;
            }
            rtp.ReceiveBufferSize = 4 * 1024 * 1024;
            return (rtp, rtcp);
        }
        throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    private void RunCommands()
    {
        var lastRequest = DateTime.UtcNow;
        while (!IsEnded)
        {
            var wait = _options.KeepAliveInterval - (DateTime.UtcNow - lastRequest);
            if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
            var media = CheckMediaTimeout();
            if (IsEnded) return;
            var untilMedia = media != Timeout.InfiniteTimeSpan && media < wait;
            if (untilMedia) wait = media;
            if (!_commands.TryTake(out var c, (int)Math.Ceiling(wait.TotalMilliseconds), _end.Token))
            {
                if (untilMedia) continue;
                KeepAlive();
                lastRequest = DateTime.UtcNow;
                continue;
            }
            lastRequest = DateTime.UtcNow;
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
                    SetParameter("application/octet-stream", c.Data!, "user data");
                    break;
                case CommandKind.Bitrate:
                    SetParameter("text/parameters",
                        Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"x-velmora-bitrate: {c.A} {c.B} {c.C}\r\n")), "bit rate");
                    break;
            }
        }
    }

    private void Play()
    {
        if (!_setUp) { VmrLog.Warning($"link {Id}: play requested before the link was set up"); return; }
        var req = SessionRequest("PLAY");
        if (!_playing) req.Headers.Set("Range", "npt=0.000-");
        var r = Request(req);
        if (r is null) return;
        if (!r.IsSuccess) { Failed("PLAY", r); return; }
        Interlocked.Exchange(ref _playedMicros, EngineClock.NowMicros());
        _playing = true;
        Video?.OnPlay();
        Queue(EventMessages.PlayResponded);
    }

    private void Pause()
    {
        if (!_setUp) { VmrLog.Warning($"link {Id}: stop requested before the link was set up"); return; }
        if (!Supports("PAUSE"))
        {
            LogUnsupportedOnce("PAUSE", "media is ignored while stopped instead");
            _playing = false;
            Queue(EventMessages.StopResponded);
            return;
        }
        var r = Request(SessionRequest("PAUSE"));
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
        if (_sessionId is not null)
        {
            try
            {
                // Bounded: the link ends either way.
                Request(SessionRequest("TEARDOWN"), TimeSpan.FromSeconds(Math.Min(2, _options.ResponseTimeout.TotalSeconds)), endOnTimeout: false);
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException) { }
        }
        End("disconnect requested", error: false);
    }

    private void KeepAlive()
    {
        if (!_connected) return;
        // GET_PARAMETER keeps a session alive where the server takes it; OPTIONS everywhere else.
        var r = Request(Supports("GET_PARAMETER") ? SessionRequest("GET_PARAMETER") : SessionRequest("OPTIONS"));
        if (r is not null && !r.IsSuccess && r.StatusCode != 405 && r.StatusCode != 501 && r.StatusCode != 451)
            VmrLog.Warning($"link {Id}: keep-alive answered {r.StatusCode} {r.Reason}");
    }

    private void SetParameter(string contentType, byte[] body, string what)
    {
        if (!Supports("SET_PARAMETER"))
        {
            LogUnsupportedOnce("SET_PARAMETER", "user data and bit-rate changes are not sent");
            return;
        }
        var req = SessionRequest("SET_PARAMETER");
        req.ContentType = contentType;
        req.Body = body;
        var r = Request(req);
        if (r is not null && !r.IsSuccess) VmrLog.Warning($"link {Id}: the server refused the {what} ({r.StatusCode} {r.Reason})");
    }

    private RtspRequest SessionRequest(string method)
    {
        var req = new RtspRequest(method, _aggregateUrl);
        if (_sessionId is not null) req.Headers.Set("Session", _sessionId);
        return req;
    }

    /// <summary>Sends a request and waits for its answer; null (and the link ended) on timeout or error.</summary>
    private RtspResponse? Request(RtspRequest request, TimeSpan? timeout = null, bool endOnTimeout = true, bool isProfile = false)
    {
        if (IsEnded) return null;
        var cseq = Interlocked.Increment(ref _cseq);
        request.CSeq = cseq;
        request.Headers.Set("User-Agent", UserAgent);
        var tcs = new TaskCompletionSource<RtspResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pending[cseq] = tcs;
        if (isProfile) _profileCSeq = cseq;
        try
        {
            // The reader saw the server close after refusing the profile before this request was
            // registered; it is not sent on the closed connection (see Reconnect).
            if (_reconnecting) return null;
            WriteControl(request.ToBytes());
            var limit = timeout ?? _options.ResponseTimeout;
            try
            {
                if (!tcs.Task.Wait(limit, _end.Token))
                {
                    if (endOnTimeout) End($"no answer to {request.Method} within {limit.TotalSeconds:0.###} s", error: true);
                    return null;
                }
            }
            catch (OperationCanceledException)
            {
                return null;
            }
            catch (AggregateException) when (tcs.Task.IsCanceled)
            {
                // The server closed the connection after refusing the profile; see Reconnect.
                return null;
            }
            return tcs.Task.Result;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException && (_reconnecting || MayReconnectAfterClose()))
        {
            // Writing to a connection the server closed after refusing the profile.
            _reconnecting = true;
            return null;
        }
        finally
        {
            _pending.TryRemove(cseq, out _);
            if (isProfile) _profileCSeq = 0;
        }
    }

    private void WriteControl(ReadOnlySpan<byte> bytes)
    {
        var tcp = _tcp ?? throw new ObjectDisposedException("RTSP connection");
        lock (_sendLock)
        {
            while (!bytes.IsEmpty)
            {
                var n = tcp.Send(bytes);
                bytes = bytes[n..];
            }
        }
    }

    private bool Failed(string method, RtspResponse r) => Fail($"{method} answered {r.StatusCode} {r.Reason}");

    /// <summary>Ends the link for a fault of the server (logged as an error); false, for the caller's answer.</summary>
    public bool Fail(string why)
    {
        End(why, error: true);
        return false;
    }

    // ---- reader thread: responses, server requests, interleaved media

    private void ReadLoop()
    {
        var reader = new RtspMessageReader();
        var tcp = _tcp!;
        try
        {
            while (!IsEnded)
            {
                if (!tcp.Poll(20_000, SelectMode.SelectRead))
                {
                    TickReceivers();
                    continue;
                }
                var buffer = reader.GetBuffer(64 * 1024);
                var n = tcp.Receive(buffer.Span);
                if (n == 0)
                {
                    if (!ReferenceEquals(tcp, _tcp)) return;
                    if (MayReconnectAfterClose())
                    {
                        _reconnecting = true;
                        foreach (var tcs in _pending.Values) tcs.TrySetCanceled();
                        return;
                    }
                    End("the server closed the connection", error: !_disconnectRequested);
                    return;
                }
                reader.Advance(n);
                while (true)
                {
                    var status = reader.Read(out var message, out var frame);
                    if (status == RtspReadStatus.NeedMoreData) break;
                    if (status == RtspReadStatus.Error)
                    {
                        End($"malformed RTSP from the server: {reader.Error}", error: true);
                        return;
                    }
                    if (status == RtspReadStatus.Interleaved) OnInterleaved(frame);
                    else if (message is RtspResponse response) OnResponse(response);
                    else if (message is RtspRequest request) OnServerRequest(request);
                }
                TickReceivers();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            if (IsEnded || _reconnecting || !ReferenceEquals(tcp, _tcp)) return;
            if (e is SocketException && MayReconnectAfterClose())
            {
                // A reset instead of an orderly close: the same refusal.
                _reconnecting = true;
                foreach (var tcs in _pending.Values) tcs.TrySetCanceled();
                return;
            }
            End($"connection lost: {e.Message}", error: !_disconnectRequested);
        }
        catch (Exception e)
        {
            End($"internal error while reading: {e}", error: true);
        }
    }

    // Before the set-up, on the first connection only, and when the profile was refused or was
    // still waiting for its answer.
    private bool MayReconnectAfterClose() =>
        !_reconnected && !_setUp && !_disconnectRequested && (_profileRefused || _profileCSeq != 0);

    private void OnResponse(RtspResponse response)
    {
        var cseq = response.CSeq;
        if (cseq < 0)
        {
            // Some servers answer a method they do not know with an error and no CSeq. The engine
            // has at most one request waiting at a time, so such an answer can only be for that one.
            var waiting = _pending.Keys.ToArray();
            if (response.StatusCode >= 400 && waiting.Length == 1)
            {
                cseq = waiting[0];
                if (Interlocked.Increment(ref _cseqlessAnswers) == 1)
                    VmrLog.Warning($"link {Id}: the server answered {response.StatusCode} {response.Reason} without a CSeq; taken as the answer to the waiting request (CSeq {cseq})");
            }
            else
            {
                VmrLog.Error($"link {Id}: RTSP answer without a valid CSeq ignored: {response.StatusCode} {response.Reason}");
                return;
            }
        }
        if (cseq == _profileCSeq && !response.IsSuccess) _profileRefused = true;
        if (_pending.TryGetValue(cseq, out var tcs)) tcs.TrySetResult(response);
        else VmrLog.Warning($"link {Id}: RTSP answer to no pending request (CSeq {cseq}) ignored");
    }

    private void OnServerRequest(RtspRequest request)
    {
        RtspResponse answer;
        if (string.Equals(request.Method, "SET_PARAMETER", StringComparison.OrdinalIgnoreCase)
            && request.ContentType is { } type && type.StartsWith(EventContentType, StringComparison.OrdinalIgnoreCase))
        {
            if (IsJsonObject(request.Body))
            {
                QueueServerEvent(request.Body);
                answer = request.CreateResponse(RtspStatus.Ok);
            }
            else
            {
                int length = request.Body.Length;
                _refusedServerRequests.Note(EngineClock.NowMicros(), () => $"server event is not a JSON object and was dropped ({length} bytes)");
                answer = request.CreateResponse(RtspStatus.BadRequest);
            }
        }
        else if (string.Equals(request.Method, "OPTIONS", StringComparison.OrdinalIgnoreCase)
                 || string.Equals(request.Method, "GET_PARAMETER", StringComparison.OrdinalIgnoreCase))
        {
            answer = request.CreateResponse(RtspStatus.Ok);
        }
        else
        {
            string method = request.Method;
            _refusedServerRequests.Note(EngineClock.NowMicros(), () => $"server request {method} not supported");
            answer = request.CreateResponse(RtspStatus.NotImplemented);
        }
        if (_sessionId is not null) answer.Headers.Set("Session", _sessionId);
        WriteControl(answer.ToBytes());
    }

    private static (int, int)? ReadAskedSize(string profile)
    {
        if (string.IsNullOrWhiteSpace(profile)) return null;
        try
        {
            using var doc = JsonDocument.Parse(profile, new JsonDocumentOptions { MaxDepth = 32 });
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("VideoWidth", out var w) && w.TryGetInt32(out int width)
                && root.TryGetProperty("VideoHeight", out var h) && h.TryGetInt32(out int height)
                && width > 0 && height > 0)
            {
                return (width, height);
            }
        }
        catch (JsonException) { }
        return null;
    }

    private static bool IsJsonObject(byte[] body)
    {
        if (body.Length == 0) return false;
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 32 });
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void OnInterleaved(RtspInterleavedFrame frame)
    {
        foreach (var s in _published)
        {
            if (!s.Tcp) continue;
            if (frame.Channel == s.RtpChannel) { DeliverRtp(s, frame.Payload.Span); return; }
            if (frame.Channel == s.RtcpChannel) { NoteMedia(); return; } // sender reports are not needed beyond that
        }
    }

    // ---- media timeout: no RTP or RTCP on any stream for a while after PLAY ends the link

    private long _lastMediaMicros;
    private long _playedMicros;

    private void NoteMedia() => Interlocked.Exchange(ref _lastMediaMicros, EngineClock.NowMicros());

    /// <summary>Control thread: ends the link when it plays and nothing came for the media timeout; else how long until the next check.</summary>
    private TimeSpan CheckMediaTimeout()
    {
        var limit = _options.MediaTimeout;
        if (!_playing || limit <= TimeSpan.Zero) return Timeout.InfiniteTimeSpan;
        var last = Math.Max(Interlocked.Read(ref _lastMediaMicros), Interlocked.Read(ref _playedMicros));
        var left = (long)limit.TotalMicroseconds - (EngineClock.NowMicros() - last);
        if (left > 0) return TimeSpan.FromMicroseconds(left + 1000);
        End(string.Create(CultureInfo.InvariantCulture, $"no media for {limit.TotalSeconds:0.###} s"), error: true);
        return Timeout.InfiniteTimeSpan;
    }

    private long _receiverFailures;

    private void DeliverRtp(LinkStream stream, ReadOnlySpan<byte> packet)
    {
        NoteMedia();
        if (!_playing || stream.Receiver is null) return;
        try
        {
            stream.Receiver.OnRtp(packet, EngineClock.NowMicros());
        }
        catch (Exception e)
        {
            // A packet that trips the receive path is dropped; the stream goes on with the next one.
            var n = Interlocked.Increment(ref _receiverFailures);
            if (n <= 10 || n % 1000 == 0) VmrLog.Error($"link {Id}: {stream.Kind} packet of {packet.Length} bytes dropped, the receiver failed ({n} so far): {e}");
        }
    }

    private const long TickIntervalMicros = 10_000;
    private const long UdpTickMicros = 4_000;
    private long _lastTick;

    private void TickReceivers()
    {
        var now = EngineClock.NowMicros();
        if (now - Interlocked.Read(ref _lastTick) < TickIntervalMicros) return;
        Interlocked.Exchange(ref _lastTick, now);
        foreach (var s in _published)
        {
            if (!s.Tcp) continue;
            try { s.Receiver?.Tick(now); }
            catch (Exception e) { VmrLog.Error($"link {Id}: {s.Kind} receiver failed: {e}"); }
        }
    }

    // ---- media threads

    private void StartMediaThreads()
    {
        foreach (var s in _streams)
        {
            s.Receiver = s.Kind switch
            {
                StreamKind.Video => Video = new Video.VideoPipeline(_engine, this, s),
                StreamKind.Audio => new Audio.AudioReceiver(_engine, this, s),
                _ => new Input.InputReceiver(_engine, this, s),
            };
            if (!s.Tcp)
            {
                var stream = s;
                StartThread($"vmr {s.Kind} rtp {Id}", () => UdpLoop(stream, stream.RtpSocket!, rtcp: false));
                StartThread($"vmr {s.Kind} rtcp {Id}", () => UdpLoop(stream, stream.RtcpSocket!, rtcp: true));
            }
        }
    }

    private void UdpLoop(LinkStream stream, Socket socket, bool rtcp)
    {
        var buffer = new byte[65536];
        EndPoint from = new IPEndPoint(socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        long lastTick = 0;
        try
        {
            while (!IsEnded)
            {
                try
                {
                    // A short poll: lost-packet timeouts and repeated retransmission requests fall due between packets.
                    if (socket.Poll(rtcp ? 20_000 : (int)UdpTickMicros, SelectMode.SelectRead))
                    {
                        var n = socket.ReceiveFrom(buffer, ref from);
                        // Only the server's packets count: anything else sent to the port is dropped.
                        if (n > 0 && FromServer(stream, (IPEndPoint)from, rtcp))
                        {
                            if (rtcp) NoteMedia();
                            else DeliverRtp(stream, buffer.AsSpan(0, n));
                        }
                    }
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset && !IsEnded)
                {
                    // ICMP port unreachable from an earlier send: not fatal for UDP; keep receiving.
                }
                if (rtcp) continue;
                // Packets drain the receiver as they come; ticks only time out losses and send reports.
                var now = EngineClock.NowMicros();
                if (now - lastTick < UdpTickMicros) continue;
                lastTick = now;
                stream.Receiver?.Tick(now);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        catch (Exception e)
        {
            VmrLog.Error($"link {Id}: {stream.Kind} receiver failed: {e}");
        }
    }

    private long _foreignPackets;
    // Packets from anywhere but the server: the first of each second logged, the rest summarised.
    private readonly LogSummary _foreignLog;

    /// <summary>Whether a datagram comes from the port the server named for this stream in its SETUP answer.</summary>
    private bool FromServer(LinkStream stream, IPEndPoint from, bool rtcp)
    {
        var expected = rtcp ? stream.ServerRtcp : stream.ServerRtp;
        var address = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        if (expected is null || (address.Equals(expected.Address) && from.Port == expected.Port)) return true;
        Interlocked.Increment(ref _foreignPackets);
        var port = from.Port;
        lock (_foreignLog) _foreignLog.Note(EngineClock.NowMicros(), () => $"{stream.Kind} packet from {address}:{port} dropped, not the server's {expected}");
        return false;
    }

    /// <summary>Packets that reached a media port from anywhere but the server's ports.</summary>
    public long ForeignPackets => Interlocked.Read(ref _foreignPackets);

    private void SendLoop()
    {
        try
        {
            foreach (var o in _outgoing.GetConsumingEnumerable(_end.Token))
            {
                try
                {
                    var data = o.Buffer.AsSpan(0, o.Length);
                    if (o.Stream.Tcp)
                    {
                        if (o.Length > RtspInterleavedFrame.MaxPayload) continue;
                        var framed = ArrayPool<byte>.Shared.Rent(o.Length + RtspInterleavedFrame.HeaderSize);
                        var n = RtspInterleavedFrame.Write(framed, (byte)(o.Rtcp ? o.Stream.RtcpChannel : o.Stream.RtpChannel), data);
                        WriteControl(framed.AsSpan(0, n));
                        ArrayPool<byte>.Shared.Return(framed);
                    }
                    else
                    {
                        var socket = o.Rtcp ? o.Stream.RtcpSocket : o.Stream.RtpSocket;
                        var target = o.Rtcp ? o.Stream.ServerRtcp : o.Stream.ServerRtp;
                        if (socket is not null && target is not null) socket.SendTo(data, SocketFlags.None, target);
                    }
                }
                catch (SocketException e)
                {
                    if (o.Stream.Tcp) throw;
                    VmrLog.Warning($"link {Id}: UDP send failed: {e.Message}");
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(o.Buffer);
                }
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            if (!IsEnded) End($"connection lost while sending: {e.Message}", error: true);
        }
    }

    // ---- the end, exactly once

    private void End(string reason, bool error)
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
            foreach (var tcs in _pending.Values) tcs.TrySetCanceled();
            try { _tcp?.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            try { _tcp?.Dispose(); } catch (ObjectDisposedException) { }
            foreach (var s in _published)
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

    // Messages of a link never follow its "Disconnected": queueing and ending share one gate.
    private readonly Lock _queueGate = new();

    private void Queue(string name)
    {
        lock (_queueGate)
        {
            if (_ended != 0 && name != EventMessages.Disconnected) return;
            _engine.Messages.Enqueue(Id, EventMessages.Session(name), essential: true);
        }
    }

    private void QueueServerEvent(byte[] body)
    {
        lock (_queueGate)
        {
            if (_ended == 0) _engine.Messages.Enqueue(Id, body, essential: false);
        }
    }

    private void StartThread(string name, Action body)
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
}
