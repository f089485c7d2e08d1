using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Velmora.Media.Timing;

namespace Velmora.Server;

/// <summary>
/// One line per event, time-stamped, safe to call from any thread and never blocking it: lines
/// go through a bounded queue to a writer thread of their own. When the output does not keep up
/// (a pipe nobody reads) the queue fills, further lines are dropped and counted, and the count is
/// written where they were dropped, before the next line that was kept.
/// </summary>
public sealed class ServerLog : IDisposable
{
    public const int DefaultCapacity = 4096;

    private readonly TextWriter _out;
    private readonly record struct Entry(string Line, long DroppedBefore);

    private readonly BlockingCollection<Entry> _lines;
    private readonly Thread _writer;
    private long _dropped, _unreported;

    public ServerLog(TextWriter output, int capacity = DefaultCapacity)
    {
        _out = output;
        _lines = new BlockingCollection<Entry>(new ConcurrentQueue<Entry>(), capacity);
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "server log" };
        _writer.Start();
    }

#pragma warning disable RS0030 // the log is the console's sink
    public static ServerLog Console { get; } = new(System.Console.Out);
#pragma warning restore RS0030

    /// <summary>Lines dropped so far because the output did not keep up.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Write(string line)
    {
        string stamped = WallClock.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + OneLine(line);
        long before = Interlocked.Exchange(ref _unreported, 0);
        bool added;
        try { added = _lines.TryAdd(new Entry(stamped, before)); }
        catch (InvalidOperationException) { added = false; }   // flushed: the process is ending
        if (added) return;
        Interlocked.Add(ref _unreported, before + 1);
        Interlocked.Increment(ref _dropped);
    }

    private void WriteDropped(long count) =>
        _out.WriteLine(WallClock.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + $" log: {count} line(s) dropped, the output did not keep up");

    private void WriteLoop()
    {
        try
        {
            foreach (var entry in _lines.GetConsumingEnumerable())
            {
                if (entry.DroppedBefore > 0) WriteDropped(entry.DroppedBefore);
                _out.WriteLine(entry.Line);
                if (_lines.Count == 0) _out.Flush();
            }
            if (Interlocked.Exchange(ref _unreported, 0) is > 0 and var last) WriteDropped(last);
            _out.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The output is gone (a closed pipe): nothing more can be said.
        }
    }

    /// <summary>Writes what is queued (waiting at most <paramref name="timeout"/>) and stops the writer.</summary>
    public void Flush(TimeSpan timeout)
    {
        _lines.CompleteAdding();
        _writer.Join(timeout);
    }

    public void Dispose() => Flush(TimeSpan.FromSeconds(2));

    /// <summary>
    /// Control characters escaped: lines carry text clients chose (user, place, commands), which
    /// must not start log lines of their own that readers of the log would take for events.
    /// </summary>
    internal static string OneLine(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (!char.IsControl(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}
