/*
 * Runs velmora-server as a child process for benchmarks that need a live server. The constructor
 * blocks until the server logs its listening address, from which Port is taken. From then on a
 * background task collects further output in a list that Lines and ClearLines share with it under
 * a lock, until Dispose kills the process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Bench;

/// <summary>velmora-server in its own process on a free loopback port, its log lines kept.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Written by the background reader and read by callers, so it is used only while locked.
    /// </summary>
    private readonly List<string> _lines = new();

    public ServerProcess(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "velmora-server.dll"));
        // The caller's arguments follow port 0, which lets the system pick a free port.
        foreach (var a in new[] { "--port", "0" }.Concat(args)) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            var line = _process.StandardOutput.ReadLine();
            if (line == null) break;
            var m = Listening().Match(line);
            // Output up to and including the listening line is not kept in Lines.
            if (!m.Success) continue;
            Port = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            // Reading on also keeps the pipe from filling up, which would block the server.
            _ = Task.Run(() =>
            {
                string? l;
                while ((l = _process.StandardOutput.ReadLine()) != null) lock (_lines) _lines.Add(l);
            });
            return;
        }
        _process.Kill(true);
        throw new InvalidOperationException("velmora-server did not start");
    }

    public int Port { get; }

    public int Pid => _process.Id;

    /// <summary>Forgets the log lines kept so far (a long soak would otherwise count them as its own growth).</summary>
    public void ClearLines()
    {
        lock (_lines) _lines.Clear();
    }

    public string[] Lines
    {
        // Hands out a copy, so callers can go through it while new lines arrive.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Dispose()
    {
        if (!_process.HasExited) { _process.Kill(true); _process.WaitForExit(5000); }
        _process.Dispose();
    }

    [GeneratedRegex(@"listening on rtsp://[^:]+:(\d+)/")]
    private static partial Regex Listening();
}
