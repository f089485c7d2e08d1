using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Frames;
using Velmora.Game.Backends.Null;
using Velmora.Game.Backends.Raylib;
using Velmora.Headset;

namespace Velmora.App;

#pragma warning disable RS0030 // the sample's entry point: why a run cannot start or failed goes to standard error

/// <summary>
/// <c>velmora --sample HOST:PORT</c>: runs the headset sample scene (a camera rig with the
/// headset camera, the sample anchor and the sample context, no user interface) in place of
/// the application's scene. It links to the address, plays and logs every state change.
/// </summary>
public static class SampleRunner
{
    /// <summary>Runs the sample on the null render device, without a window.</summary>
    /// <returns>the process exit code</returns>
    public static int RunHeadless(string address, int? frames, string? settingsPath, SampleMulticastOptions? multicast = null)
    {
        if (!CheckAddress(address))
            return 2;
        // Keep only the last frames' records: an open-ended run must not grow without bound.
        var world = World.Reset(new SystemClock(), new NullRenderDevice { retainedFrames = 2 });
        // The sample reads no settings; a file given with --settings is still checked and used.
        if (!string.IsNullOrEmpty(settingsPath) && !SettingsOption.TryUse(settingsPath, Console.Error))
            return SettingsOption.RefusedExitCode;
        world.audio.StartSilent();
        return Run(address, world, frames, multicast);
    }

    /// <summary>
    /// Runs the sample in the desktop window: the eye buffers at the simulated headset's eye
    /// resolution, the passthrough room behind them, the statistics overlay on F1, sound on the
    /// sound device (or the silent clock), input from the window's keyboard, mouse and gamepad.
    /// </summary>
    /// <returns>the process exit code</returns>
    public static int RunWindow(string address, AppOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!CheckAddress(address))
            return 2;
        if (RaylibPlatform.MissingDisplay() is { } reason)
        {
            Console.Error.WriteLine("velmora: " + reason);
            return 1;
        }
        // The sample reads no settings; a file given with --settings is still checked before the
        // window opens and used once the window's world exists.
        SettingsStore? settings = null;
        if (!string.IsNullOrEmpty(options.SettingsPath))
        {
            if (!SettingsOption.TryUse(options.SettingsPath, Console.Error))
                return SettingsOption.RefusedExitCode;
            settings = PlayerPrefs.store;
        }
        var runtime = HeadsetRuntime.Instance ??= new HeadsetRuntime();
        var eye = runtime.leftEye.renderDescription.resolution;
        var window = new WindowOptions
        {
            width = options.WindowWidth,
            height = options.WindowHeight,
            title = "Velmora - headset sample - " + address,
            frames = options.Frames,
            screenshotPath = options.ScreenshotPath,
            screenshotEvery = options.ScreenshotEvery,
            eyeWidth = (int)eye.X,
            eyeHeight = (int)eye.Y,
        };
        EngineRegistration.Register();
        using var signals = QuitSignals.Install();
        var code = WindowHost.Run(window, (_, platform) => BuildWindowScene(platform, address, settings, options.Multicast), "velmora");
        return code == 0 ? NeverPlayedExit(options.Frames, signals) : code;
    }

    /// <summary>
    /// The window's part of the sample: the settings store, the display's refresh rate as the
    /// frame rate, the passthrough room, the statistics overlay's lines, then the scene itself.
    /// </summary>
    public static void BuildWindowScene(RaylibPlatform platform, string address, SettingsStore? settings = null,
        SampleMulticastOptions? multicast = null)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (settings is not null)
            PlayerPrefs.store = settings;
        // The window is the headset's display: it shows frames at the display's refresh rate.
        if (HeadsetRuntime.Instance?.display is { } display && display.displayFrequency > 0)
            Application.targetFrameRate = (int)MathF.Round(display.displayFrequency);
        var room = platform.device.passthrough = PassthroughRoom.Create();
        new GameObject("PassthroughVisibility").AddComponent<PassthroughVisibility>().layer = room;
        platform.device.overlay.provider = new Diagnostics.StatisticsOverlayLines().Lines;
        BuildScene(address, multicast);
    }

    /// <summary>
    /// Builds the sample scene into <paramref name="world"/> (made by the caller with the render
    /// device and audio output it chose) and runs its frames until <paramref name="frames"/> ran
    /// (null: until the application quits); then tears the scene down.
    /// </summary>
    /// <returns>the process exit code</returns>
    public static int Run(string address, World world, int? frames, SampleMulticastOptions? multicast = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!CheckAddress(address))
            return 2;

        EngineRegistration.Register();
        HeadsetRuntime.Instance ??= new HeadsetRuntime();
        using var signals = QuitSignals.Install();
        try
        {
            BuildScene(address, multicast);
            FrameLoop.Run(world, frames);
        }
        finally
        {
            world.Shutdown();
        }
        return NeverPlayedExit(frames, signals);
    }

    /// <summary>Exit code of a run of a fixed number of frames in which the stream never played.</summary>
    public const int NeverPlayedExitCode = 1;

    // A run of N frames that ended by itself without ever playing failed, whatever the reason;
    // the reason itself is in the log above (the link's end, the engine's error).
    private static int NeverPlayedExit(int? frames, QuitSignals signals)
    {
        if (frames is null || signals.requested || _statistics?.everPlayed != false) return 0;
        Console.Error.WriteLine($"velmora: the stream never reached Playing in {frames} frames (client state at the end: {_lastState}); the log above says why");
        return NeverPlayedExitCode;
    }

    private static Diagnostics.StreamStatisticsLogger? _statistics;
    private static VMRClientState _lastState;

    /// <summary>
    /// The sample scene in the current world: the desktop driver of the simulated headset, the
    /// rig's tracking space with the headset camera (stereo, following the runtime's head pose,
    /// anchored to the sample anchor at the origin) and the sample context pointed at the address;
    /// with <paramref name="multicast"/>, the sample's member of that multicast group too.
    /// </summary>
    public static HalvonSampleScene BuildScene(string address, SampleMulticastOptions? multicast = null)
    {
        // The camera keeps the tiny opaque object from the app's resources at the edge of its view.
        AppResources.Register();
        // First, so that every later update reads this frame's headset readings.
        new GameObject("HeadsetDriver").AddComponent<DesktopHeadsetDriverBehaviour>();

        var anchor = new GameObject("SampleAnchor").AddComponent<HalvonSampleAnchor>();
        anchor.transform.position = Vector3.Zero;

        var trackingSpace = new GameObject("TrackingSpace");
        var camera = HeadsetRig.CreateInactiveCamera(trackingSpace.transform);
        camera.anchorComponent = anchor;
        camera.gameObject.SetActive(true);

        // What is played, in the log every few seconds and once at the end.
        _statistics = new GameObject("StreamStatistics").AddComponent<Diagnostics.StreamStatisticsLogger>();
        _statistics.onEnd = () => _lastState = VMRClient.state;

        var sample = new GameObject("HalvonSampleScene").AddComponent<HalvonSampleScene>();
        sample.serverAddress = address;
        if (multicast is not null)
        {
            var member = new GameObject("HalvonSampleMulticast").AddComponent<HalvonSampleMulticast>();
            member.group = multicast.Group;
            member.port = multicast.Port;
            member.interfaceHint = multicast.Interface;
            member.head = camera.transform;
        }
        return sample;
    }

    private static bool CheckAddress(string address)
    {
        if (ServerAddressText.IsValid(address))
            return true;
        Console.Error.WriteLine($"velmora: --sample needs the server's address as {ServerAddressText.Expected}, not '{address}'");
        return false;
    }
}
