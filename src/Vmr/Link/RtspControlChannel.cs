using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velmora.Media.Link;
using Velmora.Media.Rtsp;

namespace Vmr.Link;

/// <summary>
/// The RTSP control conversation of a link: the TCP connection, requests and their answers, the
/// reader thread (answers, the server's own requests, interleaved media handed to the transport),
/// the session and the methods the server takes, keep-alive, and the one reconnection after a
/// server closed on the profile.
/// </summary>
internal sealed class RtspControlChannel
{
    private const string UserAgent = "Velmora vmr";

    private readonly RtspLink _link;
    private readonly VmrOptions _options;
    private readonly LogSummary _refusedServerRequests;
    private readonly ConcurrentDictionary<int, TaskCompletionSource<RtspResponse>> _pending = new();
    private readonly Lock _sendLock = new();
    private readonly HashSet<string> _unsupportedLogged = new(StringComparer.OrdinalIgnoreCase);

    private volatile Socket? _tcp;
    private int _cseq;
    private int _cseqlessAnswers;
    // The methods of the OPTIONS answer's Public header; null when the server does not say.
    private HashSet<string>? _publicMethods;
    // CSeq of the profile request while it waits for its answer (0: none), and whether the server
    // refused it: a server that closes the connection then is connected to once more, without it.
    private volatile int _profileCSeq;
    private volatile bool _profileRefused;
    private volatile bool _reconnecting;
    private bool _reconnected;

    public RtspControlChannel(RtspLink link, VmrOptions options)
    {
        _link = link;
        _options = options;
        _refusedServerRequests = new LogSummary($"link {link.Id}", "server requests refused");
        BaseUrl = RtspUrl.Build(link.Host, link.Port);
        AggregateUrl = BaseUrl;
    }

    /// <summary>The URL requests before the description go to, and the base of relative controls.</summary>
    public string BaseUrl { get; set; }

    /// <summary>The session-wide control URL (PLAY, PAUSE, TEARDOWN, parameters).</summary>
    public string AggregateUrl { get; set; }

    public string? SessionId { get; private set; }

    /// <summary>Whether the server closed after refusing the profile, so the link connects once more.</summary>
    public bool Reconnecting => _reconnecting;

    /// <summary>Whether this is the second connection, made without the profile.</summary>
    public bool Reconnected => _reconnected;

    /// <summary>The local address of the control connection (the one that reaches the server).</summary>
    public IPAddress LocalAddress => Unmapped(((IPEndPoint)_tcp!.LocalEndPoint!).Address);

    /// <summary>The server's address as the control connection sees it.</summary>
    public IPAddress RemoteAddress => Unmapped(((IPEndPoint)_tcp!.RemoteEndPoint!).Address);

    private static IPAddress Unmapped(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

    /// <summary>Connects to the server and starts the reader thread; false (and the link ended) on failure.</summary>
    public bool Connect()
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _tcp = socket;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_link.EndToken);
            timeout.CancelAfter(_options.ConnectTimeout);
            socket.ConnectAsync(_link.Host, _link.Port, timeout.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (!_link.EndToken.IsCancellationRequested)
        {
            _link.End($"could not connect to {_link.Host}:{_link.Port} within {_options.ConnectTimeout.TotalSeconds:0.#} s", error: true);
            return false;
        }
        catch (SocketException e)
        {
            _link.End($"could not connect to {_link.Host}:{_link.Port}: {e.Message}", error: true);
            return false;
        }
        // A peer that stops reading must not hold a sender forever: a send that cannot complete
        // within the response time fails, and the link ends like any unanswered request.
        socket.SendTimeout = (int)Math.Clamp(_options.ResponseTimeout.TotalMilliseconds, 1, int.MaxValue);
        _link.StartThread("vmr rtsp reader " + _link.Id, ReadLoop);
        return true;
    }

    /// <summary>
    /// Drops the connection the server closed after refusing the profile, forgets what it said,
    /// and connects once more (the profile is then left out).
    /// </summary>
    public bool Reconnect()
    {
        _reconnecting = false;
        _reconnected = true;
        VmrLog.Info($"link {_link.Id}: the server closed the connection after refusing the profile; connecting again without it");
        var old = _tcp;
        // The old connection's reader sees its socket is no longer the link's and leaves quietly.
        _tcp = null;
        try { old?.Dispose(); } catch (ObjectDisposedException) { }
        SessionId = null;
        _publicMethods = null;
        BaseUrl = RtspUrl.Build(_link.Host, _link.Port);
        AggregateUrl = BaseUrl;
        if (_link.IsEnded) return false;
        return Connect();
    }

