using System.ComponentModel;
using System.Diagnostics;

namespace Velmora.Testing;

/// <summary>Runs a command-line tool to its end with a time limit; a missing tool fails the test with what to install.</summary>
public static class Tool
{
    /// <summary>What a tool run ended with; deconstructs to the exit code and all its output (standard output, then errors).</summary>
    public readonly record struct Result(int ExitCode, string Output, string Errors)
    {
        public void Deconstruct(out int exitCode, out string allOutput)
        {
            exitCode = ExitCode;
            allOutput = Output + Errors;
        }
    }

    public static Result Run(string name, TimeSpan timeout, params string[] args) =>
        Run(name, "run ./test (scripts/setup.sh installs the tools the tests use)", timeout, args);

    public static Result Run(string name, string installHint, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException($"'{name}' could not run ({e.Message}): {installHint}", e);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
                throw new TimeoutException($"{name} {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
            }
            p.WaitForExit();
            return new Result(p.ExitCode, stdout.Result, stderr.Result);
        }
    }
}
