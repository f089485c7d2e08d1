using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vmr.Interop;

namespace Vmr.Multicast;

/// <summary>
/// The multicast entry points. This engine build has no multicast service yet: start-up reports
/// "no multicast interface" (−2), queries report nothing held, and the rest do nothing, so a
/// caller sees a clean failure rather than a missing entry point.
/// </summary>
internal static unsafe class MulticastExports
{
    public const int NoMulticastInterface = -2;

    /// <summary>Native form of the caller's text buffer: a writable byte buffer and its size.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct StringBuffer
    {
        public byte* Buffer;
        public int Size;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastEnumerateIPv6Interfaces(StringBuffer* buffer)
    {
        try
        {
            // An empty JSON array: no interface is offered.
            if (buffer == null || buffer->Buffer == null || buffer->Size < 3) return;
            buffer->Buffer[0] = (byte)'[';
            buffer->Buffer[1] = (byte)']';
            buffer->Buffer[2] = 0;
        }
        catch (Exception e) { VmrLog.Error($"vmr_MulticastEnumerateIPv6Interfaces failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastStartup(byte* address, int port, byte* netaddr)
    {
        try
        {
            VmrLog.Warning($"multicast is not available in this engine (asked for {Utf8.Read(address) ?? "(none)"}:{port})");
            return NoMulticastInterface;
        }
        catch (Exception e) { VmrLog.Error($"vmr_MulticastStartup failed: {e}"); return NoMulticastInterface; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastShutdown() { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastUpdate() { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastCheckMessageQueue(nint* source, byte** data, int* length)
    {
        if (source != null) *source = 0;
        if (data != null) *data = null;
        if (length != null) *length = 0;
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastRemoveFirstMessageFromQueue() { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastJoin() { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastLeave() { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastSetSubgroup(byte subgroup) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static long vmr_MulticastBeginPendInput() => 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastPendInputByteStream(byte device, byte control, byte value) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastPendInputPose(byte device, byte control, VmrVector3D position, VmrVector4D rotation) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void vmr_MulticastSendPendingInputs(long timestamp) { }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static long vmr_MulticastGetInputRecvTimestamp(byte* member) => -1;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastGetInputByteStream(byte* member, byte device, byte control, byte* value) => 0;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static int vmr_MulticastGetInputPose(byte* member, byte device, byte control, VmrVector3D* position, VmrVector4D* rotation) => 0;
}
