using System.Globalization;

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
        string stamped = DateTime.UtcNow.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line;
        lock (_lock)
        {
            _out.WriteLine(stamped);
            _out.Flush();
        }
    }
}
