using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Headset;

namespace Velmora.App;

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
        if (server is not null && !CheckAddress(server))
            return 2;
        string? script = null;
        if (inputScriptPath is not null)
        {
            try
            {
                script = File.ReadAllText(inputScriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"velmora: cannot read the input script {inputScriptPath}: {e.Message}");
                return 2;
            }
        }
        // Keep only the last frames' records: an open-ended run must not grow without bound.
        var world = World.Reset(new SystemClock(), new NullRenderDevice { retainedFrames = 2 });
        if (!string.IsNullOrEmpty(settingsPath))
            PlayerPrefs.store = new SettingsStore(settingsPath);
        world.audio.StartSilent();
        return Run(world, frames, server, script);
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
        if (server is not null && !CheckAddress(server))
            return 2;

        Vmr.VmrEngine.Register();
        HeadsetRuntime.Instance ??= new HeadsetRuntime();
        var settings = AppSettings.instance;
        if (server is not null && settings.address.Length == 0)
            settings.SetAddress(server);

        ConsoleCancelEventHandler quit = (_, e) =>
        {
            e.Cancel = true;
            Application.Quit();
        };
        Console.CancelKeyPress += quit;
        try
        {
            AppResources.Register();
            try
            {
                AppScene.Build(beforeRig: inputScript is null ? null : () => AppInputScript.Parse(inputScript, new GameObject("InputScript")));
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine($"velmora: {e.Message}");
                return 2;
            }
            new GameObject("StatusLog").AddComponent<AppStatusLog>();
            FrameLoop.Run(world, frames);
        }
        finally
        {
            world.Shutdown();
            Console.CancelKeyPress -= quit;
        }
        return 0;
    }

    private static bool CheckAddress(string address)
    {
        if (VMRClient.TryParseAddress(address, out _, out var port) && port is > 0 and <= 65535)
            return true;
        Console.Error.WriteLine($"velmora: --server needs the server's address as HOST:PORT (port 1 to 65535), not '{address}'");
        return false;
    }
}
