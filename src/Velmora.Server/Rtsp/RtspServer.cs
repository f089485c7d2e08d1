using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Server.Link;
using Velmora.Server.Native;

namespace Velmora.Server.Rtsp;

/// <summary>
/// The RTSP server: accepts links, each on its own control connection, and ends links that
/// show no sign of life for the configured time. What a peer can make it hold is bounded:
/// connections (a cap below the file limit, with descriptors kept for the server's own sockets,
/// encoders and runtime; over the cap a connection is answered 503 and closed), the time a
/// request may take to arrive, the bytes of request bodies, and the links set up but not playing.
/// </summary>
public sealed class RtspServer : IAsyncDisposable
{
    /// <summary>Descriptors kept free for the server itself (runtime pipes, encoder and service sockets).</summary>
    public const int DescriptorReserve = 64;
    /// <summary>Descriptors one link may use: its connection and three pairs of UDP ports, and one to spare.</summary>
    public const int DescriptorsPerLink = 8;
    /// <summary>The largest request body of one connection.</summary>
    public const int MaxBodyBytes = 1024 * 1024;
    /// <summary>Request bodies arriving on every connection together.</summary>
    public const int MaxBodyBytesInTotal = 32 * 1024 * 1024;
    /// <summary>Bodies this small are not counted against the total.</summary>
    public const int UnreservedBodyBytes = 16 * 1024;
    /// <summary>What may wait to be sent on one connection; media waits at most the smaller bound.</summary>
    public const int MaxQueuedBytes = 2 * 1024 * 1024, MaxQueuedMediaBytes = 1024 * 1024;
    /// <summary>After a burst of connections has gone, memory is given back at most this often.</summary>
    private static readonly TimeSpan GiveBackSpacing = TimeSpan.FromSeconds(5);
    private const int MaxRejectingAtOnce = 16;
    /// <summary>
    /// Accepts pause while fewer descriptors than this are left below the limit: every thread the
    /// runtime starts opens a few for a moment, and the process aborts when it cannot.
    /// </summary>
    public const int AcceptHeadroom = 16;

    private readonly TcpListener _listener;
    private readonly ServerLog _log;
    private readonly ConcurrentDictionary<RtspConnection, byte> _connections = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;
    private readonly Task _watching;
    private int _linkNumbers;
    private long _bodyBytes;
    private int _rejecting;
    private readonly LoggedTally _refused, _evicted;
    private int _peakConnections;
    private long _lastGiveBack;

    private RtspServer(TcpListener listener, ServerOptions options, ServerLog log, VideoSupport video)
    {
        _listener = listener;
        Options = options;
        _log = log;
        Video = video;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        FileLimit = ProcessResources.FileLimit();
        OpenAtStart = Math.Max(0, ProcessResources.OpenFiles());
        // The reserve is kept on top of what the process holds already (the runtime keeps its
        // assemblies open, two descriptors each).
        MaxConnections = FileLimit is { } limit
            ? Math.Clamp((limit - OpenAtStart - DescriptorReserve) / DescriptorsPerLink, 1, options.MaxConnections)
            : options.MaxConnections;
        _refused = new LoggedTally(log, n => $"rtsp refused {n} connection(s): {MaxConnections} are open, the most served at once");
        _evicted = new LoggedTally(log, n => $"rtsp closed {n} connection(s) that had sent nothing, to make room for newer ones at the cap of {MaxConnections}");
        _accepting = Task.Run(AcceptLoop);
        _watching = Task.Run(WatchLoop);
    }

    public ServerOptions Options { get; }
    public int Port { get; }
    public VideoSupport Video { get; }

    /// <summary>The process's limit on open files, when known.</summary>
    public int? FileLimit { get; }

    /// <summary>Descriptors the process held when the server started.</summary>
    public int OpenAtStart { get; }

    /// <summary>Control connections served at once: the option, or less when the file limit asks for it.</summary>
    public int MaxConnections { get; }

    /// <summary>Bytes of request bodies being received now, over all connections.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    /// <summary>Links with streams set up (what makes this server busy for the linkage service).</summary>
    public int LiveLinks => _connections.Keys.Count(c => c.Session != null);

