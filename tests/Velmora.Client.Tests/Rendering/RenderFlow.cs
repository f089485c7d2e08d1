using Velmora.Client.Tests.Fakes;

namespace Velmora.Client.Tests.Rendering;

/// <summary>Drives the facade through the fake engine's messages.</summary>
public static class RenderFlow
{
    public static void Message(string from, string name, string fields = "") =>
        FakeVmr.QueueMessage($"{{\"Type\":\"Event\",\"From\":\"{from}\",\"Name\":\"{name}\"{fields}}}");

    /// <summary>Configures the facade and runs the first frame, in which the camera starts and the engine is initialised.</summary>
    public static TestClientContext Start(ClientTestScene scene)
    {
        var context = new TestClientContext();
        VMRClient.Configure(context);
        scene.Step();
        Assert.True(VMRClient.configured, "the facade did not start");
        return context;
    }

    /// <summary>From Idle to a set-up link: connect, set up, render prepared.</summary>
    public static void Link(ClientTestScene scene)
    {
        VMRClient.StartLinking(0);
        scene.Step(0.8);
        Assert.Equal(VMRClientState.Linking, VMRClient.state);
        Message("Session", "Connected");
        Message("Session", "SetupResponded");
        Message("Session", "RenderPrepared");
        scene.Step();
        Assert.Equal(VMRClientState.Linked, VMRClient.state);
    }

    /// <summary>From Idle to Playing.</summary>
    public static void LinkAndPlay(ClientTestScene scene)
    {
        Link(scene);
        scene.Step(0.2);
        Assert.Equal(VMRClientState.RequestingPlay, VMRClient.state);
        Message("Session", "PlayResponded");
        scene.Step();
        Assert.Equal(VMRClientState.Playing, VMRClient.state);
    }
}
