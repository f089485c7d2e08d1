using System.Runtime.InteropServices;
using System.Text;

namespace Velmora.Client;

/// <summary>Drains a native message queue and hands each parsed message to its listeners, in order.</summary>
public abstract class VMREventDispatcher
{
    public delegate void MessageReceiveHandler(VMRMessage message);

    public event MessageReceiveHandler? MessageReceived;

    protected abstract VMRMessage ParseMessageImpl(IntPtr source, string message);
    protected abstract bool CheckMessageQueueImpl(out IntPtr source, out IntPtr data, out int length);
    protected abstract void RemoveFirstMessageFromQueueImpl();

    protected virtual void OnMessageReceived(VMRMessage message) => MessageReceived?.Invoke(message);

    /// <summary>
    /// Handles every queued message now, in queue order. A message's bytes are copied before it
    /// is removed from the queue; a message that fails to parse, or whose listener fails, is
    /// lost and the failure goes to the caller; the rest stay queued for the next call.
    /// </summary>
    public void DispatchEvent()
    {
        while (CheckMessageQueueImpl(out var source, out var data, out var length))
        {
            // A null pointer or negative count cannot be read; it yields an empty text, which
            // fails to parse after the message has been removed, so the queue never stalls.
            var bytes = data == IntPtr.Zero || length <= 0 ? Array.Empty<byte>() : new byte[length];
            if (bytes.Length > 0)
                Marshal.Copy(data, bytes, 0, length);
            RemoveFirstMessageFromQueueImpl();

            var text = Encoding.UTF8.GetString(bytes);
            var record = ParseMessageImpl(source, text);
            OnMessageReceived(record);
        }
    }
}
