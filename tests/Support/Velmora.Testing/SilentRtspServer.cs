using System.Net;
using System.Net.Sockets;
using Velmora.Media.Rtsp;

namespace Velmora.Testing;

/// <summary>
/// An RTSP server on 127.0.0.1 that links like a real one (OPTIONS, SET_PARAMETER, DESCRIBE
/// with one H.264 stream, SETUP over UDP, PLAY, keep-alives, TEARDOWN) and then sends no media
/// at all: a server whose encoder died, or whose packets a firewall drops.
/// </summary>
public sealed class SilentRtspServer : IDisposable
{
    private const string Sdp = "v=0\r\no=- 1 1 IN IP4 127.0.0.1\r\ns=silent\r\nt=0 0\r\na=control:*\r\n" +
        "m=video 0 RTP/AVP 96\r\na=rtpmap:96 H264/90000\r\na=fmtp:96 packetization-mode=1\r\na=control:stream=0\r\n";

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<IDisposable> _owned = new();
    private int _connections, _plays;

    public SilentRtspServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public int Connections => Volatile.Read(ref _connections);
    /// <summary>PLAY requests answered, over every connection.</summary>
    public int Plays => Volatile.Read(ref _plays);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) { return; }
            Interlocked.Increment(ref _connections);
            lock (_owned) _owned.Add(client);
            new Thread(() => Serve(client)) { IsBackground = true, Name = "silent rtsp" }.Start();
        }
    }

    private void Serve(Socket client)
    {
        var reader = new RtspMessageReader();
        try
        {
            while (true)
            {
                var buffer = reader.GetBuffer(16 * 1024);
                int n = client.Receive(buffer.Span);
                if (n == 0) return;
                reader.Advance(n);
                while (reader.Read(out var message, out _) is var status && status != RtspReadStatus.NeedMoreData)
                {
                    if (status == RtspReadStatus.Error) return;
                    if (message is not RtspRequest req) continue;
                    var answer = Answer(req);
                    var bytes = answer.ToBytes();
                    client.Send(bytes);
                }
            }
        }
        catch (Exception) { /* the client went away, or the server was disposed */ }
    }

    private RtspResponse Answer(RtspRequest req)
    {
        var r = req.CreateResponse(RtspStatus.Ok);
        switch (req.Method.ToUpperInvariant())
        {
            case "OPTIONS":
                r.Headers.Set("Public", "OPTIONS, DESCRIBE, SETUP, PLAY, PAUSE, TEARDOWN, GET_PARAMETER, SET_PARAMETER");
                break;
            case "DESCRIBE":
                r.ContentType = "application/sdp";
                r.BodyText = Sdp;
                break;
            case "SETUP":
                if (!RtspTransport.TryParse(req.Headers.Get("Transport"), out var t, out _) || t.IsTcp || t.ClientPort is null)
                    return req.CreateResponse(RtspStatus.UnsupportedTransport);
                // Real ports, so that the client's packets land somewhere; nothing is ever sent from them.
                var rtp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                var rtcp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                lock (_owned) { _owned.Add(rtp); _owned.Add(rtcp); }
                t.ServerPort = (((IPEndPoint)rtp.Client.LocalEndPoint!).Port, ((IPEndPoint)rtcp.Client.LocalEndPoint!).Port);
                r.Headers.Set("Transport", t.ToString());
                r.Headers.Set("Session", "51;timeout=60");
                break;
            case "PLAY":
                Interlocked.Increment(ref _plays);
                r.Headers.Set("Session", "51;timeout=60");
                break;
        }
        return r;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_owned) foreach (var d in _owned) d.Dispose();
    }
}
