using System.ComponentModel;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Velmora.Testing;

/// <summary>
/// A program a test runs beside itself: one of the product's executables (a .dll next to the
/// test assembly, run with <c>dotnet</c>) or a peer tool (ffmpeg, GStreamer, python3), its output
/// lines collected as they come. Disposing asks it to quit through its standard input when it has
/// a <see cref="ChildProcessOptions.QuitLine"/> (the product's executables quit on "q"), then kills
/// it with its children if it has not ended within a few seconds.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private const int TranscriptLines = 400;

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly Lock _gate = new();
    private readonly ChildProcessOptions _options;
    private readonly string _name;

    public ChildProcess(string assemblyName, params string[] args) : this(assemblyName, new ChildProcessOptions { QuitLine = "q" }, args)
    {
    }

    /// <summary>Runs it through <paramref name="launcher"/> (a command line that runs what follows, such as nsenter's).</summary>
    public ChildProcess(string[] launcher, string assemblyName, params string[] args)
        : this(assemblyName, new ChildProcessOptions { Launcher = launcher, QuitLine = "q" }, args)
    {
    }

    /// <param name="environment">Variables set for the child on top of this process's.</param>
    public ChildProcess(string assemblyName, IReadOnlyDictionary<string, string> environment, params string[] args)
        : this(assemblyName, new ChildProcessOptions { Environment = environment, QuitLine = "q" }, args)
    {
    }

    /// <summary>Runs the product's executable (or test assembly) <paramref name="assemblyName"/>.dll from next to this test assembly.</summary>
    public ChildProcess(string assemblyName, ChildProcessOptions options, params string[] args)
        : this(DotnetCommand(assemblyName, args), options with { Name = options.Name ?? assemblyName })
    {
    }

    private ChildProcess(IReadOnlyList<string> command, ChildProcessOptions options, string? commandLine = null)
    {
        _options = options;
        _name = options.Name ?? command[0];
        var line = options.Launcher.Concat(command).ToArray();
        if (commandLine != null && line.Length > 1)
            throw new ArgumentException("a command line goes with a program alone, not with a launcher or a list of arguments", nameof(commandLine));
        var start = new ProcessStartInfo(line[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var part in line[1..])
            start.ArgumentList.Add(part);
        if (commandLine != null)
            start.Arguments = commandLine;
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (var (name, value) in options.Environment)
            start.Environment[name] = value;

        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data is null ? null : options.ErrorPrefix + e.Data);
        try
        {
            _process.Start();
        }
        catch (Win32Exception e)
        {
            _process.Dispose();
            throw new InvalidOperationException(
                $"{line[0]} could not run ({e.Message}){(options.InstallHint is { } hint ? ": " + hint : "")}", e);
        }
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Runs a program (found on PATH, or a path) with these arguments.</summary>
    public static ChildProcess Program(string file, IEnumerable<string> args, ChildProcessOptions? options = null) =>
        new([file, .. args], options ?? new ChildProcessOptions());

    /// <summary>Runs a program with a command line, split into arguments the way the runtime splits one.</summary>
    public static ChildProcess Program(string file, string commandLine, ChildProcessOptions? options = null) =>
        new([file], options ?? new ChildProcessOptions(), commandLine);

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    public string[] Lines
    {
        get { lock (_gate) return _lines.ToArray(); }
    }

    public int LineCount
    {
        get { lock (_gate) return _lines.Count; }
    }

    /// <summary>What it printed so far (the last few hundred lines), for failure messages.</summary>
    public string Transcript
    {
        get
        {
            var lines = Lines;
            var skipped = Math.Max(0, lines.Length - TranscriptLines);
            var head = skipped > 0 ? $"--- {_name} ({skipped} earlier lines left out) ---\n" : $"--- {_name} ---\n";
            return head + string.Join("\n", lines.Skip(skipped));
        }
    }

    /// <summary>Writes a line to its standard input.</summary>
    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Sends a signal (by name, as kill(1) takes it) to the process.</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
    }

    /// <summary>Ends the process and its children at once, as a crash would: it sends nothing more.</summary>
    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
    }

    /// <summary>
    /// Waits for the first output line from line <paramref name="from"/> on that matches (and that
    /// <paramref name="accept"/> takes); null if none came in time or the process ended first.
    /// </summary>
    public Match? WaitForLine(Regex pattern, TimeSpan timeout, int from = 0, Func<Match, bool>? accept = null)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            // Once it has ended, its last lines are read in before the final look.
            var exited = _process.HasExited;
            if (exited)
                DrainOutput();
            var lines = Lines;
            for (var i = from; i < lines.Length; i++)
            {
                var match = pattern.Match(lines[i]);
                if (match.Success && (accept?.Invoke(match) ?? true))
                    return match;
            }
            if (exited || deadline.Elapsed >= timeout)
                return null;
            Thread.Sleep(20);
        }
    }

    /// <summary>Like <see cref="WaitForLine"/>, but a line that does not come throws, with the transcript.</summary>
    public Match Expect(Regex pattern, int from = 0, Func<Match, bool>? accept = null, double seconds = 30) =>
        WaitForLine(pattern, TimeSpan.FromSeconds(seconds), from, accept)
        ?? throw new TimeoutException(
            $"{_name}: no line matching {pattern} {(_process.HasExited ? "before it ended" : $"within {seconds} s")}\n{Transcript}");

    /// <summary>Waits for the process to end by itself, and then for its last output lines.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
            return false;
        DrainOutput();
        return true;
    }

    private static string[] DotnetCommand(string assemblyName, string[] args)
    {
        var directory = AppContext.BaseDirectory;
        var dll = Path.Combine(directory, assemblyName + ".dll");
        if (!File.Exists(dll))
            throw new FileNotFoundException($"{assemblyName}.dll is not next to the test assembly", dll);
        var command = new List<string> { Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet" };
        // A referenced executable's own runtime configuration may not be copied; the test
        // assembly's configuration beside it names the same shared frameworks.
        if (!File.Exists(Path.Combine(directory, assemblyName + ".runtimeconfig.json")))
        {
            var config = Directory.GetFiles(directory, "*.Tests.runtimeconfig.json").FirstOrDefault()
                ?? throw new FileNotFoundException($"no test assembly's runtime configuration in {directory} to run {assemblyName} with");
            command.AddRange(["exec", "--runtimeconfig", config]);
        }
        command.Add(dll);
        command.AddRange(args);
        return command.ToArray();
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
                if (_options.QuitLine is { } quit)
                {
                    try
                    {
                        _process.StandardInput.WriteLine(quit);
                        _process.StandardInput.Close();
                    }
                    catch (IOException)
                    {
                    }
                    _process.WaitForExit(5000);
                }
                if (!_process.HasExited)
                    Kill();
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
