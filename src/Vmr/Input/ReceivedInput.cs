using System.Collections.Concurrent;
using Velmora.Media.Input;

namespace Vmr.Input;

/// <summary>
/// The input the server sent back, as the input stream's values. The network thread posts
/// values; the main thread latches them at <see cref="UpdateFrame"/>: a state stays until
/// replaced, a pointer hit or a vibration is readable only during the frame in which it became
/// visible. Values of other kinds are not feedback and are not taken. Readers run on the main thread.
/// </summary>
internal sealed class ReceivedInput
{
    /// <summary>Bound on values waiting for the next frame; a flood from a peer cannot grow memory without limit.</summary>
    public const int MaxPending = 65536;

    private readonly ConcurrentQueue<InputValue> _incoming = new();
    private readonly Dictionary<int, byte> _states = new();
    private readonly Dictionary<int, InputValue> _hits = new();
    private readonly Dictionary<int, InputValue> _vibrations = new();
    private int _pendingCount;

    private static int Key(byte device, byte control) => device << 8 | control;

    /// <summary>Whether the server sends values of this kind back: states, pointer hits, vibrations.</summary>
    public static bool IsFeedback(InputValueKind kind) =>
        kind is InputValueKind.State or InputValueKind.PointerHit or InputValueKind.Vibration;

    /// <summary>Any thread. False when the value is no feedback or too many wait for the next frame.</summary>
    public bool Post(in InputValue value)
    {
        if (!IsFeedback(value.Kind)) return false;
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
                case InputValueKind.State: _states[key] = v.ByteValue; break;
                case InputValueKind.PointerHit: _hits[key] = v; break;
                case InputValueKind.Vibration: _vibrations[key] = v; break;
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

    /// <summary>The pointer hit of this frame (origin, hit position and normal of the value), if there is one.</summary>
    public bool TryGetPointerHit(byte device, byte control, out InputValue hit) => _hits.TryGetValue(Key(device, control), out hit);

    public bool TryGetVibration(byte device, byte control, out float frequency, out float amplitude)
    {
        if (_vibrations.TryGetValue(Key(device, control), out var v))
        {
            frequency = v.Frequency;
            amplitude = v.Amplitude;
            return true;
        }
        frequency = 0; amplitude = 0;
        return false;
    }
}
