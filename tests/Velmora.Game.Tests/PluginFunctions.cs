using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>Real native-callable functions that note each call, with the pass it happened in.</summary>
public static unsafe class PluginFunctions
{
    public static readonly List<string> Calls = new();

    public static IntPtr Event => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnEvent;

    public static IntPtr OtherEvent => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnOtherEvent;

    public static IntPtr EventWithData => (IntPtr)(delegate* unmanaged[Cdecl]<int, IntPtr, void>)&OnEventWithData;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEvent(int id) => Calls.Add($"event {id} {Where()}");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnOtherEvent(int id) => Calls.Add($"other {id} {Where()}");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEventWithData(int id, IntPtr data) => Calls.Add($"data {id} {Marshal.ReadInt32(data)} {Where()}");

    private static string Where()
    {
        var pass = RenderDevice.current?.currentPass;
        return pass == null ? "outside" : $"{pass.CameraName}/{pass.Eye}/{RenderDevice.current!.currentPhase}";
    }
}
