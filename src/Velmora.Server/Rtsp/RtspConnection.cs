using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Media.Link;
using Velmora.Media.Rtsp;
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
    private readonly RtspServer _server;
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly ServerLog _log;
    private readonly ConnectionWriter _writer;
    private readonly LinkRequestHandler _requests;
    private readonly Lock _sessionLock = new();
    private readonly CancellationTokenSource _closed = new();
    private LinkSession? _session;
    private int _reservedBodyBytes;
    private long _partialSince;
    private string? _closeReason;
    private bool _refusalLogged;
    private int _serverCSeq;
    private int _closing;
    private int _heard;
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
        Remote = (IPEndPoint)tcp.Client.RemoteEndPoint!;
        Local = (IPEndPoint)tcp.Client.LocalEndPoint!;
        _requests = new LinkRequestHandler(this, server, log);
    }

    public int LinkNumber { get; }
    public IPEndPoint Remote { get; }
    public IPEndPoint Local { get; }
    public LinkSession? Session { get { lock (_sessionLock) return _session; } }
    public bool IsClosed => Volatile.Read(ref _closing) != 0;

    /// <summary>
    /// Nothing whole has come yet: no request, no interleaved packet. A client sends its first
    /// request as soon as it connects; a connection that stays silent is the first to make room.
    /// </summary>
    public bool IsSilent => Volatile.Read(ref _heard) == 0;

    /// <summary>Last sign of life: RTSP traffic, or RTCP/input on the link's streams; for a silent connection, its arrival.</summary>
    public long LastActivityTicks => Math.Max(Interlocked.Read(ref _lastActivity), Session?.LastActivityTicks ?? 0);

    private void Touch() => Interlocked.Exchange(ref _lastActivity, Stopwatch.GetTimestamp());

    /// <summary>Since when part of a request has been waiting for the rest (Stopwatch ticks), or 0.</summary>
    public long PartialRequestSinceTicks => Interlocked.Read(ref _partialSince);

    /// <summary>Since when the writer has been stuck in one write (the client does not read), or 0.</summary>
    public long WriteStalledSinceTicks => _writer.WriteStartedTicks;

    internal async Task RunAsync()
    {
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
                // A connection is logged once it says something: a flood of silent ones is counted, not listed.
                if (Interlocked.Exchange(ref _heard, 1) == 0) _log.Write($"link {LinkNumber} connected from {Host(Remote.Address)}:{Remote.Port}");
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
    public void Close(string reason) => Close(reason, logged: true);

    /// <summary>Ends the link; <paramref name="logged"/> false leaves the line to a count the caller keeps.</summary>
    internal void Close(string reason, bool logged)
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
            if (logged)
            {
                _log.Write(IsSilent
                    ? $"link {LinkNumber} ended: {reason} (connected from {Host(Remote.Address)}:{Remote.Port}, sent nothing whole)"
                    : $"link {LinkNumber} ended: {reason}");
            }

            _server.Forget(this);
        }
    }

    private void Handle(RtspRequest request)
    {
        var response = _requests.Answer(request, out var after);
        if (Write(response.ToBytes())) after?.Invoke();
    }

    /// <summary>Takes a session set up by a request; false when the link ended meanwhile (the caller disposes it).</summary>
    internal bool TryAdoptSession(LinkSession session)
    {
        lock (_sessionLock)
        {
            if (!IsClosed) _session = session;
        }
        return !IsClosed;
    }

    /// <summary>Lets go of the session (a TEARDOWN, which disposes it itself).</summary>
    internal void ForgetSession()
    {
        lock (_sessionLock) _session = null;
    }


    /// <summary>Sends an event message as a SET_PARAMETER request of the server.</summary>
    public void SendEvent(string json)
    {
        if (IsClosed) return;
        var req = new RtspRequest("SET_PARAMETER", RtspUrl.Build(Host(Local.Address), Local.Port))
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

    internal void SendInterleaved(byte channel, ReadOnlyMemory<byte> payload)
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

    internal static string Host(IPAddress ip) => EnterpriseService.FormatHost(ip);

    public void Dispose() => Close("server stopped");
}
