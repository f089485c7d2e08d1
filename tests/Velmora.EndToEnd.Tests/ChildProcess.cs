using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// One of the product's executables (a .dll next to this test assembly) run with
/// <c>dotnet</c>, its output lines collected as they come. Disposing asks it to quit through
/// its standard input, then kills it (with its children) if it has not ended within a few seconds.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Lock _gate = new();
    private readonly string _name;

    public ChildProcess(string assemblyName, params string[] args) : this([], assemblyName, new Dictionary<string, string>(), args)
    {
    }

    /// <summary>Runs it through <paramref name="launcher"/> (a command line that runs what follows, such as nsenter's).</summary>
    public ChildProcess(string[] launcher, string assemblyName, params string[] args) : this(launcher, assemblyName, new Dictionary<string, string>(), args)
    {
    }

    /// <param name="environment">Variables set for the child on top of this process's.</param>
    public ChildProcess(string assemblyName, IReadOnlyDictionary<string, string> environment, params string[] args) : this([], assemblyName, environment, args)
    {
    }

    private ChildProcess(string[] launcher, string assemblyName, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        _name = assemblyName;
        var directory = AppContext.BaseDirectory;
        var dll = Path.Combine(directory, assemblyName + ".dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException($"{assemblyName}.dll is not next to the test assembly", dll);

        var start = new ProcessStartInfo(launcher.Length > 0 ? launcher[0] : "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = directory,
        };
        if (launcher.Length > 0)
        {
            foreach (var part in launcher[1..])
                start.ArgumentList.Add(part);
            start.ArgumentList.Add("dotnet");
        }
        // A referenced executable's own runtime configuration may not be copied; this test
        // assembly's configuration names the same shared frameworks.
        if (!File.Exists(Path.Combine(directory, assemblyName + ".runtimeconfig.json")))
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add("--runtimeconfig");
            start.ArgumentList.Add(Path.Combine(directory, typeof(ChildProcess).Assembly.GetName().Name + ".runtimeconfig.json"));
        }
        start.ArgumentList.Add(dll);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in environment)
            start.Environment[name] = value;

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    /// <summary>Sends a signal (by name, as kill(1) takes it) to the process.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    public int ExitCode => _process.ExitCode;

    public string[] Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    /// <summary>Everything it printed so far, for failure messages.</summary>
    public string Transcript => $"--- {_name} ---\n" + string.Join("\n", Lines);

    /// <summary>Waits for the first output line that matches; null if none came in time or the process ended first.</summary>
    public Match? WaitForLine(Regex pattern, TimeSpan timeout)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Once it has ended, its last lines are read in before the final look.
            var exited = _process.HasExited;
            if (exited)
                DrainOutput();
            foreach (var line in Lines)
            {
                var match = pattern.Match(line);
                if (match.Success)
                    return match;
            }
            if (exited || deadline.Elapsed >= timeout)
                return null;
            Thread.Sleep(50);
        }
    }

    /// <summary>Waits for the process to end by itself, and then for its last output lines.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit((int)timeout.TotalMilliseconds))
            return false;
        DrainOutput();
        return true;
    }

    // A timed WaitForExit returns without waiting for the redirected output to reach its end, so
    // lines printed just before the exit may still be on their way; wait for them, boundedly.
    private void DrainOutput()
    {
        using var drained = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            _process.WaitForExitAsync(drained.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_gate)
            _lines.Add(line);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                try
                {
                    _process.StandardInput.WriteLine("q");
                    _process.StandardInput.Close();
                }
                catch (IOException)
                {
                }
                if (!_process.WaitForExit(5000))
                {
                    _process.Kill(entireProcessTree: true);
                    _process.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
        finally
        {
            _process.Dispose();
        }
    }
}
