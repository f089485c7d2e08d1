using System.Globalization;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Game.Backends.Raylib;
using Velmora.Game.Frames;
using Velmora.Headset;

namespace Velmora.App;

#pragma warning disable RS0030 // the app's entry point: why a run cannot start goes to standard error

/// <summary>
/// <c>velmora</c>: the application's scene on the real engine ("vmr"), linking to the stored
/// address. <c>--server HOST:PORT</c> fills the stored address when it is empty; an input
/// script (<see cref="AppInputScript"/>) can play controller input through the real pointer path.
/// </summary>
public static class AppRunner
{
    /// <summary>Runs the app on the null render device, without a window.</summary>
    /// <returns>the process exit code</returns>
    public static int RunHeadless(string? server, int? frames, string? settingsPath, string? inputScriptPath)
    {
        if (!TryPrepare(server, settingsPath, inputScriptPath, out var script))
            return 2;
        // A new world starts with an in-memory store: the opened one goes back in place.
        var settings = PlayerPrefs.store;
        // Keep only the last frames' records: an open-ended run must not grow without bound.
        var world = World.Reset(new SystemClock(), new NullRenderDevice { retainedFrames = 2 });
        PlayerPrefs.store = settings;
        world.audio.StartSilent();
        return Run(world, frames, server, script);
    }

    /// <summary>Runs the app in the desktop window, as the sample runs there.</summary>
    /// <returns>the process exit code</returns>
    public static int RunWindow(AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (RaylibPlatform.MissingDisplay() is { } reason)
        {
            Console.Error.WriteLine("velmora: " + reason);
            return 1;
        }
        if (!TryPrepare(options.ServerAddress, options.SettingsPath, options.InputScriptPath, out var script))
            return 2;
        var settings = PlayerPrefs.store;
        var runtime = HeadsetRuntime.Instance ??= new HeadsetRuntime();
        var eye = runtime.leftEye.renderDescription.resolution;
        var window = new WindowOptions
        {
            width = options.WindowWidth,
            height = options.WindowHeight,
            title = "Velmora",
            frames = options.Frames,
            screenshotPath = options.ScreenshotPath,
            screenshotEvery = options.ScreenshotEvery,
            eyeWidth = (int)eye.X,
            eyeHeight = (int)eye.Y,
        };
        var exit = 0;
        var code = WithQuitOnCancel(() => WindowHost.Run(window, (_, platform) =>
        {
            PlayerPrefs.store = settings;
            platform.device.passthrough = PassthroughRoom.Create();
            platform.device.AddUIGlyphs(AppStrings.GlyphCodepoints());
            AppInputScript.screenshotWriter = platform.device.RequestScreenshot;
            platform.device.overlay.provider = new Diagnostics.StatisticsOverlayLines().Lines;
            if (!TryBuildScene(options.ServerAddress, script, desktopPointer: true))
            {
                exit = 2;
                Application.Quit();
                return;
            }
            AttachToWindow(platform.device.passthrough);
        }, "velmora"));
        AppInputScript.screenshotWriter = null;
        return exit != 0 ? exit : code;
    }

    /// <summary>
    /// What the window adds to the app's scene: frames paced at the headset display's rate, and
    /// the room drawn while the app wants the passthrough view (before play, during anchor
    /// placement, under a transparent or volumetric stream) or the headset still shows it; under
    /// an opaque stream that plays it is hidden, as the headset's compositor would hide it.
    /// </summary>
    public static void AttachToWindow(PassthroughLayer? room)
    {
        new GameObject("DisplayFrameRate").AddComponent<DisplayFrameRate>();
        var ui = GameObject.FindObjectOfType<AppUI>(includeInactive: true);
        if (room is null || ui is null)
            return;
        var visibility = new GameObject("PassthroughVisibility").AddComponent<PassthroughVisibility>();
        visibility.layer = room;
        visibility.seen = () =>
            App.wantedPassthrough(VMRClient.state, ui.state, static () => VMRClient.volumetric, static () => VMRClient.transparent)
            || HeadsetRuntime.Instance?.passthroughEnabled == true;
    }

    /// <summary>
    /// Builds the app's scene into <paramref name="world"/> (made by the caller with the render
    /// device and audio output it chose, and the settings store in place) and runs its frames
    /// until <paramref name="frames"/> ran (null: until the application quits); then tears it down.
    /// </summary>
    /// <returns>the process exit code</returns>
    public static int Run(World world, int? frames, string? server, string? inputScript)
    {
        ArgumentNullException.ThrowIfNull(world);
        var exit = 0;
        try
        {
            WithQuitOnCancel(() =>
            {
                if (TryBuildScene(server, inputScript))
                    FrameLoop.Run(world, frames);
                else
                    exit = 2;
                return 0;
            });
        }
        finally
        {
            world.Shutdown();
        }
        return exit;
    }

    /// <summary>
    /// The app's scene in the current world, on the real engine, with the resources registered
    /// and a log line for each change of the client state, UI mode and dialog. False (after
    /// printing why) when the server address or the input script is not usable. With
    /// <paramref name="desktopPointer"/> (the window) the mouse points the right controller's ray at what it is over.
    /// </summary>
    public static bool TryBuildScene(string? server, string? inputScript, bool desktopPointer = false)
    {
        if (server is not null && !CheckAddress(server))
            return false;
        EngineRegistration.Register();
        HeadsetRuntime.Instance ??= new HeadsetRuntime();
        var settings = AppSettings.instance;
        if (server is not null && settings.address.Length == 0)
            settings.SetAddress(server);
        AppResources.Register();
        try
        {
            AppScene.Build(beforeRig: () =>
            {
                // The script's aims come after the mouse's, so a script overrides the mouse.
                if (desktopPointer) new GameObject("DesktopPointer").AddComponent<AppDesktopPointer>();
                if (inputScript is not null) AppInputScript.Parse(inputScript, new GameObject("InputScript"));
            });
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine($"velmora: {e.Message}");
            return false;
        }
        new GameObject("StatusLog").AddComponent<AppStatusLog>();
        // What is played, in the log every few seconds and once at the end.
        new GameObject("StreamStatistics").AddComponent<Diagnostics.StreamStatisticsLogger>();
        return true;
    }

    // Everything that can refuse the run is checked before a world or a window exists.
    private static bool TryPrepare(string? server, string? settingsPath, string? inputScriptPath, out string? script)
    {
        script = null;
        if (server is not null && !CheckAddress(server))
            return false;
        if (inputScriptPath is not null)
        {
            try
            {
                script = File.ReadAllText(inputScriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"velmora: cannot read the input script {inputScriptPath}: {e.Message}");
                return false;
            }
        }
        return SettingsOption.TryUse(settingsPath, Console.Error);
    }

    // Ctrl-C and SIGTERM end the frame loop, so the scene is torn down and the link says TEARDOWN.
    private static int WithQuitOnCancel(Func<int> run)
    {
        using var signals = QuitSignals.Install();
        return run();
    }

    private static bool CheckAddress(string address)
    {
        if (ServerAddressText.IsValid(address))
            return true;
        Console.Error.WriteLine($"velmora: --server needs the server's address as {ServerAddressText.Expected}, not '{address}'");
        return false;
    }
}
