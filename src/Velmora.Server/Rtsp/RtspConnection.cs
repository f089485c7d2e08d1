using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Velmora.Media.Link;
using Velmora.Media.Rtsp;
using Velmora.Media.Timing;
using Velmora.Server.Enterprise;
using Velmora.Server.Link;

namespace Velmora.Server.Rtsp;

/// <summary>
/// One RTSP control connection: reads requests (and interleaved packets, and the answers to the
/// server's own event requests), runs the link's session, and queues answers, events and
/// interleaved media for its own writer, so that a client that does not read holds up nobody.
/// </summary>
public sealed class RtspConnection : IDisposable
{
    /// <summary>The largest user data echoed (the engine sends at most this much).</summary>
    public const int MaxUserDataBytes = 64 * 1024;
    public const int MaxUserDataPerSecond = 100;
    private const string Public = "OPTIONS, DESCRIBE, SETUP, PLAY, PAUSE, TEARDOWN, GET_PARAMETER, SET_PARAMETER";

    private readonly RtspServer _server;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly ServerLog _log;
    private readonly ConnectionWriter _writer;
    private readonly Lock _sessionLock = new();
    private readonly CancellationTokenSource _closed = new();
    private readonly IPEndPoint _remote;
    private readonly IPEndPoint _local;
    private LinkProfile _profile = LinkProfile.Empty;
    // Only a client that sent the profile speaks the input stream; others are offered video and audio.
    private bool _profileReceived;
    private (int Min, int Start, int Max)? _pendingBitrate;
    private LinkSession? _session;
    private string? _fmtp;
    private StreamSettings? _described;
    private int _reservedBodyBytes;
    private long _partialSince;
    private long _userDataWindowStart;
    private int _userDataInWindow;
    private string? _closeReason;
    private bool _refusalLogged;
    private int _serverCSeq;
    private int _closing;
    private long _lastActivity = Stopwatch.GetTimestamp();

    internal RtspConnection(RtspServer server, TcpClient tcp, int linkNumber, ServerLog log)
    {
        _server = server;
        _tcp = tcp;
        _tcp.NoDelay = true;
        _stream = tcp.GetStream();
        _writer = new ConnectionWriter(_stream, RtspServer.MaxQueuedBytes, RtspServer.MaxQueuedMediaBytes,
            why => ThreadPool.QueueUserWorkItem(_ => Close(why)));
        _log = log;
        LinkNumber = linkNumber;
        _remote = (IPEndPoint)tcp.Client.RemoteEndPoint!;
        _local = (IPEndPoint)tcp.Client.LocalEndPoint!;
    }

    public int LinkNumber { get; }
    public LinkSession? Session { get { lock (_sessionLock) return _session; } }
    public bool IsClosed => Volatile.Read(ref _closing) != 0;

    /// <summary>Last sign of life: RTSP traffic, or RTCP/input on the link's streams.</summary>
    public long LastActivityTicks => Math.Max(Interlocked.Read(ref _lastActivity), Session?.LastActivityTicks ?? 0);

    private void Touch() => Interlocked.Exchange(ref _lastActivity, Stopwatch.GetTimestamp());

    /// <summary>Since when part of a request has been waiting for the rest (Stopwatch ticks), or 0.</summary>
    public long PartialRequestSinceTicks => Interlocked.Read(ref _partialSince);

    /// <summary>Since when the writer has been stuck in one write (the client does not read), or 0.</summary>
    public long WriteStalledSinceTicks => _writer.WriteStartedTicks;