    public IReadOnlyCollection<RtspConnection> Connections => _connections.Keys.ToArray();

    public static RtspServer Start(ServerOptions options, ServerLog log, VideoSupport video)
    {
        var listener = new TcpListener(options.Bind, options.Port);
        // "::" means every address, IPv4 ones included.
        if (options.Bind.Equals(IPAddress.IPv6Any)) listener.Server.DualMode = true;
        listener.Start(64);
        var server = new RtspServer(listener, options, log, video);
        log.Write($"rtsp server listening on {Velmora.Media.Rtsp.RtspUrl.Build(options.Bind.ToString(), server.Port)}");
        log.Write($"rtsp limits: {server.MaxConnections} connections (open files limit {server.FileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "unknown"}, {server.OpenAtStart} open), "
            + $"{options.MaxPendingSessions} links set up before play, requests within {options.RequestTimeoutSeconds:0.#} s");
        return server;
    }

    /// <summary>Asks every playing client to recentre its view.</summary>
    public void RecenterAll()
    {
        int n = 0;
        foreach (var c in _connections.Keys)
        {
            if (c.Session is not { State: LinkState.Playing }) continue;
            c.SendEvent(ServerEvents.RecenterPose);
            n++;
        }
        _log.Write($"recenter asked of {n} link(s)");
    }

