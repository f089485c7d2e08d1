using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Server.Link;

namespace Velmora.Server.Rtsp;

/// <summary>
/// The RTSP server: accepts any number of links, each on its own control connection, and ends
/// links that show no sign of life for the configured time.
/// </summary>
public sealed class RtspServer : IAsyncDisposable
{
    readonly TcpListener _listener;
    readonly ServerLog _log;
    readonly ConcurrentDictionary<RtspConnection, byte> _connections = new();
    readonly CancellationTokenSource _stop = new();
    readonly Task _accepting;
    readonly Task _watching;
    int _linkNumbers;

    RtspServer(TcpListener listener, ServerOptions options, ServerLog log, VideoSupport video)
    {
        _listener = listener;
        Options = options;
        _log = log;
        Video = video;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
        _watching = Task.Run(WatchLoop);
    }

    public ServerOptions Options { get; }
    public int Port { get; }
    public VideoSupport Video { get; }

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

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            var connection = new RtspConnection(this, tcp, Interlocked.Increment(ref _linkNumbers), _log);
            _connections[connection] = 0;
            _ = Task.Run(connection.RunAsync);
        }
    }

    async Task WatchLoop()
    {
        long limit = (long)(Options.LinkTimeoutSeconds * Stopwatch.Frequency);
        while (!_stop.IsCancellationRequested)
        {
            try { await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, Options.LinkTimeoutSeconds * 250)), _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            long now = Stopwatch.GetTimestamp();
            foreach (var c in _connections.Keys)
                if (now - c.LastActivityTicks > limit)
                    c.Close($"timed out after {Options.LinkTimeoutSeconds:0.#} s without a sign of life");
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