    internal async Task RunAsync()
    {
        _log.Write($"link {LinkNumber} connected from {Host(_remote.Address)}:{_remote.Port}");
        var reader = new RtspMessageReader(maxBodyBytes: RtspServer.MaxBodyBytes);
        string reason = "closed by the client";
        try
        {
            while (!_closed.IsCancellationRequested)
            {
                var status = reader.Read(out var message, out var frame);
                if (status == RtspReadStatus.NeedMoreData)
                {
                    if (!ReserveBody(reader.AwaitedMessageBytes)) { reason = "request bodies of every link together over the limit"; break; }
                    // The clock of the request time limit runs from its first byte.
                    if (reader.Buffered > 0) Interlocked.CompareExchange(ref _partialSince, Stopwatch.GetTimestamp(), 0);
                    int n = await _stream.ReadAsync(reader.GetBuffer(), _closed.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    reader.Advance(n);
                    continue;
                }
                Interlocked.Exchange(ref _partialSince, reader.Buffered > 0 ? Stopwatch.GetTimestamp() : 0);
                ReserveBody(0);
                Touch();
                if (status == RtspReadStatus.Error) { reason = "bad RTSP: " + reader.Error; break; }
                if (status == RtspReadStatus.Interleaved)
                {
                    try { Session?.DeliverInterleaved(frame.Channel, frame.Payload); }
                    catch (Exception e) { _log.Write($"link {LinkNumber} dropped a packet on channel {frame.Channel}: {e.Message}"); }
                    continue;
                }
                if (IsClosed) break;
                if (message is RtspRequest request)
                {
                    Handle(request);
                }
                else if (message is RtspResponse response && !response.IsSuccess && !_refusalLogged)
                {
                    // Logged once: a third-party client that takes no server requests refuses every event.
                    _refusalLogged = true;
                    _log.Write($"link {LinkNumber} client refuses server requests: {response.StatusCode} {response.Reason}");
                }
            }
        }
        catch (OperationCanceledException) { reason = _closeReason ?? "closed"; }
        catch (IOException) { reason = _closeReason ?? "connection lost"; }
        catch (ObjectDisposedException) { reason = _closeReason ?? "closed"; }
        catch (Exception e) { reason = "failed: " + e.Message; }
        ReserveBody(0);
        Close(_closeReason ?? reason);
        // A request still being handled while another thread ended the link (a failed write
        // closes it from the pool) may have set up a session or an encoder after Close looked.
        // Requests are handled on this thread only, so nothing is set up after this point.
        LinkSession? late;
        lock (_sessionLock) { late = _session; _session = null; }
        late?.Dispose();
    }

    /// <summary>
    /// Holds the share of the server's body budget that the body now arriving needs (0: gives it
    /// back); false when the budget is spent.
    /// </summary>
    private bool ReserveBody(int messageBytes)
    {
        int want = messageBytes > RtspServer.UnreservedBodyBytes ? messageBytes : 0;
        if (want == _reservedBodyBytes) return true;
        if (want > 0 && !_server.TryReserveBodyBytes(want - _reservedBodyBytes)) return false;
        if (want == 0) _server.ReleaseBodyBytes(_reservedBodyBytes);
        _reservedBodyBytes = want;
        return true;
    }

    /// <summary>Ends the link: session, streams and connection. Logged once.</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        _closeReason = reason;
        // The socket goes first: a media thread blocked writing to a client that stopped reading
        // fails at once, so the streams below stop within their time instead of being freed under it.
        try { _closed.Cancel(); } catch (ObjectDisposedException) { }
        _writer.Complete();
        _tcp.Dispose();
        LinkSession? session;
        lock (_sessionLock) { session = _session; _session = null; }
        try
        {
            session?.Dispose();
        }
        finally
        {
            _log.Write($"link {LinkNumber} ended: {reason}");
            _server.Forget(this);
        }
    }

