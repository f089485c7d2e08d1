namespace Velmora.Headset;

/// <summary>
/// A Wi-Fi multicast lock: while held, the device passes multicast packets to the app.
/// Reference-counted by default: every <see cref="Acquire"/> needs its own
/// <see cref="Release"/>, and releasing more often than acquired is an error. Without
/// reference counting, one release ends any number of acquires and releasing an unheld lock
/// does nothing. Thread-safe.
/// </summary>
public sealed class MulticastLock
{
    private readonly Lock _gate = new();
    private bool _referenceCounted = true;
    private int _count;
    private bool _held;

    internal MulticastLock(string tag) => this.tag = tag;

    public string tag { get; }

    public bool IsHeld
    {
        get { lock (_gate) return _held; }
    }

    /// <summary>Chooses counting before first use; default true.</summary>
    public void SetReferenceCounted(bool referenceCounted)
    {
        lock (_gate)
            _referenceCounted = referenceCounted;
    }

    public void Acquire()
    {
        lock (_gate)
        {
            if (_referenceCounted)
                _count++;
            if (_held)
                return;
            _held = true;
            DeviceBridge.LockStateChanged(true);
        }
    }

    /// <exception cref="InvalidOperationException">A counted lock released more often than acquired.</exception>
    public void Release()
    {
        lock (_gate)
        {
            if (_referenceCounted)
            {
                if (_count == 0)
                    throw new InvalidOperationException($"MulticastLock under-locked {tag}");
                if (--_count > 0)
                    return;
            }
            if (!_held)
                return;
            _held = false;
            DeviceBridge.LockStateChanged(false);
        }
    }

    public override string ToString() => $"MulticastLock {tag} held={IsHeld}";
}
