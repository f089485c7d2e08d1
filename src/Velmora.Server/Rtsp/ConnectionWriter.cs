using System.Buffers;
using System.Diagnostics;
using System.Threading.Channels;

namespace Velmora.Server.Rtsp;

/// <summary>
/// What a control connection sends (answers, event requests, interleaved media) queued and
/// written by one task of its own, so that a client that does not read never blocks the thread
/// that answers it, or any other link. The queue is bounded in bytes: media beyond the media
/// bound is dropped (a real-time stream skips ahead; the client asks for a key frame), and a
/// message that does not fit under the hard bound fails, after which the owner closes the link.
/// </summary>
public sealed class ConnectionWriter
{
    // Media packets are many and small: their buffers come from the shared pool. Messages are
    // few, and may be large (an echoed user data): theirs are plain arrays the collector takes back.
    private readonly struct Item(byte[] buffer, int length, bool pooled)
    {
        public byte[] Buffer { get; } = buffer;
        public int Length { get; } = length;
        public bool Pooled { get; } = pooled;

        public void Release()
        {
            if (Pooled) ArrayPool<byte>.Shared.Return(Buffer);
        }
    }

    private readonly Stream _stream;
    private readonly Channel<Item> _queue = Channel.CreateUnbounded<Item>(new UnboundedChannelOptions { SingleReader = true });
    private readonly int _maxBytes, _maxMediaBytes;
    private readonly Action<string> _failed;
    private readonly Task _writing;
    private long _queuedBytes;
    private long _writeStarted;
    private long _mediaDropped;

    public ConnectionWriter(Stream stream, int maxBytes, int maxMediaBytes, Action<string> failed)
    {
        _stream = stream;
        _maxBytes = maxBytes;
        _maxMediaBytes = Math.Min(maxMediaBytes, maxBytes);
        _failed = failed;
        _writing = Task.Run(WriteLoop);
    }

    public long QueuedBytes => Interlocked.Read(ref _queuedBytes);
    public long MediaDropped => Interlocked.Read(ref _mediaDropped);

    /// <summary>Since when the write under way has not finished (Stopwatch ticks), or 0 when none is.</summary>
    public long WriteStartedTicks => Interlocked.Read(ref _writeStarted);

    /// <summary>Queues an answer or a request; false when the queue is full (the client does not read).</summary>
    public bool TryQueueMessage(ReadOnlySpan<byte> bytes) => TryQueue(bytes, [], _maxBytes, counted: false);

    /// <summary>Queues interleaved media (its frame header, then the packet); dropped (false) when the client is that far behind.</summary>
    public bool TryQueueMedia(ReadOnlySpan<byte> head, ReadOnlySpan<byte> packet) => TryQueue(head, packet, _maxMediaBytes, counted: true);

    private bool TryQueue(ReadOnlySpan<byte> head, ReadOnlySpan<byte> body, int bound, bool counted)
    {
        int length = head.Length + body.Length;
        if (Interlocked.Add(ref _queuedBytes, length) > bound)
        {
            Interlocked.Add(ref _queuedBytes, -length);
            if (counted) Interlocked.Increment(ref _mediaDropped);
            return false;
        }
        var buffer = counted ? ArrayPool<byte>.Shared.Rent(length) : new byte[length];
        head.CopyTo(buffer);
        body.CopyTo(buffer.AsSpan(head.Length));
        var item = new Item(buffer, length, counted);
        if (_queue.Writer.TryWrite(item)) return true;
        Interlocked.Add(ref _queuedBytes, -length);
        item.Release();
        return false;
    }

    private async Task WriteLoop()
    {
        var reader = _queue.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (reader.TryRead(out var item))
                {
                    try
                    {
                        Interlocked.Exchange(ref _writeStarted, Stopwatch.GetTimestamp());
                        await _stream.WriteAsync(item.Buffer.AsMemory(0, item.Length)).ConfigureAwait(false);
                    }
                    finally
                    {
                        Interlocked.Exchange(ref _writeStarted, 0);
                        Interlocked.Add(ref _queuedBytes, -item.Length);
                        item.Release();
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException or InvalidOperationException)
        {
            _queue.Writer.TryComplete();
            _failed("write failed: " + e.Message);
        }
        Drain();
    }

    private void Drain()
    {
        while (_queue.Reader.TryRead(out var item))
        {
            Interlocked.Add(ref _queuedBytes, -item.Length);
            item.Release();
        }
    }

    /// <summary>Stops taking more; what is queued is still written until the stream closes.</summary>
    public void Complete() => _queue.Writer.TryComplete();

    /// <summary>Waits (bounded) for the queue to be written out.</summary>
    public Task Completion => _writing;
}