    private void Handle(RtspRequest request)
    {
        RtspResponse response;
        Action? after = null;
        try
        {
            // No option extensions are offered: a request that requires one is refused, naming it.
            if (request.Headers.Get("Require") is { Length: > 0 } required)
            {
                response = request.CreateResponse(551, "Option not supported");
                response.Headers.Set("Unsupported", required.Trim());
            }
            else
            {
                response = request.Method.ToUpperInvariant() switch
            {
                "OPTIONS" => Options(request),
                "DESCRIBE" => Describe(request),
                "SETUP" => Setup(request),
                "PLAY" => Play(request, out after),
                "PAUSE" => Pause(request),
                "TEARDOWN" => Teardown(request),
                "GET_PARAMETER" => GetParameter(request),
                "SET_PARAMETER" => SetParameter(request, out after),
                "ANNOUNCE" or "RECORD" or "REDIRECT" => WithAllow(request.CreateResponse(RtspStatus.MethodNotAllowed)),
                _ => WithAllow(request.CreateResponse(RtspStatus.NotImplemented)),
            };
            }
        }
        catch (Exception e)
        {
            // One request that cannot be served must not end the link.
            _log.Write($"link {LinkNumber} {request.Method} failed: {e.Message}");
            response = request.CreateResponse(RtspStatus.InternalServerError);
            after = null;
        }
        response.Headers.Set("Server", "velmora-server");
        if (Write(response.ToBytes())) after?.Invoke();
    }

    private static RtspResponse WithAllow(RtspResponse r)
    {
        r.Headers.Set("Allow", Public);
        return r;
    }

    private RtspResponse Options(RtspRequest request)
    {
        var r = request.CreateResponse(RtspStatus.Ok);
        r.Headers.Set("Public", Public);
        return r;
    }

    private StreamSettings CurrentSettings() => StreamSettings.From(_profile, _server.Options, _server.Video.CanEncodeH265);

    private RtspResponse Describe(RtspRequest request)
    {
        var settings = CurrentSettings();
        if (settings.Codec == VideoCodec.H264 && _server.Video.CanEncodeH265
            && StreamSettings.ChooseCodec(_profile.SupportedVideoCodecs, canEncodeH265: true) == VideoCodec.H265)
        {
            _server.Video.ReportH265Declined(settings, LinkNumber);
        }
        // No encoder is opened for a description: the parameter sets come from the server's pool.
        if (_described != settings)
        {
            _fmtp = _server.Video.DescribeFmtp(settings, LinkNumber);
            _described = settings;
        }
        string sdp = DescriptionBuilder.Build(settings, Host(_local.Address), _server.Options.Transparent,
            (ulong)WallClock.UnixSeconds, _fmtp, withInput: _profileReceived);
        var r = request.CreateResponse(RtspStatus.Ok);
        r.ContentType = LinkContentTypes.Sdp;
        r.Headers.Set("Content-Base", BaseUrl(request.Uri));
        r.BodyText = sdp;
        _log.Write($"link {LinkNumber} described: {settings.Codec} {settings.Width}x{settings.Height} at {settings.FrameRate:0.##} fps, "
            + $"{settings.StartBitrate / 1000} kbit/s ({settings.MinBitrate / 1000}..{settings.MaxBitrate / 1000}), "
            + $"{(settings.Stereo ? "stereo" : "mono")}, {settings.Look.ToString().ToLowerInvariant()}");
        return r;
    }

    private static string BaseUrl(string uri) => uri.EndsWith('/') ? uri : uri + "/";

