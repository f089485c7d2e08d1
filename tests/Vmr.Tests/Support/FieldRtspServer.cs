using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmora.Media.Rtsp;

namespace Vmr.Tests.Support;

/// <summary>
/// An RTSP server as found in the field, answering with exact bytes: each request goes to a
/// script that gives the raw answer text (null: no answer) and whether to close the connection
/// after it. It records every request with the number of the connection it came on.
/// </summary>
internal sealed class FieldRtspServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Thread _thread;
    private volatile bool _stopped;

    public FieldRtspServer(Func<RtspRequest, int, (string? Answer, bool Close)> script)
    {
        Script = script;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _thread = new Thread(Run) { IsBackground = true, Name = "field rtsp" };
        _thread.Start();
    }

    public int Port { get; }
    public Func<RtspRequest, int, (string? Answer, bool Close)> Script { get; }
    public ConcurrentQueue<(int Connection, RtspRequest Request)> Requests { get; } = new();
    public int Connections;

    /// <summary>An answer with the request's CSeq and the given status line and headers.</summary>
    public static string Answer(RtspRequest req, string status, string headers = "", string body = "") =>
        $"RTSP/1.0 {status}\r\nCSeq: {req.CSeq}\r\n{headers}" +
        (body.Length > 0 ? $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}" : "\r\n");

    private void Run()
    {
        try
        {
            while (!_stopped)
            {
                using var client = _listener.AcceptSocket();
                var connection = Interlocked.Increment(ref Connections);
                var reader = new RtspMessageReader();
                var open = true;
                while (open && !_stopped)
                {
                    var buf = reader.GetBuffer(65536);
                    var n = client.Receive(buf.Span);
                    if (n == 0) break;
                    reader.Advance(n);
                    while (open)
                    {
                        var s = reader.Read(out var msg, out _);
                        if (s is RtspReadStatus.NeedMoreData or RtspReadStatus.Error) break;
                        if (msg is not RtspRequest req) continue;
                        Requests.Enqueue((connection, req));
                        var (answer, close) = Script(req, connection);
                        if (answer is not null) client.Send(Encoding.UTF8.GetBytes(answer));
                        if (close)
                        {
                            client.Shutdown(SocketShutdown.Both);
                            open = false;
                        }
                    }
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        _stopped = true;
        _listener.Stop();
        _thread.Join(TimeSpan.FromSeconds(3));
    }
}
