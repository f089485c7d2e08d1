using System.Numerics;
using System.Globalization;
using Velmora.Client;
using Velmora.Game.Backends.Raylib;
using Velmora.Game;
using Velmora.Headset;
using Velmora.Game.Backends.Null;

namespace Velmora.App;

/// <summary>
/// <c>velmora --sample HOST:PORT</c>: runs the headset sample scene (a camera rig with the
/// headset camera, the sample anchor and the sample context, no user interface) in place of
/// the application's scene. It links to the address, plays and logs every state change.
/// </summary>
public static class SampleRunner
{
    /// <summary>Runs the sample on the null render device, without a window.</summary>
    /// <returns>the process exit code</returns>
    public static int RunHeadless(string address, int? frames, string? settingsPath)
    {
        if (!CheckAddress(address))
            return 2;
        // Keep only the last frames' records: an open-ended run must not grow without bound.
        var world = World.Reset(new SystemClock(), new NullRenderDevice { retainedFrames = 2 });
        // The sample reads no settings; a file given with --settings is still checked and used.
        if (!string.IsNullOrEmpty(settingsPath) && !SettingsOption.TryUse(settingsPath, Console.Error))
            return SettingsOption.RefusedExitCode;
        world.audio.StartSilent();
        return Run(address, world, frames);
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
        Vmr.VmrEngine.Register();
        ConsoleCancelEventHandler quit = (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };
        Console.CancelKeyPress += quit;
        try
        {
            return WindowHost.Run(window, (_, platform) =>
            {
                if (settings is not null)
                    PlayerPrefs.store = settings;
                platform.device.passthrough = PassthroughRoom.Create();
                platform.device.overlay.provider = (seconds, windowFps) =>
                [
                    string.Create(CultureInfo.InvariantCulture, $"window: {windowFps:0.0} fps, client: {VMRClient.state}"),
                    .. Vmr.Render.RenderStatistics.Describe(seconds),
                ];
                BuildScene(address);
            }, "velmora");
        }
        finally
        {
            Console.CancelKeyPress -= quit;
        }
    }

    /// <summary>
    /// Builds the sample scene into <paramref name="world"/> (made by the caller with the render
    /// device and audio output it chose) and runs its frames until <paramref name="frames"/> ran
    /// (null: until the application quits); then tears the scene down.
    /// </summary>
    /// <returns>the process exit code</returns>
    public static int Run(string address, World world, int? frames)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!CheckAddress(address))
            return 2;

        Vmr.VmrEngine.Register();
        HeadsetRuntime.Instance ??= new HeadsetRuntime();
        ConsoleCancelEventHandler quit = (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };
        Console.CancelKeyPress += quit;
        try
        {
            BuildScene(address);
            FrameLoop.Run(world, frames);
        }
        finally
        {
            world.Shutdown();
            Console.CancelKeyPress -= quit;
        }
        return 0;
    }

    /// <summary>
    /// The sample scene in the current world: the desktop driver of the simulated headset, the
    /// rig's tracking space with the headset camera (stereo, following the runtime's head pose,
    /// anchored to the sample anchor at the origin) and the sample context pointed at the address.
    /// </summary>
    public static HalvonSampleScene BuildScene(string address)
    {
        // First, so that every later update reads this frame's headset readings.
        new GameObject("HeadsetDriver").AddComponent<DesktopHeadsetDriverBehaviour>();

        var anchor = new GameObject("SampleAnchor").AddComponent<HalvonSampleAnchor>();
        anchor.transform.position = Vector3.Zero;

        var trackingSpace = new GameObject("TrackingSpace");
        var head = new GameObject("HeadsetCamera");
        // Created inactive so that the anchor is in place when the camera's creation step runs.
        head.SetActive(false);
        head.transform.SetParent(trackingSpace.transform, false);
        var camera = head.AddComponent<Camera>();
        camera.stereoEnabled = true;
        camera.nearClipPlane = 0.1f;
        camera.farClipPlane = 1000f;
        head.AddComponent<HeadsetTrackedPose>().source = HeadsetPoseSource.Head;
        head.AddComponent<HalvonCamera>().anchorComponent = anchor;
        head.SetActive(true);

        var sample = new GameObject("HalvonSampleScene").AddComponent<HalvonSampleScene>();
        sample.serverAddress = address;
        return sample;
    }

    private static bool CheckAddress(string address)
    {
        if (VMRClient.TryParseAddress(address, out _, out var port) && port is > 0 and <= 65535)
            return true;
        Console.Error.WriteLine($"velmora: --sample needs the server's address as HOST:PORT (port 1 to 65535), not '{address}'");
        return false;
    }
}