    /// <summary>The stream index named by the URL's last segment ("stream=N"), or -1.</summary>
    internal static int TrackIndex(string uri)
    {
        string path = uri.TrimEnd('/');
        int slash = path.LastIndexOf('/');
        string last = slash >= 0 ? path[(slash + 1)..] : path;
        if (!last.StartsWith("stream=", StringComparison.OrdinalIgnoreCase)) return -1;
        return int.TryParse(last.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i is >= 0 and <= 2 ? i : -1;
    }

    /// <summary>Null when the request's Session matches the link's, else the error answer.</summary>
    private RtspResponse? CheckSession(RtspRequest request, bool required, out LinkSession? session)
    {
        session = Session;
        var asked = request.Session;
        if (asked == null)
            return required ? request.CreateResponse(RtspStatus.SessionNotFound) : null;
        if (session == null || asked.Value.Id != session.Id) return request.CreateResponse(RtspStatus.SessionNotFound);
        return null;
    }

    private void AddSession(RtspResponse r, LinkSession s) =>
        r.Session = new RtspSessionHeader(s.Id, (int)Math.Ceiling(_server.Options.LinkTimeoutSeconds));

    private RtspResponse Setup(RtspRequest request)
    {
        int index = TrackIndex(request.Uri);
        if (index < 0) return request.CreateResponse(RtspStatus.NotFound);
        // The input stream was not offered to a client without a profile.
        if ((TrackKind)index == TrackKind.Input && !_profileReceived) return request.CreateResponse(RtspStatus.NotFound);
        var kind = (TrackKind)index;
        if (!RtspTransport.TryParseList(request.Headers.Get("Transport"), out var transports, out _))
            return request.CreateResponse(RtspStatus.UnsupportedTransport);

        var error = CheckSession(request, required: false, out var session);
        if (error != null) return error;
        // Streams are set up before the first PLAY; changing them under running media is not offered.
        if (session is { State: LinkState.Playing or LinkState.Paused }) return request.CreateResponse(RtspStatus.MethodNotValidInThisState);

        // The first transport this server can serve: unicast RTP to play, over UDP towards a
        // valid pair of client ports, or interleaved on channels no other stream of the link uses.
        var chosen = transports.FirstOrDefault(t => SetupCheck.CanServe(t, session, kind));
        if (chosen == null) return request.CreateResponse(RtspStatus.UnsupportedTransport);

        bool created = false;
        if (session == null)
        {
            if (!_server.MayOpenSession())
            {
                _log.Write($"link {LinkNumber} setup refused: {_server.Options.MaxPendingSessions} links are set up and not playing yet");
                var busy = request.CreateResponse(RtspStatus.ServiceUnavailable);
                busy.Headers.Set("Retry-After", "1");
                return busy;
            }
            session = new LinkSession(NewSessionId(), LinkNumber, CurrentSettings(), _log, _server.Options.Bind, _remote.Address,
                SendEvent, SendInterleaved, _server.Video.CreateStreamer);
            if (_pendingBitrate is { } b) session.SetBitrate(b.Min, b.Start, b.Max);
            created = true;
        }

        var answer = new RtspTransport { Protocol = "RTP/AVP", IsTcp = chosen.IsTcp, ExplicitLowerTransport = chosen.IsTcp };
        MediaTrack track;
        try
        {
            if (chosen.IsTcp)
            {
                var channels = chosen.Interleaved ?? (2 * index, 2 * index + 1);
                track = session.SetUpInterleaved(kind, channels);
                answer.Interleaved = channels;
                _log.Write($"link {LinkNumber} setup {kind.ToString().ToLowerInvariant()}: interleaved {channels.Rtp}-{channels.Rtcp}");
            }
            else
            {
                var ports = chosen.ClientPort!.Value;
                track = session.SetUpUdp(kind, ports);
                answer.ClientPort = ports;
                answer.ServerPort = (track.ServerRtpPort, track.ServerRtcpPort);
                _log.Write($"link {LinkNumber} setup {kind.ToString().ToLowerInvariant()}: udp {ports.Rtp}-{ports.Rtcp} <- {track.ServerRtpPort}-{track.ServerRtcpPort}");
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            // Nothing set up stays behind: a session made for this request goes with it.
            if (created) session.Dispose();
            _log.Write($"link {LinkNumber} setup {kind.ToString().ToLowerInvariant()} failed: {e.Message}");
            return request.CreateResponse(RtspStatus.ServiceUnavailable);
        }
        catch
        {
            if (created) session.Dispose();
            throw;
        }
        if (created)
        {
            lock (_sessionLock)
            {
                if (!IsClosed) _session = session;
            }
            // The link ended while this request was served: its sockets must not outlive it.
            if (IsClosed) { session.Dispose(); return request.CreateResponse(RtspStatus.SessionNotFound); }
        }
        answer.Ssrc = track.Ssrc;
        answer.Mode = "PLAY";
        var r = request.CreateResponse(RtspStatus.Ok);
        r.Headers.Set("Transport", answer.ToString());
        AddSession(r, session);
        return r;
    }

    private static string NewSessionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private RtspResponse Play(RtspRequest request, out Action? after)
    {
        after = null;
        var error = CheckSession(request, required: true, out var session);
        if (error != null) return error;
        if (!session!.HasTracks) return request.CreateResponse(RtspStatus.MethodNotValidInThisState);
        var info = session.Play(out bool first);
        string baseUrl = BaseUrl(request.Uri);
        var r = request.CreateResponse(RtspStatus.Ok);
        r.Headers.Set("Range", "npt=now-");
        r.Headers.Set("RTP-Info", string.Join(",", info.Select(i => new RtpInfoEntry(baseUrl + "stream=" + i.Index, i.Sequence, i.Timestamp).ToString())));
        AddSession(r, session);
        _log.Write($"link {LinkNumber} play");
        if (first)
        {
            after = () =>
            {
                SendEvent(ServerEvents.CameraClipPlanes);
                SendEvent(ServerEvents.EnableNetworkTimeWarp(true));
            };
        }
        return r;
    }

    private RtspResponse Pause(RtspRequest request)
    {
        var error = CheckSession(request, required: true, out var session);
        if (error != null) return error;
        session!.Pause();
        _log.Write($"link {LinkNumber} pause");
        var r = request.CreateResponse(RtspStatus.Ok);
        AddSession(r, session);
        return r;
    }

    private RtspResponse Teardown(RtspRequest request)
    {
        var error = CheckSession(request, required: true, out var session);
        if (error != null) return error;
        lock (_sessionLock) _session = null;
        session!.Dispose();
        _log.Write($"link {LinkNumber} teardown");
        var r = request.CreateResponse(RtspStatus.Ok);
        r.Session = new RtspSessionHeader(session.Id, null);
        return r;
    }

    private RtspResponse GetParameter(RtspRequest request)
    {
        var error = CheckSession(request, required: false, out _);
        if (error != null) return error;
        var r = request.CreateResponse(RtspStatus.Ok);
        if (request.BodyText.Contains(RtspPoolProbe.LinksParameter, StringComparison.OrdinalIgnoreCase))
        {
            r.ContentType = LinkContentTypes.Parameters;
            r.BodyText = RtspPoolProbe.FormatLinks(_server.LiveLinks);
        }
        if (Session is { } s && request.Session != null) AddSession(r, s);
        return r;
    }

    private RtspResponse SetParameter(RtspRequest request, out Action? after)
    {
        after = null;
        var error = CheckSession(request, required: false, out var session);
        if (error != null) return error;
        string type = (request.ContentType ?? "").Split(';')[0].Trim().ToLowerInvariant();
        var r = request.CreateResponse(RtspStatus.Ok);
        if (session != null && request.Session != null) AddSession(r, session);
        if (request.Body.Length == 0) return r;   // a keep-alive
        switch (type)
        {
            case LinkContentTypes.Profile:
                if (!LinkProfile.TryParse(request.BodyText, out var profile, out var why))
                {
                    _log.Write($"link {LinkNumber} profile refused: {why}");
                    return request.CreateResponse(RtspStatus.BadRequest);
                }
                _profile = profile;
                _profileReceived = true;
                _log.Write($"link {LinkNumber} profile: user '{profile.UserId}', place '{profile.Place}', "
                    + $"{profile.VideoWidth}x{profile.VideoHeight} at {profile.VideoFrameRate:0.##} fps, codecs [{string.Join(",", profile.SupportedVideoCodecs)}]");
                return r;
            case LinkContentTypes.UserData:
                {
                    // Echoed as an event: bounded in size and in rate, so one link cannot make the
                    // server write (and queue) more than it is sent at a sane pace.
                    if (request.Body.Length > MaxUserDataBytes) return request.CreateResponse(413, "Request Entity Too Large");
                    if (!TakeUserDataAllowance())
                    {
                        var busy = request.CreateResponse(RtspStatus.ServiceUnavailable);
                        busy.Headers.Set("Retry-After", "1");
                        return busy;
                    }
                    string echo = ServerEvents.UserData(request.Body);
                    _log.Write($"link {LinkNumber} user data: {request.Body.Length} bytes, echoed");
                    after = () => SendEvent(echo);
                    return r;
                }
            case LinkContentTypes.Parameters:
                {
                    var rates = BitrateParameter.TryParse(request.BodyText);
                    if (rates == null) return request.CreateResponse(451, "Parameter Not Understood");
                    var (min, start, max) = StreamSettings.Bitrates(rates.Value.Min, rates.Value.Start, rates.Value.Max);
                    _pendingBitrate = (min, start, max);
                    session?.SetBitrate(min, start, max);
                    _log.Write($"link {LinkNumber} bitrate: {start / 1000} kbit/s ({min / 1000}..{max / 1000})");
                    return r;
                }
            default:
                return request.CreateResponse(415, "Unsupported Media Type");
        }
    }

    /// <summary>Whether one more user-data message fits this second's allowance of the link.</summary>
    private bool TakeUserDataAllowance()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - _userDataWindowStart >= Stopwatch.Frequency) { _userDataWindowStart = now; _userDataInWindow = 0; }
        if (_userDataInWindow >= MaxUserDataPerSecond)
        {
            if (_userDataInWindow++ == MaxUserDataPerSecond)
                _log.Write($"link {LinkNumber} user data: more than {MaxUserDataPerSecond} messages in a second, refusing the rest of it");
            return false;
        }
        _userDataInWindow++;
        return true;
    }

