using System.Text.RegularExpressions;

namespace Velmora.Server.Tests.Support;

/// <summary>velmora-server started on free ports for one test, always killed at the end.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(20);

    private readonly ChildProcess _process;

    private ServerProcess(string[] args, bool http, int? fileLimit)
    {
        // prlimit sets the limit and then runs the server in its own place: the pid is the server's.
        var options = new ChildProcessOptions
        {
            Name = "velmora-server",
            Launcher = fileLimit is { } files ? ["prlimit", $"--nofile={files}:{files}"] : [],
        };
        string[] ports = http ? ["--port", "0", "--http", "0"] : ["--port", "0"];
        _process = new ChildProcess("velmora-server", options, [.. ports, .. args]);
    }

    public static ServerProcess Start(params string[] args) => Start(false, args);

    /// <summary>A server whose process may open at most <paramref name="files"/> files.</summary>
    public static ServerProcess StartWithFileLimit(int files, params string[] args) => Start(false, args, files);

    public static ServerProcess Start(bool http, params string[] args) => Start(http, args, null);

    private static ServerProcess Start(bool http, string[] args, int? fileLimit)
    {
        var p = new ServerProcess(args, http, fileLimit);
        try
        {
            p.RtspPort = p.ListeningPort(RtspLine(), "velmora-server did not start");
            if (http)
                p.HttpPort = p.ListeningPort(HttpLine(), "the enterprise service did not start");
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    private int ListeningPort(Regex line, string failure)
    {
        var m = _process.WaitForLine(line, StartTimeout)
            ?? throw (_process.HasExited
                ? new InvalidOperationException("velmora-server exited:\n" + Log)
                : new TimeoutException(failure + ":\n" + Log));
        return int.Parse(m.Groups[1].Value);
    }

    public int Pid => _process.Pid;

    /// <summary>Sockets the server process holds open now (Linux: from /proc).</summary>
    public int OpenSockets() =>
        new DirectoryInfo($"/proc/{Pid}/fd").EnumerateFileSystemInfos()
            .Count(f => { try { return f.LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true; } catch (IOException) { return false; } });

    /// <summary>Threads, open files (of them sockets) and resident memory (MiB) of the server process now, from /proc.</summary>
    public ServerResources Resources()
    {
        var status = File.ReadAllLines($"/proc/{Pid}/status");
        static long Field(string[] lines, string name) =>
            long.Parse(lines.First(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0]);
        return new ServerResources((int)Field(status, "Threads"), Directory.GetFileSystemEntries($"/proc/{Pid}/fd").Length, OpenSockets(),
            Field(status, "VmRSS") / 1024.0);
    }

    public bool HasExited => _process.HasExited;

    public int RtspPort { get; private set; }
    public int HttpPort { get; private set; }
    public string Url => $"rtsp://127.0.0.1:{RtspPort}/";

    public string Log => string.Join("\n", _process.Lines);

    public void SendConsoleLine(string line) => _process.Send(line);

    /// <summary>Waits for a log line containing <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, TimeSpan timeout) => _process.WaitForLine(new Regex(Regex.Escape(text)), timeout) != null;

    [GeneratedRegex(@"rtsp server listening on rtsp://[^:]+:(\d+)/")]
    private static partial Regex RtspLine();

    [GeneratedRegex(@"enterprise service listening on [^ ]+:(\d+)$")]
    private static partial Regex HttpLine();

    public void Dispose() => _process.Dispose();
}
