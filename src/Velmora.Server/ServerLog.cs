using System.Globalization;
using System.Text;

namespace Velmora.Server;

/// <summary>One line per event, time-stamped, safe to call from any thread.</summary>
public sealed class ServerLog
{
    readonly TextWriter _out;
    readonly Lock _lock = new();

    public ServerLog(TextWriter output) { _out = output; }

    public static ServerLog Console { get; } = new(System.Console.Out);

    public void Write(string line)
    {
        string stamped = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + OneLine(line);
        lock (_lock)
        {
            _out.WriteLine(stamped);
            _out.Flush();
        }
    }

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
