using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Media.Rtsp;

namespace Velmora.Testing;

/// <summary>
/// An RTSP proxy on 127.0.0.1 that puts deterministic faults on the media of one stream. The
/// RTSP conversation passes through (interleaved data unchanged); each UDP SETUP gets a relay
/// of its own whose ports replace client_port in the request and server_port in the answer,
/// so that the client sees the relay as the server and the server sees it as the client.
/// The server's RTP on the stream set up <see cref="FaultStream"/>-th (0: the first, video
/// for velmora-server) goes through <see cref="Pattern"/>; everything else is relayed as is.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly TcpListener _listener;
    private readonly IPEndPoint _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly BlockingCollection<Held> _held = new();
    private readonly List<IDisposable> _owned = new();
    private readonly Thread _delayLine;
    private readonly long _started = Stopwatch.GetTimestamp();
    private long _forwarded, _dropped, _heldCount, _duplicated;

    private readonly record struct Held(long DueTicks, byte[] Data, Socket Socket, IPEndPoint Target);

    public FaultProxy(int serverPort, FaultPattern pattern, int faultStream = 0)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        Pattern = pattern;
        FaultStream = faultStream;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _delayLine = new Thread(DelayLine) { IsBackground = true, Name = "fault proxy delay line" };
        _delayLine.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public FaultPattern Pattern { get; }
    public int FaultStream { get; }

    /// <summary>Packets of the faulted stream: passed on, dropped, held back, and sent twice.</summary>
    public long Forwarded => Interlocked.Read(ref _forwarded);
    public long Dropped => Interlocked.Read(ref _dropped);
    public long HeldBack => Interlocked.Read(ref _heldCount);
    public long Duplicated => Interlocked.Read(ref _duplicated);
    /// <summary>RTSP connections relayed so far.</summary>
    public int Connections { get; private set; }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            Connections++;
            var server = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            client.NoDelay = true;
            try { await server.ConnectAsync(_server, _stop.Token).ConfigureAwait(false); }
            catch (Exception) { client.Dispose(); server.Dispose(); continue; }
            var conversation = new Conversation(this, client, server);
            lock (_owned) _owned.Add(conversation);
            conversation.Start();
        }
    }

    /// <summary>The server's RTP of one relayed stream: the pattern decides what reaches the client.</summary>
    internal void Relay(FaultDecider? decider, ReadOnlySpan<byte> packet, Socket from, IPEndPoint to)
    {
        // Microseconds since the proxy started: the raw timestamp times a million overflows after a few hours of uptime.
        var action = decider?.Next((long)Stopwatch.GetElapsedTime(_started).TotalMicroseconds) ?? FaultAction.Forward;
        if (decider is not null && action == FaultAction.Forward) Interlocked.Increment(ref _forwarded);
        switch (action)
        {
            case FaultAction.Drop:
                Interlocked.Increment(ref _dropped);
                return;
            case FaultAction.Hold:
                Interlocked.Increment(ref _heldCount);
                _held.Add(new Held(Stopwatch.GetTimestamp() + (long)(Pattern.HoldFor.TotalSeconds * Stopwatch.Frequency), packet.ToArray(), from, to));
                return;
            case FaultAction.Duplicate:
                Interlocked.Increment(ref _duplicated);
                SendTo(from, packet, to);
                break;
        }
        SendTo(from, packet, to);
    }

    internal static void SendTo(Socket socket, ReadOnlySpan<byte> packet, IPEndPoint to)
    {
        try { socket.SendTo(packet, SocketFlags.None, to); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    // Every hold lasts the same time, so packets leave in the order they were held.
    private void DelayLine()
    {
        try
        {
            foreach (var h in _held.GetConsumingEnumerable(_stop.Token))
            {
                while (Stopwatch.GetTimestamp() < h.DueTicks)
                {
                    var left = (h.DueTicks - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
                    Thread.Sleep((int)Math.Clamp(left, 0, 5));
                }
                SendTo(h.Socket, h.Data, h.Target);
            }
        }
        catch (Exception) { /* disposed */ }
    }

    internal void Own(IDisposable d) { lock (_owned) _owned.Add(d); }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_owned) foreach (var d in _owned) d.Dispose();
        _delayLine.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>One relayed RTSP connection: messages pumped both ways, SETUP transports rewritten.</summary>
    private sealed class Conversation : IDisposable
    {
        private readonly FaultProxy _proxy;
        private readonly Socket _client, _server;
        private readonly ConcurrentDictionary<int, UdpRelay> _pendingSetups = new();
        private int _setups;

        public Conversation(FaultProxy proxy, Socket client, Socket server)
        {
            _proxy = proxy;
            _client = client;
            _server = server;
        }

        public void Start()
        {
            new Thread(() => Pump(_client, _server, fromClient: true)) { IsBackground = true, Name = "fault proxy client" }.Start();
            new Thread(() => Pump(_server, _client, fromClient: false)) { IsBackground = true, Name = "fault proxy server" }.Start();
        }

        private void Pump(Socket from, Socket to, bool fromClient)
        {
            var reader = new RtspMessageReader();
            try
            {
                while (true)
                {
                    var buffer = reader.GetBuffer(64 * 1024);
                    int n = from.Receive(buffer.Span);
                    if (n == 0) break;
                    reader.Advance(n);
                    while (true)
                    {
                        var status = reader.Read(out var message, out var frame);
                        if (status == RtspReadStatus.NeedMoreData) break;
                        if (status == RtspReadStatus.Error) throw new IOException(reader.Error);
                        if (status == RtspReadStatus.Interleaved)
                        {
                            var framed = new byte[frame.Payload.Length + RtspInterleavedFrame.HeaderSize];
                            int len = RtspInterleavedFrame.Write(framed, frame.Channel, frame.Payload.Span);
                            Send(to, framed.AsSpan(0, len));
                            continue;
                        }
                        if (fromClient && message is RtspRequest req) RewriteSetup(req);
                        if (!fromClient && message is RtspResponse resp) RewriteAnswer(resp);
                        Send(to, message!.ToBytes());
                    }
                }
            }
            catch (Exception) { /* either side closed, or the proxy was disposed: the conversation ends */ }
            finally
            {
                try { to.Shutdown(SocketShutdown.Both); } catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            }
        }

        private static void Send(Socket s, ReadOnlySpan<byte> data)
        {
            while (!data.IsEmpty) data = data[s.Send(data)..];
        }

        private void RewriteSetup(RtspRequest req)
        {
            if (!string.Equals(req.Method, "SETUP", StringComparison.OrdinalIgnoreCase)) return;
            if (!RtspTransport.TryParse(req.Headers.Get("Transport"), out var t, out _) || t.IsTcp || t.ClientPort is not { } ports) return;
            var clientAddress = V4(((IPEndPoint)_client.RemoteEndPoint!).Address);
            int index = _setups++;
            var relay = new UdpRelay(_proxy, new IPEndPoint(clientAddress, ports.Rtp), new IPEndPoint(clientAddress, ports.Rtcp),
                index == _proxy.FaultStream ? new FaultDecider(_proxy.Pattern) : null);
            _proxy.Own(relay);
            t.ClientPort = relay.ServerSidePorts;
            req.Headers.Set("Transport", t.ToString());
            _pendingSetups[req.CSeq] = relay;
        }

        private void RewriteAnswer(RtspResponse resp)
        {
            if (!_pendingSetups.TryRemove(resp.CSeq, out var relay)) return;
            if (!RtspTransport.TryParse(resp.Headers.Get("Transport"), out var t, out _) || t.ServerPort is not { } ports) return;
            var serverAddress = V4(((IPEndPoint)_server.RemoteEndPoint!).Address);
            relay.SetServer(new IPEndPoint(serverAddress, ports.Rtp), new IPEndPoint(serverAddress, ports.Rtcp));
            t.ServerPort = relay.ClientSidePorts;
            t.Source = null;
            resp.Headers.Set("Transport", t.ToString());
        }

        // The relay's sockets are IPv4; a dual-mode TCP socket names IPv4 peers as mapped IPv6.
        private static IPAddress V4(IPAddress a) => a.IsIPv4MappedToIPv6 ? a.MapToIPv4() : a;

        public void Dispose()
        {
            _client.Dispose();
            _server.Dispose();
        }
    }
}
