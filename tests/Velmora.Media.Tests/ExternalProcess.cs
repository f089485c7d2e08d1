using System.Diagnostics;
using System.Text;

namespace Velmora.Media.Tests;

/// <summary>
/// A peer program (ffmpeg, gst-launch-1.0, python3) started by a test. Its error output is
/// collected in the background so that it never blocks; disposing ends it if it still runs.
/// </summary>
internal sealed class ExternalProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private ExternalProcess(Process process) => _process = process;

    /// <param name="readOutput">Keep standard output for <see cref="ReadLineAsync"/>; otherwise it is drained.</param>
    public static ExternalProcess Start(string file, string arguments, string installHint, bool readOutput = false)
    {
        var psi = new ProcessStartInfo(file, arguments) { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException($"{file} is needed for this test: {installHint}", e);
        }
        var ep = new ExternalProcess(p);
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (ep._errors) ep._errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        if (!readOutput)
        {
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
        }
        return ep;
    }

    public string Errors { get { lock (_errors) return _errors.ToString(); } }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;
    public bool WaitForExit(int milliseconds) => _process.WaitForExit(milliseconds);

    public Task<string?> ReadLineAsync(CancellationToken token) => _process.StandardOutput.ReadLineAsync(token).AsTask().WaitAsync(token);

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _process.Dispose();
    }
}
