using Velmora.Game.Frames;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// Runs a scene in the window: opens the platform, makes the world on its render device with
/// its input and sound, lets the caller build the scene, and runs the frame loop until the
/// frame limit, the window closing or <see cref="Application.Quit"/>.
/// </summary>
public static class WindowHost
{
    /// <param name="buildScene">Builds the scene into the new world; may set the device's passthrough layer and overlay.</param>
    /// <returns>the process exit code: 0, or 1 when the window cannot open (the reason is printed)</returns>
    public static int Run(WindowOptions options, Action<World, RaylibPlatform> buildScene, string programName)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(buildScene);
        RaylibPlatform platform;
        try
        {
            platform = RaylibPlatform.Open(options.width, options.height, options.title, options.eyeWidth, options.eyeHeight);
        }
        catch (InvalidOperationException e)
        {
            // The host ends the executable's run here, so it says why as the entry point would.
#pragma warning disable RS0030
            Console.Error.WriteLine($"{programName}: {e.Message}");
#pragma warning restore RS0030
            return 1;
        }

        using (platform)
        {
            var world = World.Reset(new SystemClock(), platform.device);
            Input.source = platform.input;
            platform.StartAudio(world.audio);
            try
            {
                buildScene(world, platform);
                FrameLoop.Run(world, options.frames, () =>
                {
                    if (platform.closeRequested) return false;
                    // F1 shows or hides the statistics overlay.
                    if (Input.GetKeyDown(KeyCode.F1)) platform.device.overlay.visible = !platform.device.overlay.visible;
                    if (options.screenshotPath is { } path && options.screenshotEvery is > 0 and var every
                        && world.frameCount > 0 && world.frameCount % every == 0)
                    {
                        platform.device.RequestScreenshot(path);
                    }

                    return true;
                });
                if (options.screenshotPath is { } last)
                    platform.device.WriteLastFrameScreenshot(last);
            }
            finally
            {
                world.Shutdown();
                Input.source = null;
            }
        }
        return 0;
    }
}
