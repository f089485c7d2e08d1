namespace Velmora.Game;

/// <summary>
/// Collects every log line written while it is open (from any thread). Dispose to stop capturing.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly Lock _gate = new();
    private readonly List<LogEntry> _entries = new();
    private bool _disposed;

    internal LogCapture() { }

    /// <summary>A snapshot of the captured lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The captured messages of one level.</summary>
    public IReadOnlyList<string> Messages(LogLevel level) =>
        entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    /// <summary>True when a line of that level contains the text.</summary>
    public bool Contains(LogLevel level, string text) =>
        entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>Forgets what was captured so far.</summary>
    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    internal void Add(LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Log.RemoveCapture(this);
    }
}
