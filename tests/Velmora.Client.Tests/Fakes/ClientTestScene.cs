using Velmora.Game;
using Velmora.Game.Frames;
using Velmora.Game.Backends.Null;
using Velmora.Headset;

namespace Velmora.Client.Tests.Fakes;

/// <summary>
/// A fresh world on a manual clock with the null render device and the fake engine installed.
/// Disposing tears the facade down (its statics and the fade groups included) and unregisters the fake. Use it in
/// tests of <see cref="VMRClientCollection"/>.
/// </summary>
public sealed class ClientTestScene : IDisposable
{
    private readonly IDisposable _vmr;

    public ClientTestScene(params string[] omitEntryPoints)
    {
        VMRClient.TearDownForTests();
        VMRCameraFade.ResetForTests();
        DeviceBridge.Reset();
        clock = new ManualClock();
        world = World.Reset(clock);
        device = (NullRenderDevice)RenderDevice.current!;
        _vmr = FakeVmr.Install(omitEntryPoints);
    }

    public ManualClock clock { get; }
    public World world { get; }
    public NullRenderDevice device { get; }

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(double seconds = 1.0 / 32) => world.Step(seconds);

    public void Steps(int count, double seconds = 1.0 / 32)
    {
        for (var i = 0; i < count; i++) world.Step(seconds);
    }

    public void Dispose()
    {
        VMRClient.TearDownForTests();
        // A fade of a thrown-away world would stay in its group and hold FadeAllCameras back.
        VMRCameraFade.ResetForTests();
        DeviceBridge.Reset();
        _vmr.Dispose();
    }
}
