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
    private readonly List<TcpClient> _accepted = new();

    public SilentPeer()
    {
        _listener.Start();
        _ = acceptAll();
    }

    public string address => $"127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    /// <summary>Runs frames until the client is in the state; fails after a generous bound.</summary>
    public static void StepUntil(AppTestScene t, VMRClientState state) => StepUntil(t, () => VMRClient.state == state, state.ToString());

    /// <summary>Runs frames, giving the engine's threads real time between them, until the condition holds (at most about 20 s).</summary>
    public static void StepUntil(AppTestScene t, Func<bool> condition, string what)
    {
        for (var i = 0; i < 4000 && !condition(); i++)
        {
            t.Step();
            if (i >= 60)
                Thread.Sleep(5);
        }
        Assert.True(condition(), $"the client did not reach {what}; it is {VMRClient.state}");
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

    /// <summary>Closes every connection taken so far, as a server going away.</summary>
    public void HangUp()
    {
        lock (_accepted)
        {
            foreach (var client in _accepted)
                client.Dispose();
            _accepted.Clear();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        HangUp();
    }

    private async Task acceptAll()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                lock (_accepted)
                    _accepted.Add(client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Stopped.
        }
    }
}