    private async Task AcceptLoop()
    {
        var backoff = new AcceptBackoff(_log);
        while (!_stop.IsCancellationRequested)
        {
            TcpClient? tcp = null;
            string? failure = null;
            try
            {
                tcp = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                failure = DescriptorsLeft(tcp) is { } left && left < AcceptHeadroom
                    ? $"only {left} descriptor(s) left below the open files limit"
                    : null;
            }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e) { failure = e.Message; }
            if (tcp == null || failure != null)
            {
                // Out of descriptors (EMFILE/ENFILE, or nearly: the runtime needs a few for every
                // thread it starts, and aborts the process without them) or another failure: the
                // connection is let go, and accepts wait.
                tcp?.Dispose();
                try { await Task.Delay(backoff.Failed(failure ?? "no connection"), _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                continue;
            }
            backoff.Succeeded();
            if (_connections.Count >= MaxConnections && !MakeRoom())
            {
                Refuse(tcp);
                continue;
            }
            RtspConnection connection;
            try { connection = new RtspConnection(this, tcp, Interlocked.Increment(ref _linkNumbers), _log); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                tcp.Dispose();   // gone before it could be looked at
                continue;
            }
            _connections[connection] = 0;
            if (_connections.Count > Volatile.Read(ref _peakConnections)) Volatile.Write(ref _peakConnections, _connections.Count);
            _ = Task.Run(connection.RunAsync);
        }
    }

    /// <summary>
    /// How many descriptor numbers are left below the open files limit, at most, once this
    /// connection holds its own (null where that cannot be known). The kernel hands out the lowest
    /// free number, so every one below the connection's is in use. The limit is read each time:
    /// it can be changed under a running process.
    /// </summary>
    private static int? DescriptorsLeft(TcpClient tcp)
    {
        if (!OperatingSystem.IsLinux() || ProcessResources.FileLimit() is not { } limit) return null;
        long fd = tcp.Client.SafeHandle.DangerousGetHandle();
        return (int)Math.Max(0, limit - 1 - fd);
    }

    /// <summary>
    /// A connection over the cap: its first request is answered 503 (a few at a time, each within
    /// a second) and the connection closed; beyond those it is closed at once.
    /// </summary>
    private void Refuse(TcpClient tcp)
    {
        _refused.Add();
        if (Interlocked.Increment(ref _rejecting) > MaxRejectingAtOnce)
        {
            Interlocked.Decrement(ref _rejecting);
            tcp.Dispose();
            return;
        }
        _ = Task.Run(async () =>
        {
            try { await ConnectionRefusal.AnswerAsync(tcp, TimeSpan.FromSeconds(1)).ConfigureAwait(false); }
            finally
            {
                tcp.Dispose();
                Interlocked.Decrement(ref _rejecting);
            }
        });
    }

    /// <summary>
    /// At the cap, the connection without a link that has been quiet longest is closed to let a
    /// new one in: one that has sent nothing whole yet counts from its arrival, however recent
    /// (a client sends its first request at once, so a flood of silent peers only pushes out its
    /// own older members), one that has spoken must have been idle a second, with nothing
    /// half-sent. Links are never closed for it, and peers that keep talking are not either.
    /// </summary>
    private bool MakeRoom()
    {
        long now = Stopwatch.GetTimestamp();
        RtspConnection? oldest = null;
        bool oldestSilent = false;
        foreach (var c in _connections.Keys)
        {
            if (c.IsClosed || c.Session != null) continue;
            bool silent = c.IsSilent;
            bool quiet = silent || (c.PartialRequestSinceTicks == 0 && now - c.LastActivityTicks >= Stopwatch.Frequency);
            if (quiet && (oldest == null || c.LastActivityTicks < oldest.LastActivityTicks)) (oldest, oldestSilent) = (c, silent);
        }
        if (oldest == null) return false;
        if (oldestSilent)
        {
            oldest.Close("made room for a newer connection: sent nothing at the connection cap", logged: false);
            _evicted.Add();
        }
        else
        {
            oldest.Close("made room for a new connection: idle without a link at the connection cap");
        }

        return true;
    }

    /// <summary>Whether one more link may be set up: links set up but not playing yet are few.</summary>
    internal bool MayOpenSession() =>
        _connections.Keys.Count(c => c.Session is { State: LinkState.Ready }) < Options.MaxPendingSessions;

    internal bool TryReserveBodyBytes(int bytes)
    {
        if (Interlocked.Add(ref _bodyBytes, bytes) <= MaxBodyBytesInTotal) return true;
        Interlocked.Add(ref _bodyBytes, -bytes);
        return false;
    }

    internal void ReleaseBodyBytes(int bytes) => Interlocked.Add(ref _bodyBytes, -bytes);

    /// <summary>
    /// Once many connections have gone (a flood, or a crowd that left), their buffers are garbage
    /// no allocation will collect soon on an idle server: one compacting collection and a trim of
    /// the native allocator give the memory back to the system.
    /// </summary>
    private void GiveBackAfterBurst(long now)
    {
        int open = _connections.Count;
        if (Volatile.Read(ref _peakConnections) - open < 8 || now - _lastGiveBack < (long)(GiveBackSpacing.TotalSeconds * Stopwatch.Frequency)) return;
        _lastGiveBack = now;
        Volatile.Write(ref _peakConnections, open);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        ProcessResources.ReturnFreeMemory();
    }

    private async Task WatchLoop()
    {
        long limit = (long)(Options.LinkTimeoutSeconds * Stopwatch.Frequency);
        long requestLimit = (long)(Options.RequestTimeoutSeconds * Stopwatch.Frequency);
        double period = Math.Min(1000, Math.Min(Options.LinkTimeoutSeconds, Options.RequestTimeoutSeconds) * 250);
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromMilliseconds(period), _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            long now = Stopwatch.GetTimestamp();
            foreach (var c in _connections.Keys)
            {
                long partial = c.PartialRequestSinceTicks, stalled = c.WriteStalledSinceTicks;
                if (partial != 0 && now - partial > requestLimit)
                    c.Close($"a request did not arrive whole in {Options.RequestTimeoutSeconds:0.#} s");
                else if (stalled != 0 && now - stalled > requestLimit)
                    c.Close($"the client did not read for {Options.RequestTimeoutSeconds:0.#} s");
                else if (c.Session == null && now - c.LastActivityTicks > requestLimit)
                    c.Close($"no request in {Options.RequestTimeoutSeconds:0.#} s");
                else if (now - c.LastActivityTicks > limit)
                    c.Close($"timed out after {Options.LinkTimeoutSeconds:0.#} s without a sign of life");
            }
            _refused.Report();
            _evicted.Report();
            GiveBackAfterBurst(now);
        }
    }

    internal void Forget(RtspConnection connection) => _connections.TryRemove(connection, out _);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        foreach (var c in _connections.Keys) c.Close("server stopped");
        await Task.WhenAll(_accepting, _watching).ConfigureAwait(false);
        _stop.Dispose();
    }
}
