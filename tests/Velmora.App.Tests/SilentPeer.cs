using System.Net;
using System.Net.Sockets;
using Velmora.Client;

namespace Velmora.App.Tests;

/// <summary>
/// A loopback port that takes connections and never answers: a client linking to it (or asking it
/// for a linkage) stays in Linking (or RequestingLinkage). <see cref="Link"/> then plays the
/// engine's "link set up" for the client's state machine, for what the UI shows while connected.
/// </summary>
public sealed class SilentPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public SilentPeer() => _listener.Start();

    public string address => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Runs frames until the client is in the state; fails after a generous bound.</summary>
    public static void StepUntil(AppTestScene t, VMRClientState state)
    {
        for (var i = 0; i < 600 && VMRClient.state != state; i++)
            t.Step();
        Assert.Equal(state, VMRClient.state);
    }

    /// <summary>Asks the running app to link to this peer and waits until it links.</summary>
    public void StartLinking(AppTestScene t)
    {
        AppSettings.instance.SetAddress(address);
        t.ui.OnPlayClicked();
        StepUntil(t, VMRClientState.Linking);
    }

    public static void Link(AppTestScene t)
    {
        VMRClient.instance!.stateMachine!.TriggerLinked();
        t.Step();
        Assert.True(VMRClient.connected);
    }

    public void Dispose() => _listener.Stop();
}
