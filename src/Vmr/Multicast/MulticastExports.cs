/*
 * Exposes the multicast service to native callers as cdecl functions over plain pointers and
 * numbers. Each call turns its arguments into managed values, forwards to the service inside a try
 * block and reports the outcome as a number, where it has one. Messages are polled: the caller
 * checks for the head of the queue, reads it in place, then removes it. Inputs go out in a batch:
 * begin, pend values, then send with the timestamp that begin returned.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vmr.Interop;

namespace Vmr.Multicast;

/// <summary>
/// The multicast entry points, over the engine's one <see cref="MulticastService"/>. Like every
/// entry point they catch what they might throw, log it and return a failure value.
/// </summary>
internal static unsafe class MulticastExports
{
    /// <summary>
    /// Read inside the try block of each entry point, so a failure while reaching the engine is
    /// also logged and turned into the failure value.
    /// </summary>
    private static MulticastService Service => Engine.Instance.Multicast;

    /// <summary>Native form of the caller's text buffer: a writable byte buffer and its size in bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct StringBuffer
    {
        /// <summary>
        /// Owned by the caller; the text is written here as UTF-8 and ended by a NUL.
        /// </summary>
        public byte* Buffer;
        /// <summary>
        /// Counts the whole buffer, the closing NUL included.
        /// </summary>
        public int Size;
    }

    /// <summary>
    /// Logs the whole exception with its stack trace, since the native caller gets no more than a
    /// failure value.
    /// </summary>
    private static void Fail(string entryPoint, Exception e) => VmrLog.Error($"{entryPoint} failed: {e}");

    /// <summary>
    /// An exception must not leave a method with this attribute: native frames cannot handle it and
    /// the process would end. That is why the whole body sits in a try block.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastEnumerateIPv6Interfaces(StringBuffer* buffer)
    {
        try
        {
            // Three bytes are the least that works: "[", "]" and the NUL. A smaller buffer is left
            // untouched.
            if (buffer == null || buffer->Buffer == null || buffer->Size < 3)
            {
                VmrLog.Error("vmr_MulticastEnumerateIPv6Interfaces: no buffer that holds at least \"[]\"");
                return;
            }
            // The array and its NUL always fit: entries that do not are left out, whole.
            var json = MulticastInterfaces.IPv6Json(buffer->Size - 1, out var left);
            if (left > 0) VmrLog.Warning($"vmr_MulticastEnumerateIPv6Interfaces: {left} interface addresses do not fit {buffer->Size} bytes and are left out");
            // The copy cannot overrun: the JSON was limited to Size - 1 bytes, which also leaves
            // index json.Length free for the NUL.
            json.CopyTo(new Span<byte>(buffer->Buffer, buffer->Size));
            buffer->Buffer[json.Length] = 0;
        }
        catch (Exception e) { Fail(nameof(vmr_MulticastEnumerateIPv6Interfaces), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastStartup(byte* address, int port, byte* netaddr)
    {
        // The result is the enum's number. An unexpected exception is reported as
        // NoMulticastInterface, so the caller cannot tell the two apart without the log.
        try { return (int)Service.Startup(Utf8.Read(address), port, Utf8.Read(netaddr)); }
        catch (Exception e) { Fail(nameof(vmr_MulticastStartup), e); return (int)MulticastStartupResult.NoMulticastInterface; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastShutdown()
    {
        try { Service.Shutdown(); }
        catch (Exception e) { Fail(nameof(vmr_MulticastShutdown), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastUpdate()
    {
        try { Service.Update(); }
        catch (Exception e) { Fail(nameof(vmr_MulticastUpdate), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastCheckMessageQueue(nint* source, byte** data, int* length)
    {
        try
        {
            if (source == null || data == null || length == null)
            {
                VmrLog.Error("vmr_MulticastCheckMessageQueue: null output pointer");
                return 0;
            }
            // An empty queue returns 0 and leaves the three outputs as they were.
            if (!Service.Messages.TryPeek(out var s, out var d, out var n)) return 0;
            *source = s; *data = d; *length = n;
            // The caller now holds a pointer into the queue's native memory, not a copy. It stays
            // valid until the message is removed or the service shuts down, which clears the
            // queue; length does not count the NUL behind the text.
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_MulticastCheckMessageQueue), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastRemoveFirstMessageFromQueue()
    {
        // Frees the memory that the last check handed out, so the caller must be done with that
        // pointer. On an empty queue nothing happens.
        try { Service.Messages.RemoveFirst(); }
        catch (Exception e) { Fail(nameof(vmr_MulticastRemoveFirstMessageFromQueue), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastJoin()
    {
        try { Service.Join(); }
        catch (Exception e) { Fail(nameof(vmr_MulticastJoin), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastLeave()
    {
        try { Service.Leave(); }
        catch (Exception e) { Fail(nameof(vmr_MulticastLeave), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastSetSubgroup(byte subgroup)
    {
        try { Service.SetSubgroup(subgroup); }
        catch (Exception e) { Fail(nameof(vmr_MulticastSetSubgroup), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static long vmr_MulticastBeginPendInput()
    {
        // The returned clock value identifies the batch and has to be passed to
        // vmr_MulticastSendPendingInputs; 0 means that the call failed.
        try { return Service.BeginPendInput(); }
        catch (Exception e) { Fail(nameof(vmr_MulticastBeginPendInput), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastPendInputByteStream(byte device, byte control, byte value)
    {
        // Needs an open batch; outside one the service logs an error and drops the value.
        try { Service.PendByte(device, control, value); }
        catch (Exception e) { Fail(nameof(vmr_MulticastPendInputByteStream), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastPendInputPose(byte device, byte control, VmrVector3D position, VmrVector4D rotation)
    {
        try { Service.PendPose(device, control, position.ToVector3(), rotation.ToQuaternion()); }
        catch (Exception e) { Fail(nameof(vmr_MulticastPendInputPose), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastSendPendingInputs(long timestamp)
    {
        // Closes the batch even when the timestamp is wrong, so a failed send cannot be repeated
        // with the right one.
        try { Service.SendPendingInputs(timestamp); }
        catch (Exception e) { Fail(nameof(vmr_MulticastSendPendingInputs), e); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static long vmr_MulticastGetInputRecvTimestamp(byte* member)
    {
        try
        {
            var name = Utf8.Read(member);
            // The answer is -1 for a null name, for an unknown member and for a member that has
            // sent no inputs yet.
            return name is null ? -1 : Service.GetInputRecvTimestamp(name);
        }
        catch (Exception e) { Fail(nameof(vmr_MulticastGetInputRecvTimestamp), e); return -1; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastGetInputByteStream(byte* member, byte device, byte control, byte* value)
    {
        try
        {
            var name = Utf8.Read(member);
            // The null test comes first so that the lookup never sees a null name. On 0 the
            // caller's value is not written.
            if (name is null || !Service.TryGetByte(name, device, control, out var v)) return 0;
            // A null pointer is allowed: the call then only tells whether a value is held.
            if (value != null) *value = v;
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_MulticastGetInputByteStream), e); return 0; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastGetInputPose(byte* member, byte device, byte control, VmrVector3D* position, VmrVector4D* rotation)
    {
        try
        {
            var name = Utf8.Read(member);
            // Works like the byte lookup: 0 leaves both outputs unwritten.
            if (name is null || !Service.TryGetPose(name, device, control, out var p, out var r)) return 0;
            // Each output is optional on its own, so a caller may ask for the position or the
            // rotation alone.
            if (position != null) *position = new VmrVector3D(p);
            if (rotation != null) *rotation = new VmrVector4D(r.X, r.Y, r.Z, r.W);
            return 1;
        }
        catch (Exception e) { Fail(nameof(vmr_MulticastGetInputPose), e); return 0; }
    }
}
