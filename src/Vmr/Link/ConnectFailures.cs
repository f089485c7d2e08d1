namespace Vmr.Link;

/// <summary>
/// Links to one server that keep failing the same way before they are set up (refused, no
/// such stream, not allowed, nothing to decode, a name that does not resolve). The client
/// retries on its own timer; here each further attempt at the same address waits a little
/// longer before it connects (1, 2, 4 ... up to 30 s), and the same failure is reported once,
/// not on every attempt. A link that is set up, or a different failure, starts afresh.
/// </summary>
internal sealed class ConnectFailures
{
    public static readonly TimeSpan MaxDelay = TimeSpan.FromSeconds(30);

    private readonly Lock _gate = new();
    private string? _target;
    private string? _reason;
    private int _count;

    private static string Key(string host, int port) => host + "\n" + port;

    /// <summary>How long a new link to this address waits before connecting.</summary>
    public TimeSpan DelayFor(string host, int port)
    {
        lock (_gate)
        {
            if (_target != Key(host, port) || _count < 2) return TimeSpan.Zero;
            var seconds = Math.Min(MaxDelay.TotalSeconds, Math.Pow(2, _count - 2));
            return TimeSpan.FromSeconds(seconds);
        }
    }

    /// <summary>Records a failure before set-up; gives how many times in a row it happened (1: new).</summary>
    public int Record(string host, int port, string reason)
    {
        lock (_gate)
        {
            var key = Key(host, port);
            if (_target == key && _reason == reason) return ++_count;
            _target = key;
            _reason = reason;
            return _count = 1;
        }
    }

    /// <summary>A link to this address was set up: its failures are over.</summary>
    public void Succeeded(string host, int port)
    {
        lock (_gate)
        {
            if (_target != Key(host, port)) return;
            _target = _reason = null;
            _count = 0;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _target = _reason = null;
            _count = 0;
        }
    }
}
