using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.Server.Tests.Support;

/// <summary>velmora-server started on free ports for one test, always killed at the end.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly TaskCompletionSource<int> _rtspPort = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<int> _httpPort = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(string[] args, bool http, int? fileLimit = null)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        // prlimit sets the limit and then runs the server in its own place: the pid is the server's.
        var psi = new ProcessStartInfo(fileLimit == null ? dotnet : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (fileLimit is { } files)
        {
            psi.ArgumentList.Add($"--nofile={files}:{files}");
            psi.ArgumentList.Add(dotnet);
        }
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmora-server.dll"));
        psi.ArgumentList.Add("--port");
        psi.ArgumentList.Add("0");
        if (http) { psi.ArgumentList.Add("--http"); psi.ArgumentList.Add("0"); }
        foreach (var a in args) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        _process.Exited += (_, _) => { _rtspPort.TrySetException(new InvalidOperationException("velmora-server exited:\n" + Log)); _httpPort.TrySetException(new InvalidOperationException("velmora-server exited:\n" + Log)); };
        _process.EnableRaisingEvents = true;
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
            if (!p._rtspPort.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("velmora-server did not start:\n" + p.Log);
            p.RtspPort = p._rtspPort.Task.Result;
            if (http)
            {
                if (!p._httpPort.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the enterprise service did not start:\n" + p.Log);
                p.HttpPort = p._httpPort.Task.Result;
            }
            return p;
        }
        catch
        {
            p.Dispose();
            throw;
        }
    }

    public int Pid => _process.Id;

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

    public string Log { get { lock (_lines) return string.Join("\n", _lines); } }

    public void SendConsoleLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for a log line containing <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            lock (_lines) if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal))) return true;
            Thread.Sleep(20);
        }
        return false;
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        lock (_lines) _lines.Add(line);
        var m = RtspLine().Match(line);
        if (m.Success) _rtspPort.TrySetResult(int.Parse(m.Groups[1].Value));
        m = HttpLine().Match(line);
        if (m.Success) _httpPort.TrySetResult(int.Parse(m.Groups[1].Value));
    }

    [GeneratedRegex(@"rtsp server listening on rtsp://[^:]+:(\d+)/")]
    private static partial Regex RtspLine();

    [GeneratedRegex(@"enterprise service listening on [^ ]+:(\d+)$")]
    private static partial Regex HttpLine();

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
