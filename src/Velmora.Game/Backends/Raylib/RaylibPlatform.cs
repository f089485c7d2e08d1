
using Rl = Raylib_cs.Raylib;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// The one window and GL context of the process, with what hangs off it: the render device,
/// the input source and the sound device. Every call goes on the thread that opened it.
/// </summary>
public sealed class RaylibPlatform : IDisposable
{
    private RaylibAudioStream? _audio;
    private bool _open;

    private RaylibPlatform(RaylibRenderDevice device, RaylibInputSource input)
    {
        this.device = device;
        this.input = input;
        _open = true;
    }

    public RaylibRenderDevice device { get; }

    public RaylibInputSource input { get; }

    /// <summary>True when the sound device plays the audio output; false when the silent clock runs it.</summary>
    public bool hasSoundDevice => _audio is not null;

    /// <summary>True once the user closed the window.</summary>
    public bool closeRequested => Rl.WindowShouldClose();

    /// <summary>
    /// Why no window can open here (no X display to connect to), or null. raylib ends the
    /// process when it finds no display, so this is asked first. The window draws through X11;
    /// on Wayland that is XWayland's DISPLAY.
    /// </summary>
    public static string? MissingDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display to open a window on: set DISPLAY (for example run under xvfb-run) or use --headless"
                : "the window needs an X display and only WAYLAND_DISPLAY is set: set DISPLAY (XWayland) or use --headless";
        }

        return X11Display.Check(display) is { } reason ? reason + ": set DISPLAY to a running X server (for example run under xvfb-run) or use --headless" : null;
    }

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with the reason when it cannot.</summary>
    public static RaylibPlatform Open(int width, int height, string title, int eyeWidth, int eyeHeight)
    {
        if (MissingDisplay() is { } reason) throw new InvalidOperationException(reason);
        if (width < 16 || height < 16) throw new ArgumentOutOfRangeException(nameof(width), $"window {width}x{height} is too small");
        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("the window did not open (no OpenGL 3.3 context on this display?)");
        // Escape belongs to the application (it closes the virtual keyboard), not to raylib.
        Rl.SetExitKey(Raylib_cs.KeyboardKey.Null);
        return new RaylibPlatform(new RaylibRenderDevice(eyeWidth, eyeHeight), new RaylibInputSource());
    }

    /// <summary>Plays <paramref name="output"/> on the sound device, or on the silent clock when none opens.</summary>
    public void StartAudio(AudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        _audio ??= RaylibAudioStream.TryStart(output);
        if (_audio is null)
        {
            Log.Warning("window: no sound device opened; audio runs on the silent clock");
            output.StartSilent();
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _audio?.Dispose();
        _audio = null;
        device.Dispose();
        Rl.CloseWindow();
    }
}