    /// <summary>Closes the connection and cancels every waiting request (the link is ending).</summary>
    public void Close()
    {
        foreach (var tcs in _pending.Values) tcs.TrySetCanceled();
        try { _tcp?.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        try { _tcp?.Dispose(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Whether the server takes a method: yes unless its OPTIONS answer listed its methods without it.</summary>
    public bool Supports(string method) => _publicMethods is null || _publicMethods.Contains(method);

    // Said once per method and link, not on every request that is left out.
    public void LogUnsupportedOnce(string method, string what)
    {
        lock (_unsupportedLogged)
            if (!_unsupportedLogged.Add(method)) return;
        VmrLog.Info($"link {_link.Id}: the server does not list {method} among its methods; {what}");
    }

    public void ReadPublicMethods(RtspResponse options)
    {
        var list = options.Headers.Get("Public");
        if (string.IsNullOrWhiteSpace(list)) return;
        _publicMethods = new HashSet<string>(
            list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>Takes the session of a SETUP answer; false (and the link ended) when there is none at all.</summary>
    public bool TakeSession(RtspResponse r)
    {
        var s = r.Session;
        if (s is null)
        {
            if (SessionId is not null) return true;
            return _link.Fail("SETUP answer carries no Session");
        }
        if (SessionId is not null && SessionId != s.Value.Id)
            VmrLog.Warning($"link {_link.Id}: the server changed the session id from {SessionId} to {s.Value.Id}");
        SessionId = s.Value.Id;
        return true;
    }

    public RtspRequest SessionRequest(string method) => SessionRequest(method, AggregateUrl);

    /// <summary>A request to <paramref name="url"/> in the session, once there is one.</summary>
    public RtspRequest SessionRequest(string method, string url)
    {
        var req = new RtspRequest(method, url);
        if (SessionId is not null) req.Headers.Set("Session", SessionId);
        return req;
    }

    public void KeepAlive()
    {
        // GET_PARAMETER keeps a session alive where the server takes it; OPTIONS everywhere else.
        var r = Request(Supports("GET_PARAMETER") ? SessionRequest("GET_PARAMETER") : SessionRequest("OPTIONS"));
        if (r is not null && !r.IsSuccess && r.StatusCode != 405 && r.StatusCode != 501 && r.StatusCode != 451)
            VmrLog.Warning($"link {_link.Id}: keep-alive answered {r.StatusCode} {r.Reason}");
    }

    /// <summary>Sends a request and waits for its answer; null (and the link ended) on timeout or error.</summary>
    public RtspResponse? Request(RtspRequest request, TimeSpan? timeout = null, bool endOnTimeout = true, bool isProfile = false)
    {
        if (_link.IsEnded) return null;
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
            Write(request.ToBytes());
            var limit = timeout ?? _options.ResponseTimeout;
            try
            {
                if (!tcs.Task.Wait(limit, _link.EndToken))
                {
                    if (endOnTimeout) _link.End($"no answer to {request.Method} within {limit.TotalSeconds:0.###} s", error: true);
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

    /// <summary>Writes bytes on the control connection, whole, one writer at a time.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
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

    // ---- reader thread: responses, server requests, interleaved media

    private void ReadLoop()
    {
        var reader = new RtspMessageReader();
        var tcp = _tcp!;
        try
        {
            while (!_link.IsEnded)
            {
                if (!tcp.Poll(20_000, SelectMode.SelectRead))
                {
                    _link.Transport.TickReceivers();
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
                    _link.End("the server closed the connection", error: !_link.DisconnectRequested);
                    return;
                }
                reader.Advance(n);
                while (true)
                {
                    var status = reader.Read(out var message, out var frame);
                    if (status == RtspReadStatus.NeedMoreData) break;
                    if (status == RtspReadStatus.Error)
                    {
                        _link.End($"malformed RTSP from the server: {reader.Error}", error: true);
                        return;
                    }
                    if (status == RtspReadStatus.Interleaved) _link.Transport.OnInterleaved(frame);
                    else if (message is RtspResponse response) OnResponse(response);
                    else if (message is RtspRequest request) OnServerRequest(request);
                }
                _link.Transport.TickReceivers();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            if (_link.IsEnded || _reconnecting || !ReferenceEquals(tcp, _tcp)) return;
            if (e is SocketException && MayReconnectAfterClose())
            {
                // A reset instead of an orderly close: the same refusal.
                _reconnecting = true;
                foreach (var tcs in _pending.Values) tcs.TrySetCanceled();
                return;
            }
            _link.End($"connection lost: {e.Message}", error: !_link.DisconnectRequested);
        }
        catch (Exception e)
        {
            _link.End($"internal error while reading: {e}", error: true);
        }
    }

    // Before the set-up, on the first connection only, and when the profile was refused or was
    // still waiting for its answer.
    private bool MayReconnectAfterClose() =>
        !_reconnected && !_link.WasSetUp && !_link.DisconnectRequested && (_profileRefused || _profileCSeq != 0);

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
                    VmrLog.Warning($"link {_link.Id}: the server answered {response.StatusCode} {response.Reason} without a CSeq; taken as the answer to the waiting request (CSeq {cseq})");
            }
            else
            {
                VmrLog.Error($"link {_link.Id}: RTSP answer without a valid CSeq ignored: {response.StatusCode} {response.Reason}");
                return;
            }
        }
        if (cseq == _profileCSeq && !response.IsSuccess) _profileRefused = true;
        if (_pending.TryGetValue(cseq, out var tcs)) tcs.TrySetResult(response);
        else VmrLog.Warning($"link {_link.Id}: RTSP answer to no pending request (CSeq {cseq}) ignored");
    }

    private void OnServerRequest(RtspRequest request)
    {
        RtspResponse answer;
        if (string.Equals(request.Method, "SET_PARAMETER", StringComparison.OrdinalIgnoreCase)
            && request.ContentType is { } type && type.StartsWith(LinkContentTypes.Event, StringComparison.OrdinalIgnoreCase))
        {
            if (IsJsonObject(request.Body))
            {
                _link.QueueServerEvent(request.Body);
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
        if (SessionId is not null) answer.Headers.Set("Session", SessionId);
        Write(answer.ToBytes());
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
}
