/*
 * Carries the manager's calls into the native engine and turns the raw results back into managed
 * values. The manager starts the service once, then each frame updates it, drains its message
 * queue and exchanges inputs, and finally shuts it down; the interface search may run before
 * start-up. Nothing here checks that order or the manager's state, so the callers in the manager
 * must. Every call fetches an entry point's address and casts it to a function pointer whose
 * signature is written out by hand.
 */
using System.Runtime.InteropServices;
using System.Text;
using Velmora.Game;

namespace Velmora.Client;

public partial class VMRMulticastManager
{
    /// <summary>
    /// The multicast entry points of the engine, bound here by name in <see cref="LibName"/> on
    /// first use, with blittable arguments: booleans as 32-bit integers, text as NUL-terminated
    /// UTF-8 that lives for the call, out arguments as pointers, vectors by value.
    /// </summary>
    private static unsafe class Plugin
    {
        /// <summary>
        /// The engine receives a pointer to this struct, so the field order is part of the call:
        /// pointer first, then size.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct NativeStringBuffer
        {
            public byte* buffer;
            public int size;
        }

        /// <summary>
        /// The compiler checks neither these names nor the casts that use them; changing a
        /// signature on one side only breaks the call at run time.
        /// </summary>
        private static readonly NativeEntryPoint EnumerateIPv6InterfacesEntry = new(LibName, "vmr_MulticastEnumerateIPv6Interfaces");
        private static readonly NativeEntryPoint StartupEntry = new(LibName, "vmr_MulticastStartup");
        private static readonly NativeEntryPoint ShutdownEntry = new(LibName, "vmr_MulticastShutdown");
        private static readonly NativeEntryPoint UpdateEntry = new(LibName, "vmr_MulticastUpdate");
        private static readonly NativeEntryPoint CheckMessageQueueEntry = new(LibName, "vmr_MulticastCheckMessageQueue");
        private static readonly NativeEntryPoint RemoveFirstMessageFromQueueEntry = new(LibName, "vmr_MulticastRemoveFirstMessageFromQueue");
        private static readonly NativeEntryPoint JoinEntry = new(LibName, "vmr_MulticastJoin");
        private static readonly NativeEntryPoint LeaveEntry = new(LibName, "vmr_MulticastLeave");
        private static readonly NativeEntryPoint SetSubgroupEntry = new(LibName, "vmr_MulticastSetSubgroup");
        private static readonly NativeEntryPoint BeginPendInputEntry = new(LibName, "vmr_MulticastBeginPendInput");
        private static readonly NativeEntryPoint PendInputByteStreamEntry = new(LibName, "vmr_MulticastPendInputByteStream");
        private static readonly NativeEntryPoint PendInputPoseEntry = new(LibName, "vmr_MulticastPendInputPose");
        private static readonly NativeEntryPoint SendPendingInputsEntry = new(LibName, "vmr_MulticastSendPendingInputs");
        private static readonly NativeEntryPoint GetInputRecvTimestampEntry = new(LibName, "vmr_MulticastGetInputRecvTimestamp");
        private static readonly NativeEntryPoint GetInputByteStreamEntry = new(LibName, "vmr_MulticastGetInputByteStream");
        private static readonly NativeEntryPoint GetInputPoseEntry = new(LibName, "vmr_MulticastGetInputPose");

        /// <summary>
        /// Null stays null, which `fixed` turns into a null pointer, while empty text becomes a
        /// single NUL. The extra byte is never written, so it keeps its zero and ends the text:
        /// "wlan0" gives 6 bytes.
        /// </summary>
        private static byte[]? Utf8z(string? text)
        {
            if (text is null) return null;
            var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
            return bytes;
        }

        /// <summary>Lets the engine fill <paramref name="sb"/>; returns its text up to the first NUL.</summary>
        public static string EnumerateIPv6Interfaces(StringBuffer sb)
        {
            var fn = (delegate* unmanaged[Cdecl]<NativeStringBuffer*, void>)EnumerateIPv6InterfacesEntry.address;
            // The engine writes into this copy, so `sb.buffer` keeps its prepared text and only
            // the returned string carries the result.
            var bytes = Encoding.UTF8.GetBytes(sb.buffer);
            // `sb.size` counts characters but the engine is given bytes; the smaller number keeps
            // the stated capacity inside the array. For the prepared text both are 1017.
            var size = Math.Min(sb.size, bytes.Length);
            fixed (byte* p = bytes)
            {
                var native = new NativeStringBuffer { buffer = p, size = size };
                fn(&native);
                // With "[]", NUL, then filler, the NUL is at index 2 and "[]" is returned; without
                // any NUL the whole capacity is decoded.
                var text = new ReadOnlySpan<byte>(p, size);
                var end = text.IndexOf((byte)0);
                return Encoding.UTF8.GetString(end < 0 ? text : text[..end]);
            }
        }

