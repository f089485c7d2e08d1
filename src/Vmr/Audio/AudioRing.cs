namespace Vmr.Audio;

/// <summary>
/// Lock-free single-producer single-consumer ring of interleaved float samples. The decode
/// thread writes, the audio thread reads; neither ever waits for the other. Indices grow
/// without bound (64-bit) and are masked on access.
/// </summary>
internal sealed class AudioRing
{
    private readonly float[] _buffer;
    private readonly long _mask;
    private long _writeIndex;   // written only by the producer
    private long _readIndex;    // written only by the consumer
    private int _resetRequested;

    public AudioRing(int minimumCapacity)
    {
        if (minimumCapacity <= 0) throw new ArgumentOutOfRangeException(nameof(minimumCapacity));
        var capacity = 1;
        while (capacity < minimumCapacity) capacity <<= 1;
        _buffer = new float[capacity];
        _mask = capacity - 1;
    }

    public int Capacity => _buffer.Length;

    /// <summary>Samples ready for the consumer (approximate when read from a third thread).</summary>
    public int Available => (int)(Volatile.Read(ref _writeIndex) - Volatile.Read(ref _readIndex));

    /// <summary>Producer: appends samples; what does not fit is dropped. Returns the number written.</summary>
    public int Write(ReadOnlySpan<float> samples)
    {
        var write = _writeIndex;
        var read = Volatile.Read(ref _readIndex);
        var free = _buffer.Length - (int)(write - read);
        var n = Math.Min(free, samples.Length);
        if (n <= 0) return 0;
        var start = (int)(write & _mask);
        var first = Math.Min(n, _buffer.Length - start);
        samples[..first].CopyTo(_buffer.AsSpan(start, first));
        if (n > first) samples[first..n].CopyTo(_buffer.AsSpan(0, n - first));
        Volatile.Write(ref _writeIndex, write + n);
        return n;
    }

    /// <summary>Consumer: copies up to <paramref name="destination"/>.Length samples; returns how many.</summary>
    public int Read(Span<float> destination)
    {
        ApplyReset();
        var read = _readIndex;
        var write = Volatile.Read(ref _writeIndex);
        var n = (int)Math.Min(write - read, destination.Length);
        if (n <= 0) return 0;
        var start = (int)(read & _mask);
        var first = Math.Min(n, _buffer.Length - start);
        _buffer.AsSpan(start, first).CopyTo(destination);
        if (n > first) _buffer.AsSpan(0, n - first).CopyTo(destination[first..]);
        Volatile.Write(ref _readIndex, read + n);
        return n;
    }

    /// <summary>Consumer: drops samples so that at most <paramref name="keep"/> stay queued (bounds the latency).</summary>
    public void TrimTo(int keep)
    {
        ApplyReset();
        var write = Volatile.Read(ref _writeIndex);
        if (write - _readIndex > keep) Volatile.Write(ref _readIndex, write - keep);
    }

    /// <summary>Any thread: asks the consumer to drop everything queued at its next read.</summary>
    public void RequestReset() => Volatile.Write(ref _resetRequested, 1);

    private void ApplyReset()
    {
        if (Volatile.Read(ref _resetRequested) != 0 && Interlocked.Exchange(ref _resetRequested, 0) != 0)
            Volatile.Write(ref _readIndex, Volatile.Read(ref _writeIndex));
    }
}
