/*
 * Plays the server side of RTSP for a test, on a background thread that accepts one client after
 * another. Received bytes go through RtspMessageReader, which sorts them into requests, answers
 * and interleaved packets, each recorded in its own queue. Requests also go to Script, whose
 * answer is sent back on the same connection. Tests read the queues and push bytes of their own
 * through Send from another thread, so sending is locked and the queues are concurrent.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Media.Rtsp;
using Velmora.Testing;

namespace Vmr.Tests.Support;

/// <summary>
/// A stand-in RTSP server for unit tests: answers each request through a script (null: no
/// answer at all), records what it received, and can push raw bytes (server requests,
/// interleaved packets, garbage) to the engine. One connection at a time, on 127.0.0.1.
/// </summary>
internal sealed class ScriptedRtspServer : IDisposable
{
    /// <summary>
    /// Describes two streams: H.264 video with payload type 96 at stream=0, and an input stream
    /// with payload type 100 at stream=1. The control names are relative, so a client sends one
    /// SETUP for each stream it wants.
    /// </summary>
    public const string DefaultSdp = "v=0\r\no=- 1 1 IN IP4 127.0.0.1\r\ns=test\r\nt=0 0\r\na=control:*\r\na=x-velmora-transparent:1\r\na=x-velmora-volumetric:0\r\na=x-velmora-layout:sbs\r\n" +
        "m=video 0 RTP/AVP 96\r\na=rtpmap:96 H264/90000\r\na=fmtp:96 packetization-mode=1\r\na=control:stream=0\r\n" +
        "m=application 0 RTP/AVP 100\r\na=rtpmap:100 x-velmora-input/1000\r\na=control:stream=1\r\n";

    private readonly TcpListener _listener;
    private readonly Thread _thread;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Set by the server thread on accept and not cleared when the connection ends, so it tells
    /// that a client has connected, not that it still is.
    /// </summary>
    private Socket? _client;

    /// <summary>
    /// Script is set and the listener started before the thread runs, so Port is valid and a client
    /// can connect as soon as the constructor returns.
    /// </summary>
    public ScriptedRtspServer(Func<RtspRequest, RtspResponse?>? script = null)
    {
        Script = script ?? DefaultAnswer;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "scripted rtsp" };
        _thread.Start();
    }

    public int Port { get; }
    /// <summary>
    /// Runs on the server thread, and is looked up anew for each request, so a test can swap it in
    /// the middle of a connection.
    /// </summary>
    public Func<RtspRequest, RtspResponse?> Script { get; set; }
    public ConcurrentQueue<RtspRequest> Requests { get; } = new();
    public ConcurrentQueue<RtspResponse> ClientAnswers { get; } = new();
    public ConcurrentQueue<(byte Channel, byte[] Data)> Interleaved { get; } = new();

    public IEnumerable<string> Methods => Requests.Select(r => r.Method);

    /// <summary>While set, the server reads nothing more from its connection (a peer that hangs); its receive buffer stays small.</summary>
    public volatile bool StopReading;

    /// <summary>The standard answers, with <paramref name="sdp"/> as the description.</summary>
    public static Func<RtspRequest, RtspResponse?> Describing(string sdp) => req =>
    {
        var r = DefaultAnswer(req);
        // DefaultAnswer has already set the content type, so only the body needs replacing.
        if (req.Method == "DESCRIBE") r.BodyText = sdp;
        return r;
    };

    /// <summary>The standard answers of a server that plays along (interleaved TCP only).</summary>
    public static RtspResponse DefaultAnswer(RtspRequest req)
    {
        var r = req.CreateResponse(200);
        switch (req.Method)
        {
            case "DESCRIBE":
                r.ContentType = "application/sdp";
                r.BodyText = DefaultSdp;
                break;
            case "SETUP":
                var t = req.Headers.Get("Transport") ?? "";
                // A SETUP that does not offer TCP gets 461, Unsupported Transport, which lets a
                // test see how the client falls back from UDP.
                if (!t.Contains("TCP")) return req.CreateResponse(461);
                // Echoing the offer accepts the client's own choice of interleaved channels.
                r.Headers.Set("Transport", t);
                r.Headers.Set("Session", "abc123;timeout=60");
                break;
        }
        return r;
    }

    public void Send(ReadOnlySpan<byte> bytes)
    {
        var c = _client ?? throw new InvalidOperationException("no client connected");
        // Answers come from the server thread and pushed bytes from the test's thread. The lock
        // keeps one message from landing in the middle of another.
        lock (this) c.Send(bytes);
    }

    public void Send(string text) => Send(Encoding.UTF8.GetBytes(text));

    public void SendInterleaved(byte channel, ReadOnlySpan<byte> payload)
    {
        // The four extra bytes hold the interleaved header: a dollar sign, the channel and a
        // 16-bit length.
        var buf = new byte[payload.Length + 4];
        RtspInterleavedFrame.Write(buf, channel, payload);
        Send(buf);
    }

    public bool WaitConnected(TimeSpan timeout) => MessageLog.WaitUntil(() => _client is not null, timeout);

    private void Run()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = _listener.AcceptSocket();
                // With a small buffer, a client that keeps sending while StopReading is set soon
                // finds its own sends blocked.
                client.ReceiveBufferSize = 4096;
                _client = client;
                var reader = new RtspMessageReader();
                while (!_stop.IsCancellationRequested)
                {
                    // Checked only between receives: a Receive already waiting still takes in one
                    // more chunk after the flag is set.
                    if (StopReading)
                    {
                        Thread.Sleep(10);
                        continue;
                    }
                    var buf = reader.GetBuffer(65536);
                    var n = client.Receive(buf.Span);
                    if (n == 0) break;
                    reader.Advance(n);
                    // One receive can hold several messages or only part of one, so the reader is
                    // drained before more bytes are fetched.
                    while (true)
                    {
                        var s = reader.Read(out var msg, out var frame);
                        if (s is RtspReadStatus.NeedMoreData or RtspReadStatus.Error) break;
                        if (s == RtspReadStatus.Interleaved) { Interleaved.Enqueue((frame.Channel, frame.Payload.ToArray())); continue; }
                        // An answer from the client belongs to a request that the test pushed
                        // through Send.
                        if (msg is RtspResponse resp) { ClientAnswers.Enqueue(resp); continue; }
                        var req = (RtspRequest)msg!;
                        // Recorded before the script runs, so a test sees the request even when it
                        // is left unanswered.
                        Requests.Enqueue(req);
                        var answer = Script(req);
                        if (answer is not null) Send(answer.ToBytes());
                    }
                }
                client.Dispose();
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
    }

    /// <summary>
    /// Stopping the listener breaks a waiting accept, and disposing the client breaks a waiting
    /// receive. Both surface as exceptions that Run catches, so the thread ends and the join
    /// returns early.
    /// </summary>
    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _client?.Dispose(); } catch (ObjectDisposedException) { }
        _thread.Join(TimeSpan.FromSeconds(3));
    }
}
