using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Game.Frames;
using Velmora.Headset;

namespace Velmora.App.Tests;

/// <summary>
/// A fresh world on a manual clock with the app's resources, fresh settings and a fresh headset
/// runtime, and the local network reachable. <see cref="BuildUI"/> builds the UI alone with a
/// scripted context; <see cref="BuildApp"/> the whole scene on the real engine. Disposing shuts
/// the world down (the client facade with it).
/// </summary>
public sealed class AppTestScene : IDisposable
{
    private readonly LogCapture _log;

    public AppTestScene()
    {
        Log.consoleEnabled = false;
        clock = new ManualClock();
        world = World.Reset(clock, new NullRenderDevice());
        _log = Log.Capture();
        AppSettings.ResetForTests();
        // The client facade outlives scenes, as in the product; each test starts without one.
        VMRClient.TearDownForTests();
        runtime = HeadsetRuntime.Reset();
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        AppResources.Register();
    }

    public ManualClock clock { get; }
    public World world { get; }
    public HeadsetRuntime runtime { get; }
    public ScriptedUIContext context { get; } = new();
    public AppScene scene { get; private set; } = null!;
    public AppUI ui => scene.ui;
    public LogCapture log => _log;

    public AppTestScene BuildUI()
    {
        scene = AppScene.BuildUIOnly();
        scene.ui.Configure(context);
        return this;
    }

    /// <param name="beforeRig">adds objects whose updates run right after the desktop driver's</param>
    public AppTestScene BuildApp(Action? beforeRig = null)
    {
        Velmora.App.EngineRegistration.Register();
        scene = AppScene.Build(beforeRig);
        return this;
    }

    /// <summary>Runs frames of 1/60 s until the UI has started (its start-up waits one frame).</summary>
    public AppTestScene Start()
    {
        Steps(3);
        return this;
    }

    public void Step(double seconds = 1.0 / 60) => world.Step(seconds);

    public void Steps(int count, double seconds = 1.0 / 60)
    {
        for (var i = 0; i < count; i++) world.Step(seconds);
    }

    /// <summary>The component on the object at a path under the board's dialog panel.</summary>
    public T DialogPart<T>(string path) where T : Component =>
        scene.dialog.transform.Find(path)!.GetComponent<T>()!;

    public void Dispose()
    {
        world.Shutdown();
        _log.Dispose();
        Application.ResetInternetReachability();
        AppSettings.ResetForTests();
    }
}
