using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Vmr.Messages;

/// <summary>
/// First-in first-out queue of JSON event messages. Any thread may enqueue; the main thread peeks
/// at the head and removes it. Each message lives in native memory so that the pointer handed out
/// by <see cref="TryPeek"/> stays valid and unchanged until <see cref="RemoveFirst"/>.
/// </summary>
internal sealed unsafe class MessageQueue : IDisposable
{
    /// <summary>Upper bound for messages a client that never drains can pile up; session messages are always kept.</summary>
    public const int MaxQueued = 4096;

    private readonly ConcurrentQueue<Entry> _queue = new();
    // A flood of server events must not write a line each: the first drop of a second is logged, the rest summed up.
    private readonly LogSummary _drops = new($"message queue full ({MaxQueued})", "messages dropped");
    private readonly Lock _dropsGate = new();
    private int _count;

    private sealed class Entry
    {
        public byte* Data;
        public int Length;
        public nint Source;
    }

    public int Count => Volatile.Read(ref _count);

    /// <summary>Queues a message. Non-session messages are dropped (and logged) when the queue is full.</summary>
    public bool Enqueue(nint source, string json, bool essential)
    {
        var length = Encoding.UTF8.GetByteCount(json);
        if (!essential && Volatile.Read(ref _count) >= MaxQueued)
        {
            NoteDrop(() => $"dropping: {Truncate(json)}");
            return false;
        }
        var data = (byte*)NativeMemory.Alloc((nuint)length + 1);
        fixed (char* chars = json)
            Encoding.UTF8.GetBytes(chars, json.Length, data, length);
        data[length] = 0;
        _queue.Enqueue(new Entry { Data = data, Length = length, Source = source });
        Interlocked.Increment(ref _count);
        return true;
    }

    /// <summary>Queues raw UTF-8 bytes unchanged (events from the server).</summary>
    public bool Enqueue(nint source, ReadOnlySpan<byte> utf8, bool essential)
    {
        if (!essential && Volatile.Read(ref _count) >= MaxQueued)
        {
            int length = utf8.Length;
            NoteDrop(() => $"dropping a {length}-byte message");
            return false;
        }
        var data = (byte*)NativeMemory.Alloc((nuint)utf8.Length + 1);
        utf8.CopyTo(new Span<byte>(data, utf8.Length));
        data[utf8.Length] = 0;
        _queue.Enqueue(new Entry { Data = data, Length = utf8.Length, Source = source });
        Interlocked.Increment(ref _count);
        return true;
    }

    private void NoteDrop(Func<string> first)
    {
        lock (_dropsGate) _drops.Note(EngineClock.NowMicros(), first);
    }

    /// <summary>Messages dropped so far because the queue was full.</summary>
    public long Dropped { get { lock (_dropsGate) return _drops.Total; } }

    public bool TryPeek(out nint source, out byte* data, out int length)
    {
        if (_queue.TryPeek(out var e))
        {
            source = e.Source; data = e.Data; length = e.Length;
            return true;
        }
        source = 0; data = null; length = 0;
        return false;
    }

    public void RemoveFirst()
    {
        if (_queue.TryDequeue(out var e))
        {
            Interlocked.Decrement(ref _count);
            NativeMemory.Free(e.Data);
            e.Data = null;
        }
    }

    public void Clear()
    {
        while (_queue.TryDequeue(out var e))
        {
            Interlocked.Decrement(ref _count);
            NativeMemory.Free(e.Data);
        }
    }

    public void Dispose() => Clear();

    private static string Truncate(string s) => s.Length <= 120 ? s : s[..120] + "...";
}
