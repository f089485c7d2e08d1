using System.Text;

namespace Velmora.Game;

/// <summary>
/// The engine log: info, warning and error lines, written to the console (standard error),
/// optionally to a log file, and to any open <see cref="LogCapture"/>. Safe from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;

    /// <summary>Whether lines are echoed to standard error. On by default.</summary>
    public static bool consoleEnabled { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? messageLogged;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error, with its type, message and stack.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.ToString());

    /// <summary>Logs an exception as an error, prefixed by what was being done.</summary>
    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Error, context + ": " + exception);

    /// <summary>Starts capturing every line until the capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        lock (Gate) Captures.Add(capture);
        return capture;
    }

    /// <summary>Also writes every line to this file (appending); replaces any previous file.</summary>
    public static void OpenFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        lock (Gate)
        {
            _file?.Dispose();
            _file = writer;
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    internal static void RemoveCapture(LogCapture capture)
    {
        lock (Gate) Captures.Remove(capture);
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, SystemClock.utcNow);
        LogCapture[] captures;
        lock (Gate)
        {
            captures = Captures.Count == 0 ? Array.Empty<LogCapture>() : Captures.ToArray();
            if (_file != null || consoleEnabled)
            {
                var line = $"{entry.Time:HH:mm:ss.fff} {LevelTag(level)} {entry.Message}";
#pragma warning disable RS0030 // the log is the console's sink
                if (consoleEnabled) Console.Error.WriteLine(line);
#pragma warning restore RS0030
                try
                {
                    _file?.WriteLine(line);
                }
                catch (IOException)
                {
                    // A full disk must not take the program down with it; the console still has the line.
                }
            }
        }
        foreach (var capture in captures) capture.Add(entry);
        try
        {
            messageLogged?.Invoke(entry);
        }
        catch (Exception)
        {
            // A failing listener must not turn a log line into a crash of the code that logged it.
        }
    }

    private static string LevelTag(LogLevel level) => level switch
    {
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };
}
