using System.Diagnostics;

namespace Velmora.Game;

/// <summary>
/// The audio output: 48 kHz interleaved stereo float in buffers of <see cref="bufferFrames"/>
/// frames. For every buffer, each active behaviour with <c>OnAudioFilterRead</c> gets a buffer
/// (holding its object's <see cref="AudioSource"/> clip, else silence) on the audio thread; the
/// buffers are summed into the output. A sound device pulls with <see cref="Render"/> from its
/// callback; <see cref="StartSilent"/> runs a thread paced by the real clock that does the same
/// when there is no device. Nothing thrown by a filter escapes to the device.
/// </summary>
public sealed class AudioOutput
{
    private readonly Lock _gate = new();
    private Behaviour[] _filters = [];
    private AudioSource[] _sources = [];
    private float[] _scratch = [];
    private float[] _deviceBuffer = [];
    private Thread? _thread;
    private volatile bool _running;
    private IAudioSink? _sink;
    private long _renderedFrames;
    private long _buffers;
    private readonly HashSet<Type> _failedFilterTypes = new();
    private readonly Lock _failedFilterGate = new();

    internal AudioOutput() { }

    public int sampleRate => AudioSettings.SampleRate;

    public int channels => AudioSettings.Channels;

    /// <summary>Frames per buffer of the silent thread (10.7 ms).</summary>
    public int bufferFrames { get; set; } = 512;

    /// <summary>Frames rendered since start.</summary>
    public long renderedFrames => Interlocked.Read(ref _renderedFrames);

    /// <summary>Buffers rendered since start.</summary>
    public long buffersRendered => Interlocked.Read(ref _buffers);

    /// <summary>True while the silent, clock-paced thread runs.</summary>
    public bool isRunning => _running;

    /// <summary>
    /// Fills one interleaved stereo buffer: calls every active filter once and sums the results.
    /// Call it from the sound device's callback (the audio thread).
    /// </summary>
    public void Render(float[] output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (output.Length % AudioSettings.Channels != 0) throw new ArgumentException("buffer length must be a whole number of stereo frames", nameof(output));
        Array.Clear(output);
        var filters = Volatile.Read(ref _filters);
        var sources = Volatile.Read(ref _sources);
        if (_scratch.Length != output.Length) _scratch = new float[output.Length];
        foreach (var source in sources)
        {
            if (!IsLive(source) || HasFilterOnSameObject(source, filters)) continue;
            source.MixClip(output);
        }
        foreach (var filter in filters)
        {
            if (!IsLive(filter)) continue;
            Array.Clear(_scratch);
            var source = SourceOnSameObject(filter, sources);
            if (source != null && IsLive(source)) source.MixClip(_scratch);
            try
            {
                filter.CallOnAudioFilterRead(_scratch, AudioSettings.Channels);
            }
            catch (Exception e)
            {
                // Logged once per behaviour type: the audio thread calls it about a hundred times a second.
                bool first;
                lock (_failedFilterGate) first = _failedFilterTypes.Add(filter.GetType());
                if (first) Log.Exception(e, $"OnAudioFilterRead of {filter}");
                continue;
            }
            for (var i = 0; i < output.Length; i++) output[i] += _scratch[i];
        }
        Interlocked.Add(ref _renderedFrames, output.Length / AudioSettings.Channels);
        Interlocked.Increment(ref _buffers);
    }

    /// <summary>
    /// Fills a buffer a sound device owns (for instance a native callback's memory): renders into
    /// an array kept for this, then copies. Allocates only when the buffer size changes.
    /// </summary>
    public void Render(Span<float> output)
    {
        if (_deviceBuffer.Length != output.Length) _deviceBuffer = new float[output.Length];
        Render(_deviceBuffer);
        _deviceBuffer.AsSpan().CopyTo(output);
    }

    /// <summary>Starts the silent audio thread (no sound device), optionally handing each buffer to a sink.</summary>
    public void StartSilent(IAudioSink? sink = null)
    {
        lock (_gate)
        {
            if (_running) return;
            _sink = sink;
            _running = true;
            _thread = new Thread(RunSilent) { IsBackground = true, Name = "velmora-audio" };
            _thread.Start();
        }
    }

    /// <summary>Stops the silent thread and waits (at most a second) for it to end.</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _running = false;
            thread = _thread;
            _thread = null;
        }
        if (thread != null && thread != Thread.CurrentThread) thread.Join(TimeSpan.FromSeconds(1));
    }

    internal void AddFilter(Behaviour b)
    {
        lock (_gate) Volatile.Write(ref _filters, [.. _filters, b]);
    }

    internal void RemoveFilter(Behaviour b)
    {
        lock (_gate) Volatile.Write(ref _filters, _filters.Where(f => f != b).ToArray());
    }

    internal void AddSource(AudioSource s)
    {
        lock (_gate) Volatile.Write(ref _sources, [.. _sources, s]);
    }

    internal void RemoveSource(AudioSource s)
    {
        lock (_gate) Volatile.Write(ref _sources, _sources.Where(x => x != s).ToArray());
    }

    private static bool IsLive(Behaviour b) => b.enabled && b.Awoken && !b.IsDestroyed && (b.Owner?.activeInHierarchy ?? false);

    // The audio thread never walks component lists (the main thread may be changing them): it
    // only reads the copy-on-write arrays.
    private static AudioSource? SourceOnSameObject(Behaviour filter, AudioSource[] sources)
    {
        foreach (var s in sources)
            if (s.Owner == filter.Owner) return s;
        return null;
    }

    private static bool HasFilterOnSameObject(AudioSource source, Behaviour[] filters)
    {
        foreach (var f in filters)
            if (f.Owner == source.Owner && IsLive(f)) return true;
        return false;
    }

    private void RunSilent()
    {
        var buffer = new float[bufferFrames * AudioSettings.Channels];
        var period = bufferFrames / (double)AudioSettings.SampleRate;
        var clock = Stopwatch.StartNew();
        long done = 0;
        while (_running)
        {
            var due = done * period;
            var wait = due - clock.Elapsed.TotalSeconds;
            if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(wait, 0.05)));
            if (!_running) break;
            if (clock.Elapsed.TotalSeconds < due) continue;
            if (buffer.Length != bufferFrames * AudioSettings.Channels) buffer = new float[bufferFrames * AudioSettings.Channels];
            try
            {
                Render(buffer);
                _sink?.Write(buffer);
            }
            catch (Exception e)
            {
                Log.Exception(e, "audio output");
            }
            done++;
            // After a stall (debugger, overloaded machine) do not race to catch up.
            if (clock.Elapsed.TotalSeconds - done * period > 0.5) done = (long)(clock.Elapsed.TotalSeconds / period);
        }
    }
}
