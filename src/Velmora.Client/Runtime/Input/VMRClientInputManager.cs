using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Owns the client's one input stream: advances the engine's received-input frame during the
/// update, runs the sending cycle after all updates, and switches the stream on and off on the
/// engine's session events. The facade adds it to its own object when it loads.
/// </summary>
public class VMRClientInputManager : Behaviour
{
    /// <summary>The stream, created with the manager and kept for its whole life.</summary>
    internal VMRClientInputStream? inputStream { get; private set; }

    public void Register(VMRInputSender sender)
    {
        EnsureStream().RegisterInputSender(sender);
    }

    public void Unregister(VMRInputSender sender)
    {
        EnsureStream().UnregisterInputSender(sender);
    }

    protected override void Awake()
    {
        base.Awake();
        EnsureStream();
        // The facade adds the manager before the camera subscribes, so the manager sees every
        // engine message before the camera and before the facade acts on it.
        VMRClient.OnMessageReceived += onVMRMessageReceived;
    }

    protected override void Update()
    {
        base.Update();
        // In every state: values read later in this frame belong to this frame.
        inputStream?.UpdateInputFrame();
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // After all updates, so that senders pend this frame's final poses and controller states.
        inputStream?.UpdateSenders();
    }

    protected override void OnDestroy()
    {
        VMRClient.OnMessageReceived -= onVMRMessageReceived;
        base.OnDestroy();
    }

    // A sender may register before the creation step ran (the manager's object inactive); the
    // registration must not be lost then.
    private VMRClientInputStream EnsureStream() => inputStream ??= new VMRClientInputStream();

    private void onVMRMessageReceived(VMRClientMessage message)
    {
        if (message is null || !message.IsSessionEvent())
        {
            return;
        }
        var stream = EnsureStream();
        switch (message.Name)
        {
            case VMRClientMessage.NameSetupResponded:
                stream.Init();
                break;
            case VMRClientMessage.NamePlayResponded:
                stream.Start();
                break;
            case VMRClientMessage.NameStopResponded:
                stream.Stop();
                break;
            case VMRClientMessage.NameDisconnected:
                stream.Cleanup();
                break;
        }
    }
}
