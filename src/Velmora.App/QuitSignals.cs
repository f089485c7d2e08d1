using System.Runtime.InteropServices;
using Velmora.Game;

namespace Velmora.App;

#pragma warning disable RS0030 // the executable's Ctrl-C handling

/// <summary>
/// Ctrl-C and SIGTERM ask the application to quit instead of killing the process, so that the
/// frame loop ends and the scene is torn down: the client disconnects and the server hears a
/// TEARDOWN. Disposing restores the default handling.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration? _term;
    private volatile bool _requested;

    private QuitSignals()
    {
        Console.CancelKeyPress += OnCancel;
        if (!OperatingSystem.IsWindows())
            _term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
    }

    /// <summary>Whether a signal asked the run to end.</summary>
    public bool requested => _requested;

    public static QuitSignals Install() => new();

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Quit();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        Quit();
    }

    private void Quit()
    {
        _requested = true;
        Application.Quit();
    }

    public void Dispose()
    {
        Console.CancelKeyPress -= OnCancel;
        _term?.Dispose();
    }
}
