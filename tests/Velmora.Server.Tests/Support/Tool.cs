/*
 * Starts a tool without a shell, collects both output streams while it runs, and returns its exit
 * code with standard output followed by standard error.
 */
using System.Diagnostics;

namespace Velmora.Server.Tests.Support;

/// <summary>Runs a command-line tool with a time limit; a missing tool fails the test with what to install.</summary>
public static class Tool
{
    public static (int ExitCode, string Output) Run(string name, TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each argument is passed whole, so one containing spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"'{name}' is not installed: run ./test (it installs ffmpeg and gstreamer1.0-tools) or apt-get install ffmpeg gstreamer1.0-tools gstreamer1.0-libav");
        }
        using (p)
        {
            // Both reads start before the wait; a tool that filled an unread pipe would block and
            // never exit.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                // Child processes are killed too, so none outlives the failed test.
                p.Kill(entireProcessTree: true);
                p.WaitForExit(5000);
                throw new TimeoutException($"{name} did not finish in {timeout.TotalSeconds} s");
            }
            p.WaitForExit();
            return (p.ExitCode, stdout.Result + stderr.Result);
        }
    }
}
