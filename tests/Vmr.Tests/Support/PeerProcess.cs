using System.Diagnostics;
using System.Text.RegularExpressions;
using Velmora.Testing;

namespace Vmr.Tests.Support;

/// <summary>
/// This test assembly run as a program of its own (see Multicast/MulticastPeer.cs), inside a
/// <see cref="NetworkNamespace"/>, its output lines collected as they come. Disposing asks it to
/// quit, then kills it if it has not ended within a few seconds.
/// </summary>
internal sealed class PeerProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly string _name;

    public PeerProcess(NetworkNamespace ns, string name, params string[] args)
    {
        _name = name;
        var start = new ProcessStartInfo(ns.Enter[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var a in ns.Enter[1..]) start.ArgumentList.Add(a);
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(typeof(PeerProcess).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data is null ? null : "stderr: " + e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string[] Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string Transcript => $"--- {_name} ---\n" + string.Join("\n", Lines.TakeLast(200));

    /// <summary>Waits for a line after the first <paramref name="from"/> lines that matches; throws with the transcript if none comes.</summary>
    public Match WaitFor(Regex pattern, int from = 0, double seconds = 30) => WaitFor(pattern, _ => true, from, seconds);

    /// <summary>Like <see cref="WaitFor(Regex, int, double)"/>, for a match that also passes <paramref name="accept"/>.</summary>
    public Match WaitFor(Regex pattern, Func<Match, bool> accept, int from = 0, double seconds = 30)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var exited = _process.HasExited;
            var lines = Lines;
            for (int i = from; i < lines.Length; i++)
            {
                var m = pattern.Match(lines[i]);
                if (m.Success && accept(m)) return m;
            }
            if (exited || deadline.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException($"{_name}: no line matching {pattern} {(exited ? "before it ended" : $"within {seconds} s")}\n{Transcript}");
            Thread.Sleep(20);
        }
    }

    public int LineCount => Lines.Length;

    public void Send(string command) => _process.StandardInput.WriteLine(command);

    /// <summary>Ends the process at once, as a crash would: it sends nothing more.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit(10_000);
    }

    public bool WaitForExit(double seconds) => _process.WaitForExit(TimeSpan.FromSeconds(seconds));

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                try { Send("quit"); _process.StandardInput.Close(); } catch (IOException) { }
                if (!_process.WaitForExit(5000)) Kill();
            }
        }
        finally
        {
            _process.Dispose();
        }
    }
}
