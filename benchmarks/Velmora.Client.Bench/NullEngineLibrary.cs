using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game;

namespace Velmora.Client.Bench;

/// <summary>
/// A minimal in-process engine under the name "vmr" that accepts the input entry points and
/// only counts what it receives, so that the client input stream runs through the real bridge
/// (function-pointer calls with the engine's plain records) without a network behind it.
/// </summary>
internal static unsafe class NullEngineLibrary
{
    public static long values;
    public static long batches;
    /// <summary>When set, the stopwatch time of each batch sent, as long as there is room.</summary>
    public static long[]? sendTimes;
    private static long _timestamp;

    public static void Register()
    {
        NativeLibraries.Register(VMRClientPlugin.Name, Export);
    }

    private static IntPtr Export(string entryPoint) => entryPoint switch
    {
        "vmr_BeginPendInput" => (IntPtr)(delegate* unmanaged[Cdecl]<long*, void>)&BeginPendInput,
        "vmr_PendInputState" => (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&PendByte,
        "vmr_PendInputByteAxis" => (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, byte, void>)&PendByte,
        "vmr_PendInputAxis" => (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, float, void>)&PendAxis,
        "vmr_PendInputAxis2D" => (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector2D, void>)&PendAxis2D,
        "vmr_PendInputPose" => (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector3D, VMRVector4D, void>)&PendPose,
        "vmr_PendInputTouch2D" => (IntPtr)(delegate* unmanaged[Cdecl]<byte, byte, VMRVector2D, byte, int, void>)&PendTouch2D,
        "vmr_SendPendingInputs" => (IntPtr)(delegate* unmanaged[Cdecl]<long, void>)&SendPendingInputs,
        "vmr_UpdateInputFrame" => (IntPtr)(delegate* unmanaged[Cdecl]<void>)&Nothing,
        "vmr_ClearInput" => (IntPtr)(delegate* unmanaged[Cdecl]<void>)&Nothing,
        _ => IntPtr.Zero,
    };

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void BeginPendInput(long* timestamp) => *timestamp = ++_timestamp;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PendByte(byte device, byte control, byte value) => values++;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PendAxis(byte device, byte control, float axis) => values++;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PendAxis2D(byte device, byte control, VMRVector2D axis2D) => values++;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PendPose(byte device, byte control, VMRVector3D position, VMRVector4D rotation) => values++;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void PendTouch2D(byte device, byte control, VMRVector2D position, byte state, int active) => values++;

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void SendPendingInputs(long timestamp)
    {
        if (sendTimes is { } times && batches < times.Length) times[batches] = System.Diagnostics.Stopwatch.GetTimestamp();
        batches++;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Nothing()
    {
    }
}
