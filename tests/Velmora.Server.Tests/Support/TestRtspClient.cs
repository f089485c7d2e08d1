/*
 * Pairs RTSP answers with requests by CSeq. A sender registers a completion source, writes the
 * request and blocks, while one background loop parses the connection and completes the matching
 * source. The same loop queues interleaved payloads by channel and event bodies in Events, so
 * tests read from thread-safe collections and never from the socket. Closed is set once the loop
 * ends, and Dispose ends it by closing the socket.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Velmora.Media.Rtsp;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// A small RTSP client for the tests: sends requests, waits (bounded) for their answers, and
/// collects what the server sends unasked: its SET_PARAMETER events (answered 200) and
/// interleaved packets per channel.
/// </summary>
public sealed class TestRtspClient : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private readonly TcpClient _tcp = new();
    private readonly NetworkStream _stream;
    /// <summary>
    /// The test thread and the read loop both write; the lock keeps a request and an automatic 200
    /// from mixing their bytes.
    /// </summary>
    private readonly Lock _write = new();
    private readonly ConcurrentDictionary<int, TaskCompletionSource<RtspResponse>> _pending = new();
    private readonly Task _reading;
    private int _cseq;

    public TestRtspClient(int port)
    {
        // Wait returns false only on a timeout; a refused connection surfaces as an
        // AggregateException instead.
        if (!_tcp.ConnectAsync("127.0.0.1", port).Wait(Wait)) throw new TimeoutException("connect");
        _stream = _tcp.GetStream();
        // Started last, because the loop uses the stream assigned just above.
        _reading = Task.Run(ReadLoop);
    }

    public string Url { get; set; } = "";
    /// <summary>
    /// Taken from any answer to Send that carries a session, then added to later requests until a
    /// successful TEARDOWN clears it.
    /// </summary>
    public string? SessionId { get; private set; }
    public BlockingCollection<string> Events { get; } = new();
    public ConcurrentDictionary<int, BlockingCollection<byte[]>> Channels { get; } = new();
    public TaskCompletionSource Closed { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool WaitClosed(TimeSpan timeout) => Closed.Task.Wait(timeout);

    /// <summary>
    /// Either the test or the read loop may ask for a channel first; both get the same queue, so
    /// packets that arrive before the test looks are kept.
    /// </summary>
    public BlockingCollection<byte[]> Channel(int ch) => Channels.GetOrAdd(ch, _ => new BlockingCollection<byte[]>());

    public RtspResponse Send(string method, string? uri = null, Action<RtspRequest>? fill = null)
    {
        var req = new RtspRequest(method, uri ?? Url) { CSeq = Interlocked.Increment(ref _cseq) };
        if (SessionId != null) req.Session = new RtspSessionHeader(SessionId, null);
        // Runs after the defaults are set, so a test can replace the session or headers. The
        // pending entry below is keyed by the CSeq that results.
        fill?.Invoke(req);
        var tcs = new TaskCompletionSource<RtspResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Must come before the write: an answer that finds no entry is dropped by the read loop,
        // and the caller would then time out.
        _pending[req.CSeq] = tcs;
        Write(req.ToBytes());
        if (!tcs.Task.Wait(Wait)) throw new TimeoutException($"no answer to {method}");
        var r = tcs.Task.Result;
        if (r.Session is { } s) SessionId = s.Id;
        // Comes after the line above, since the TEARDOWN answer may itself carry the session and
        // would set it again.
        if (method == "TEARDOWN" && r.IsSuccess) SessionId = null;
        return r;
    }

    /// <summary>
    /// Sends <paramref name="count"/> requests in one write, without waiting between them, and
    /// returns the statuses of their answers in order: what reaches the server is a burst,
    /// however slowly this process runs.
    /// </summary>
    public List<int> SendPipelined(int count, string method, Action<RtspRequest>? fill = null)
    {
        var waits = new List<Task<RtspResponse>>(count);
        using var burst = new MemoryStream();
        for (var i = 0; i < count; i++)
        {
            var req = new RtspRequest(method, Url) { CSeq = Interlocked.Increment(ref _cseq) };
            // The whole burst uses the session known beforehand; unlike Send, this method does not
            // take one over from the answers.
            if (SessionId != null) req.Session = new RtspSessionHeader(SessionId, null);
            fill?.Invoke(req);
            var tcs = new TaskCompletionSource<RtspResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            _pending[req.CSeq] = tcs;
            waits.Add(tcs.Task);
            burst.Write(req.ToBytes());
        }
        Write(burst.ToArray());
        if (!Task.WaitAll([.. waits], Wait)) throw new TimeoutException($"not every {method} of the burst was answered");
        // The tasks are listed in sending order, so the statuses keep that order even if answers
        // arrive in another.
        return waits.Select(t => t.Result.StatusCode).ToList();
    }

    public void SendInterleaved(byte channel, ReadOnlySpan<byte> payload)
    {
        // The four extra bytes are the interleaved header: a dollar sign, the channel and a 16-bit
        // length.
        var b = new byte[payload.Length + 4];
        RtspInterleavedFrame.Write(b, channel, payload);
        Write(b);
    }

    public void Write(byte[] bytes)
    {
        lock (_write) _stream.Write(bytes);
    }

    /// <summary>The next event body, or null after the timeout.</summary>
    public string? NextEvent(TimeSpan timeout) => Events.TryTake(out var e, timeout) ? e : null;

    private async Task ReadLoop()
    {
        var reader = new RtspMessageReader();
        try
        {
            while (true)
            {
                var status = reader.Read(out var message, out var frame);
                if (status == RtspReadStatus.NeedMoreData)
                {
                    // The socket is read only when the parser has run out, so several messages
                    // received in one read are all handled first.
                    int n = await _stream.ReadAsync(reader.GetBuffer());
                    if (n == 0) break;
                    reader.Advance(n);
                    continue;
                }
                if (status == RtspReadStatus.Error) break;
                // The queue gets its own copy of the payload, independent of the reader's buffer.
                if (status == RtspReadStatus.Interleaved) { Channel(frame.Channel).Add(frame.Payload.ToArray()); continue; }
                if (message is RtspResponse r && _pending.TryRemove(r.CSeq, out var tcs))
                {
                    tcs.TrySetResult(r);
                }
                else if (message is RtspRequest q)
                {
                    // Only event bodies are kept, but each request from the server is answered
                    // 200.
                    if (q.Method == "SET_PARAMETER" && q.ContentType == "application/x-velmora-event+json") Events.Add(q.BodyText);
                    Write(q.CreateResponse(200).ToBytes());
                }
            }
        }
        catch (Exception) { }
        // Reached on a remote close, a parse error or an exception alike, so WaitClosed tells that
        // the connection ended but not why.
        Closed.TrySetResult();
    }

    public void Dispose()
    {
        // Closing the socket breaks the loop's pending read; waiting first would only use up the
        // time limit.
        _tcp.Dispose();
        _reading.Wait(TimeSpan.FromSeconds(5));
    }
}
