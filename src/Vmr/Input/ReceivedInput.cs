using System.Collections.Concurrent;

namespace Vmr.Input;

/// <summary>
/// The input the server sent back. The network thread posts values; the main thread latches
/// them at <see cref="UpdateFrame"/>: a state stays until replaced, a pointer hit or a vibration
/// is readable only during the frame in which it became visible. Readers run on the main thread.
/// </summary>
internal sealed class ReceivedInput
{
    private readonly ConcurrentQueue<ReceivedValue> _incoming = new();
    private readonly Dictionary<int, byte> _states = new();
    private readonly Dictionary<int, PointerHit> _hits = new();
    private readonly Dictionary<int, (float Frequency, float Amplitude)> _vibrations = new();
    private int _pendingCount;

    /// <summary>Bound on values waiting for the next frame; a flood from a peer cannot grow memory without limit.</summary>
    public const int MaxPending = 65536;

    private static int Key(byte device, byte control) => device << 8 | control;

    /// <summary>Any thread.</summary>
    public bool Post(in ReceivedValue value)
    {
        if (Volatile.Read(ref _pendingCount) >= MaxPending) return false;
        Interlocked.Increment(ref _pendingCount);
        _incoming.Enqueue(value);
        return true;
    }

    /// <summary>Main thread: makes the values received since the last call visible.</summary>
    public void UpdateFrame()
    {
        _hits.Clear();
        _vibrations.Clear();
        while (_incoming.TryDequeue(out var v))
        {
            Interlocked.Decrement(ref _pendingCount);
            var key = Key(v.Device, v.Control);
            switch (v.Kind)
            {
                case ReceivedKind.State: _states[key] = v.State; break;
                case ReceivedKind.PointerHit: _hits[key] = v.Hit; break;
                case ReceivedKind.Vibration: _vibrations[key] = (v.Frequency, v.Amplitude); break;
            }
        }
    }

    /// <summary>Main thread: forgets everything, including values not yet latched.</summary>
    public void Clear()
    {
        while (_incoming.TryDequeue(out _)) Interlocked.Decrement(ref _pendingCount);
        _states.Clear();
        _hits.Clear();
        _vibrations.Clear();
    }

    public bool TryGetState(byte device, byte control, out byte state) => _states.TryGetValue(Key(device, control), out state);

    public bool TryGetPointerHit(byte device, byte control, out PointerHit hit) => _hits.TryGetValue(Key(device, control), out hit);

    public bool TryGetVibration(byte device, byte control, out float frequency, out float amplitude)
    {
        if (_vibrations.TryGetValue(Key(device, control), out var v))
        {
            frequency = v.Frequency; amplitude = v.Amplitude;
            return true;
        }
        frequency = 0; amplitude = 0;
        return false;
    }
}
