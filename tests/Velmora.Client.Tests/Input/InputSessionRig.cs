using Velmora.Client.Tests.Fakes;

namespace Velmora.Client.Tests.Input;

/// <summary>
/// A loaded facade (with its input manager) over the fake engine, where every ticker created
/// from now on reads <see cref="ticks"/>, and each <see cref="Frame"/> advances that clock and the
/// world's together. Disposing restores the default clock and tears the scene down.
/// </summary>
internal sealed class InputSessionRig : IDisposable
{
    private readonly Func<long> _savedClock = VMRTicker.defaultClock;

    public InputSessionRig(bool loadFacade = true)
    {
        scene = new ClientTestScene();
        VMRTicker.defaultClock = ticks.Read;
        if (loadFacade)
        {
            VMRClient.Configure(new TestClientContext { autoPlay = false });
            VMRClient.LoadOnce(profile, TestCamera.Create());
            scene.Step(); // the facade's start-up (vmr_Init)
            FakeVmr.ClearCalls();
        }
    }

    public readonly ManualTicks ticks = new();
    public readonly TestProfile profile = new();
    public ClientTestScene scene { get; }

    public VMRClientInputManager manager => VMRClient.inputManager!;

    public void Frame(double seconds = 1.0 / 72)
    {
        ticks.AdvanceSeconds(seconds);
        scene.Step(seconds);
    }

    /// <summary>Queues a session event; the facade hands it to the manager in the next frame.</summary>
    public static void QueueSession(string name, string from = "Session") =>
        FakeVmr.QueueMessage($"{{\"Type\":\"Event\",\"From\":\"{from}\",\"Name\":\"{name}\"}}");

    public static int Sent() => FakeVmr.CallsTo("vmr_SendPendingInputs").Length;

    public void Dispose()
    {
        VMRTicker.defaultClock = _savedClock;
        scene.Dispose();
    }
}