        /// <summary>
        /// Returns the engine's raw code: zero means started, and `Start` looks other values up in
        /// `ErrorCode`. A null `netaddr` arrives as a null pointer.
        /// </summary>
        public static int Startup(string? address, int port, string? netaddr)
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, int, byte*, int>)StartupEntry.address;
            fixed (byte* a = Utf8z(address))
            fixed (byte* n = Utf8z(netaddr))
                return fn(a, port, n);
        }

        public static void Shutdown() => ((delegate* unmanaged[Cdecl]<void>)ShutdownEntry.address)();
        public static void Update() => ((delegate* unmanaged[Cdecl]<void>)UpdateEntry.address)();

        public static bool CheckMessageQueue(out IntPtr source, out IntPtr data, out int length)
        {
            // Stack locals can have their address taken without pinning, which out parameters
            // cannot.
            IntPtr s = IntPtr.Zero, d = IntPtr.Zero;
            int n = 0;
            var waiting = ((delegate* unmanaged[Cdecl]<IntPtr*, IntPtr*, int*, int>)CheckMessageQueueEntry.address)(&s, &d, &n) != 0;
            source = s;
            data = d;
            length = n;
            return waiting;
        }

        /// <summary>
        /// `dispatchMessages` copies the message's bytes before calling this, and calls it for
        /// dropped messages too, so that its loop moves on.
        /// </summary>
        public static void RemoveFirstMessageFromQueue() => ((delegate* unmanaged[Cdecl]<void>)RemoveFirstMessageFromQueueEntry.address)();
        public static void Join() => ((delegate* unmanaged[Cdecl]<void>)JoinEntry.address)();
        public static void Leave() => ((delegate* unmanaged[Cdecl]<void>)LeaveEntry.address)();
        public static void SetSubgroup(byte subgroup) => ((delegate* unmanaged[Cdecl]<byte, void>)SetSubgroupEntry.address)(subgroup);
        /// <summary>
        /// `LateUpdate` passes the returned time stamp unchanged to `SendPendingInputs`, or sends
        /// nothing if the listener returns false.
        /// </summary>
        public static long BeginPendInput() => ((delegate* unmanaged[Cdecl]<long>)BeginPendInputEntry.address)();

        public static void PendInputByteStream(byte device, byte control, byte value) =>
            ((delegate* unmanaged[Cdecl]<byte, byte, byte, void>)PendInputByteStreamEntry.address)(device, control, value);

        public static void PendInputPose(byte device, byte control, VMRVector3D position, VMRVector4D rotation) =>
            ((delegate* unmanaged[Cdecl]<byte, byte, VMRVector3D, VMRVector4D, void>)PendInputPoseEntry.address)(device, control, position, rotation);

        public static void SendPendingInputs(long timestamp) => ((delegate* unmanaged[Cdecl]<long, void>)SendPendingInputsEntry.address)(timestamp);

        public static long GetInputRecvTimestamp(string? member)
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, long>)GetInputRecvTimestampEntry.address;
            fixed (byte* m = Utf8z(member))
                return fn(m);
        }

        public static bool GetInputByteStream(string? member, byte device, byte control, out byte value)
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, byte, byte, byte*, int>)GetInputByteStreamEntry.address;
            byte v = 0;
            bool held;
            fixed (byte* m = Utf8z(member))
                held = fn(m, device, control, &v) != 0;
            // Forces zero when nothing is held, whatever the engine left in `v`.
            value = held ? v : (byte)0;
            return held;
        }

        public static bool GetInputPose(string? member, byte device, byte control, out VMRVector3D position, out VMRVector4D rotation)
        {
            var fn = (delegate* unmanaged[Cdecl]<byte*, byte, byte, VMRVector3D*, VMRVector4D*, int>)GetInputPoseEntry.address;
            VMRVector3D p = default;
            VMRVector4D r = default;
            bool held;
            fixed (byte* m = Utf8z(member))
                held = fn(m, device, control, &p, &r) != 0;
            // Copied out even when nothing is held; the rotation then starts as all zeros, not
            // identity, so the manager's `GetInputPose` uses these only on true.
            position = p;
            rotation = r;
            return held;
        }
    }
}