    /// <summary>Sends an event message as a SET_PARAMETER request of the server.</summary>
    public void SendEvent(string json)
    {
        if (IsClosed) return;
        var req = new RtspRequest("SET_PARAMETER", RtspUrl.Build(Host(_local.Address), _local.Port))
        {
            CSeq = Interlocked.Increment(ref _serverCSeq),
            ContentType = LinkContentTypes.Event,
            BodyText = json,
        };
        if (Session is { } s) req.Session = new RtspSessionHeader(s.Id, null);
        Write(req.ToBytes());
        // User data is the application's own: its size is logged, not its content.
        _log.Write(json.StartsWith("{\"Type\":\"userdata\"", StringComparison.Ordinal)
            ? $"link {LinkNumber} event: userdata ({json.Length} characters)"
            : $"link {LinkNumber} event: {json}");
    }

    private void SendInterleaved(byte channel, ReadOnlyMemory<byte> payload)
    {
        if (IsClosed) return;
        Span<byte> head = [(byte)'$', channel, (byte)(payload.Length >> 8), (byte)payload.Length];
        // A client this far behind loses media, not the link: its decoder asks for a key frame.
        _writer.TryQueueMedia(head, payload.Span);
    }

    /// <summary>Queues bytes for the client; a client whose queue is full does not read, and its link ends.</summary>
    private bool Write(ReadOnlySpan<byte> bytes)
    {
        if (IsClosed) return false;
        if (_writer.TryQueueMessage(bytes)) return true;
        long queued = _writer.QueuedBytes;
        // Not on this thread: it may be a media thread that closing the link waits for.
        ThreadPool.QueueUserWorkItem(_ => Close($"the client does not read ({queued} bytes waiting to be sent)"));
        return false;
    }

    private static string Host(IPAddress ip) => EnterpriseService.FormatHost(ip);

    public void Dispose() => Close("server stopped");
}
