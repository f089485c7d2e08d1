namespace Velmora.Client;

/// <summary>The dispatcher of the streaming engine's message queue.</summary>
public class VMRClientEventDispatcher : VMREventDispatcher
{
    protected override VMRMessage ParseMessageImpl(IntPtr source, string message) => VMRClientMessage.Parse(source, message);

    protected override bool CheckMessageQueueImpl(out IntPtr source, out IntPtr data, out int length) =>
        VMRClientPlugin.CheckMessageQueue(out source, out data, out length);

    protected override void RemoveFirstMessageFromQueueImpl() => VMRClientPlugin.RemoveFirstMessageFromQueue();

    /// <summary>Sends an opaque byte block to the server.</summary>
    public void SendUserData(byte[]? data) => VMRClientPlugin.RequestSendUserData(data);
}
