/*
 * Answers the RTSP requests of one link and keeps the state that lasts between them: the profile,
 * the bitrates last asked for, the cached format parameters and a user-data counter. Control
 * enters through Answer, which picks a method by the request's name; most of these call
 * CheckSession first, then act on the session the connection holds or ask the server for limits,
 * options and encoders. A client normally sends its profile, then DESCRIBE, one SETUP per stream
 * and PLAY. The first SETUP creates the session from the profile known by then, and TEARDOWN
 * removes it. Events that must follow a response are handed back as an action, which the
 * connection runs only if the response could be queued.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Velmora.Media.Link;
using Velmora.Media.Rtsp;
using Velmora.Media.Timing;
using Velmora.Server.Enterprise;
using Velmora.Server.Link;

namespace Velmora.Server.Rtsp;

/// <summary>
/// What one link's requests mean: the RTSP methods, the client's profile and bitrates, the
/// session and its streams, user data echoed as events. Requests come from the connection's
/// reading task one at a time; the session itself is held by the connection, which ends it.
/// </summary>
public sealed class LinkRequestHandler
{
    /// <summary>The largest user data echoed (the engine sends at most this much).</summary>
    public const int MaxUserDataBytes = 64 * 1024;
    public const int MaxUserDataPerSecond = 100;
    /// <summary>
    /// Sent as Public for OPTIONS and as Allow with 405 and 501, so it has to stay in step with the
    /// methods the switch in Answer serves.
    /// </summary>
    private const string Public = "OPTIONS, DESCRIBE, SETUP, PLAY, PAUSE, TEARDOWN, GET_PARAMETER, SET_PARAMETER";

    private readonly RtspConnection _connection;
    private readonly RtspServer _server;
    private readonly ServerLog _log;
    /// <summary>
    /// Replaced whole by SET_PARAMETER and read through CurrentSettings. A session takes its
    /// settings when it is created, so a later profile shows only in the next DESCRIBE or the next
    /// new session.
    /// </summary>
    private LinkProfile _profile = LinkProfile.Empty;
    // Only a client that sent the profile speaks the input stream; others are offered video and audio.
    private bool _profileReceived;
    /// <summary>
    /// Bitrates may arrive before there is a session to take them; SETUP applies them to the one it
    /// creates. They are not cleared, so a session set up after a TEARDOWN on the same connection
    /// gets them too.
    /// </summary>
    private (int Min, int Start, int Max)? _pendingBitrate;
    private string? _fmtp;
    /// <summary>
    /// The settings _fmtp was made for; null until the first DESCRIBE, which therefore asks the
    /// server.
    /// </summary>
    private StreamSettings? _described;
    private long _userDataWindowStart;
    private int _userDataInWindow;

    /// <summary>
    /// Runs inside the connection's own constructor, so it only stores the references and reads
    /// nothing from them.
    /// </summary>
    internal LinkRequestHandler(RtspConnection connection, RtspServer server, ServerLog log)
    {
        _connection = connection;
        _server = server;
        _log = log;
    }

    private int LinkNumber => _connection.LinkNumber;

    /// <summary>The answer to one request, and what to do once it is queued (events that follow it).</summary>
    public RtspResponse Answer(RtspRequest request, out Action? after)
    {
        RtspResponse response;
        after = null;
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
                // Methods match in any letter case, as "play" becomes "PLAY". Methods known but
                // not served get 405, unknown ones 501.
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
            // Built afresh, so nothing a failing method had put in its own response is sent. The
            // action is cleared as well, because a method can assign it through the out parameter
            // before it throws.
            response = request.CreateResponse(RtspStatus.InternalServerError);
            after = null;
        }
        response.Headers.Set("Server", "velmora-server");
        return response;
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

    /// <summary>
    /// Worked out anew on each call, so DESCRIBE and the SETUP after it agree as long as no other
    /// profile arrives between them.
    /// </summary>
    private StreamSettings CurrentSettings() => StreamSettings.From(_profile, _server.Options, _server.Video.CanEncodeH265);

    private RtspResponse Describe(RtspRequest request)
    {
        var settings = CurrentSettings();
        // The client's codec list and the encoder would both allow H.265, yet the settings came
        // out as H.264, so the decision fell elsewhere in StreamSettings.From. That case is
        // reported, as the codec list alone would not explain it.
        if (settings.Codec == VideoCodec.H264 && _server.Video.CanEncodeH265
            && StreamSettings.ChooseCodec(_profile.SupportedVideoCodecs, canEncodeH265: true) == VideoCodec.H265)
        {
            _server.Video.ReportH265Declined(settings, LinkNumber);
        }
        // No encoder is opened for a description: the parameter sets come from the server's pool.
        if (_described != settings)
        {
            // Asked for again only when the settings differ from the last ones described.
            // _described is assigned after the call returns, so if the call throws, the next
            // DESCRIBE tries again.
            _fmtp = _server.Video.DescribeFmtp(settings, LinkNumber);
            _described = settings;
        }
        string sdp = DescriptionBuilder.Build(settings, RtspConnection.Host(_connection.Local.Address), _server.Options.Transparent,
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

    /// <summary>
    /// A relative URL replaces whatever follows the last slash of its base, so the base must end in
    /// one: "/live" becomes "/live/", and "stream=0" then resolves to "/live/stream=0".
    /// </summary>
    private static string BaseUrl(string uri) => uri.EndsWith('/') ? uri : uri + "/";

    /// <summary>The stream index named by the URL's last segment ("stream=N"), or -1.</summary>
    internal static int TrackIndex(string uri)
    {
        string path = uri.TrimEnd('/');
        int slash = path.LastIndexOf('/');
        string last = slash >= 0 ? path[(slash + 1)..] : path;
        if (!last.StartsWith("stream=", StringComparison.OrdinalIgnoreCase)) return -1;
        // NumberStyles.None takes digits only: "stream=2" gives 2, while "stream=", "stream=+1"
        // and "stream=3" give -1. The range also bounds the cast to TrackKind and the default
        // channel numbers in Setup.
        return int.TryParse(last.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i is >= 0 and <= 2 ? i : -1;
    }

    /// <summary>Null when the request's Session matches the link's, else the error answer.</summary>
    private RtspResponse? CheckSession(RtspRequest request, bool required, out LinkSession? session)
    {
        // Handed out even when the request names no session, so callers that pass required: false
        // must expect null. With required: true, a null result means the session exists, which is
        // what the callers' "session!" relies on.
        session = _connection.Session;
        var asked = request.Session;
        if (asked == null)
            return required ? request.CreateResponse(RtspStatus.SessionNotFound) : null;
        if (session == null || asked.Value.Id != session.Id) return request.CreateResponse(RtspStatus.SessionNotFound);
        return null;
    }

    /// <summary>
    /// The header takes whole seconds, so the timeout is rounded up: 0.5 is announced as 1, where a
    /// plain cast would give 0.
    /// </summary>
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

        // The first SETUP cannot name a session yet, so none is required. A later SETUP without
        // the header still adds its stream to the link's existing session.
        var error = CheckSession(request, required: false, out var session);
        if (error != null) return error;
        // Streams are set up before the first PLAY; changing them under running media is not offered.
        if (session is { State: LinkState.Playing or LinkState.Paused }) return request.CreateResponse(RtspStatus.MethodNotValidInThisState);

        // The first transport this server can serve: unicast RTP to play, over UDP towards a
        // valid pair of client ports, or interleaved on channels no other stream of the link uses.
        RtspTransport? chosen = transports.FirstOrDefault(t => SetupCheck.CanServe(t, session, kind));
        if (chosen == null) return request.CreateResponse(RtspStatus.UnsupportedTransport);

        // Marks a session that only this method knows. Until the connection adopts it, the failure
        // paths below must dispose it; a session that existed before stays with the connection
        // when one more stream fails.
        bool created = false;
        if (session == null)
        {
            // Asked for a link's first stream only, so a link already set up can add streams while
            // the limit is reached. This session is not counted yet: with a limit of 4, the fifth
            // waiting link is refused.
            if (!_server.MayOpenSession())
            {
                _log.Write($"link {LinkNumber} setup refused: {_server.Options.MaxPendingSessions} links are set up and not playing yet");
                var busy = request.CreateResponse(RtspStatus.ServiceUnavailable);
                busy.Headers.Set("Retry-After", "1");
                return busy;
            }
            session = new LinkSession(NewSessionId(), LinkNumber, CurrentSettings(), _log, _server.Options.Bind, _connection.Remote.Address,
                _connection.SendEvent, _connection.SendInterleaved, _server.Video.CreateStreamer);
            if (_pendingBitrate is { } b) session.SetBitrate(b.Min, b.Start, b.Max);
            created = true;
        }

        var answer = new RtspTransport { Protocol = "RTP/AVP", IsTcp = chosen.IsTcp, ExplicitLowerTransport = chosen.IsTcp };
        MediaTrack track;
        try
        {
            if (chosen.IsTcp)
            {
                // A client that names no channels gets a pair by stream index: 0-1, 2-3 or 4-5, so
                // the defaults of two streams do not overlap.
                var channels = chosen.Interleaved ?? (2 * index, 2 * index + 1);
                track = session.SetUpInterleaved(kind, channels);
                answer.Interleaved = channels;
                _log.Write($"link {LinkNumber} setup {kind.ToString().ToLowerInvariant()}: interleaved {channels.Rtp}-{channels.Rtcp}");
            }
            else
            {
                // Relies on SetupCheck.CanServe to pass UDP only with client ports. A missing pair
                // would throw InvalidOperationException here and be answered 503.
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
            // Failures of other kinds release the sockets too, then go on to Answer, which logs
            // them and replies 500.
            if (created) session.Dispose();
            throw;
        }
        // Handed over only once its first stream is up, so LiveLinks and MayOpenSession do not
        // count a session whose setup failed.
        if (created)
        {
            // The link ended while this request was served: its sockets must not outlive it.
            if (!_connection.TryAdoptSession(session)) { session.Dispose(); return request.CreateResponse(RtspStatus.SessionNotFound); }
        }
        answer.Ssrc = track.Ssrc;
        answer.Mode = "PLAY";
        var r = request.CreateResponse(RtspStatus.Ok);
        r.Headers.Set("Transport", answer.ToString());
        AddSession(r, session);
        return r;
    }

    /// <summary>
    /// Eight random bytes make 16 lower-case hex characters. CheckSession compares the text
    /// exactly, so the client must send it back unchanged.
    /// </summary>
    private static string NewSessionId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));

    private RtspResponse Play(RtspRequest request, out Action? after)
    {
        after = null;
        var error = CheckSession(request, required: true, out var session);
        if (error != null) return error;
        if (!session!.HasTracks) return request.CreateResponse(RtspStatus.MethodNotValidInThisState);
        // Must come before the headers are built: RTP-Info reports the sequence number and
        // timestamp this call returns for each stream.
        var info = session.Play(out bool first);
        string baseUrl = BaseUrl(request.Uri);
        var r = request.CreateResponse(RtspStatus.Ok);
        // A Range sent by the client is not read: the media is live, so the answer is from now on
        // with no end.
        r.Headers.Set("Range", "npt=now-");
        r.Headers.Set("RTP-Info", string.Join(",", info.Select(i => new RtpInfoEntry(baseUrl + "stream=" + i.Index, i.Sequence, i.Timestamp).ToString())));
        AddSession(r, session);
        _log.Write($"link {LinkNumber} play");
        if (first)
        {
            // SendEvent queues at once, so calling it here would put the events ahead of the 200
            // that answers PLAY.
            after = () =>
            {
                _connection.SendEvent(ServerEvents.CameraClipPlanes);
                _connection.SendEvent(ServerEvents.EnableNetworkTimeWarp(true));
            };
        }
        return r;
    }

    private RtspResponse Pause(RtspRequest request)
    {
        var error = CheckSession(request, required: true, out var session);
        if (error != null) return error;
        // The session stays with the connection and is still subject to the link timeout, which
        // the response announces again.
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
        // Detached before it is disposed, so other threads that read the connection's Session,
        // such as the server's watch loop, no longer find it, and a later Close does not dispose
        // it again. The connection stays open with its profile, and a new SETUP may follow.
        _connection.ForgetSession();
        session!.Dispose();
        _log.Write($"link {LinkNumber} teardown");
        var r = request.CreateResponse(RtspStatus.Ok);
        // No timeout is given, since the session named here is over.
        r.Session = new RtspSessionHeader(session.Id, null);
        return r;
    }

    private RtspResponse GetParameter(RtspRequest request)
    {
        var error = CheckSession(request, required: false, out _);
        if (error != null) return error;
        var r = request.CreateResponse(RtspStatus.Ok);
        // The body is only searched for the name, so other parameters in it get a plain 200 that
        // says nothing about them.
        if (request.BodyText.Contains(RtspPoolProbe.LinksParameter, StringComparison.OrdinalIgnoreCase))
        {
            r.ContentType = LinkContentTypes.Parameters;
            r.BodyText = RtspPoolProbe.FormatLinks(_server.LiveLinks);
        }
        // Read again because another thread may have closed the link since the check; the header
        // is then left out.
        if (_connection.Session is { } s && request.Session != null) AddSession(r, s);
        return r;
    }

    private RtspResponse SetParameter(RtspRequest request, out Action? after)
    {
        after = null;
        var error = CheckSession(request, required: false, out var session);
        if (error != null) return error;
        // Parameters after the semicolon are dropped: "Text/Plain; charset=utf-8" is compared as
        // "text/plain". A missing type becomes empty text and, with a body, ends in 415.
        string type = (request.ContentType ?? "").Split(';')[0].Trim().ToLowerInvariant();
        var r = request.CreateResponse(RtspStatus.Ok);
        if (session != null && request.Session != null) AddSession(r, session);
        // Checked before the type, so an empty body is answered 200 whatever type it names.
        if (request.Body.Length == 0) return r;   // a keep-alive
        switch (type)
        {
            case LinkContentTypes.Profile:
                if (!LinkProfile.TryParse(request.BodyText, out var profile, out var why))
                {
                    _log.Write($"link {LinkNumber} profile refused: {why}");
                    return request.CreateResponse(RtspStatus.BadRequest);
                }
                // Reached only after the whole profile has parsed, so a refused one leaves the
                // former in force.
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
                    // Comes after the size check, so an oversized message does not use up the
                    // allowance.
                    if (!TakeUserDataAllowance())
                    {
                        var busy = request.CreateResponse(RtspStatus.ServiceUnavailable);
                        busy.Headers.Set("Retry-After", "1");
                        return busy;
                    }
                    // Built here rather than inside the action: a failure here becomes a 500 for
                    // this request, while the action runs outside Answer's catch, where an
                    // exception would end the link.
                    string echo = ServerEvents.UserData(request.Body);
                    _log.Write($"link {LinkNumber} user data: {request.Body.Length} bytes, echoed");
                    after = () => _connection.SendEvent(echo);
                    return r;
                }
            case LinkContentTypes.Parameters:
                {
                    var rates = BitrateParameter.TryParse(request.BodyText);
                    if (rates == null) return request.CreateResponse(451, "Parameter Not Understood");
                    var (min, start, max) = StreamSettings.Bitrates(rates.Value.Min, rates.Value.Start, rates.Value.Max);
                    // Stored after StreamSettings.Bitrates has worked on the three values, so a
                    // session open now and one set up later receive the same numbers.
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
        // A window opens with the first message that comes a second or more after the last one
        // opened. If 100 messages arrive within 0.4 s, one at 0.9 s is refused and one at 1.0 s
        // starts a new count.
        if (now - _userDataWindowStart >= Stopwatch.Frequency) { _userDataWindowStart = now; _userDataInWindow = 0; }
        if (_userDataInWindow >= MaxUserDataPerSecond)
        {
            // Compared before it is raised: the 101st message finds 100 and writes the line, the
            // 102nd finds 101 and does not, which gives one line per window.
            if (_userDataInWindow++ == MaxUserDataPerSecond)
                _log.Write($"link {LinkNumber} user data: more than {MaxUserDataPerSecond} messages in a second, refusing the rest of it");
            return false;
        }
        _userDataInWindow++;
        return true;
    }
}
