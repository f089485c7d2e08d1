/*
 * Supplies unmanaged function pointers that the rendering tests hand to command buffers and GL.
 * When the engine invokes one, the handler behind it appends a line to the static Calls list or
 * raises Counted. Tests compare that list with the expected order, so it must be cleared before
 * each test that reads it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game;

namespace Velmora.Game.Tests;

/// <summary>Real native-callable functions that note each call, with the pass it happened in.</summary>
public static unsafe class PluginFunctions
{
    public static readonly List<string> Calls = new();

    /// <summary>Calls to <see cref="Counting"/>; it notes nothing else, so it allocates nothing.</summary>
    public static int Counted;

    public static IntPtr Counting => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnCounting;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCounting(int id) => Counted++;

    public static IntPtr Event => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnEvent;

    public static IntPtr OtherEvent => (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnOtherEvent;

    public static IntPtr EventWithData => (IntPtr)(delegate* unmanaged[Cdecl]<int, IntPtr, void>)&OnEventWithData;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEvent(int id) => Calls.Add($"event {id} {Where()}");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnOtherEvent(int id) => Calls.Add($"other {id} {Where()}");

    /// <summary>
    /// Reads four bytes at data as an int, so the pointer must stay valid until the event has run,
    /// not just until it is recorded.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnEventWithData(int id, IntPtr data) => Calls.Add($"data {id} {Marshal.ReadInt32(data)} {Where()}");

    /// <summary>
    /// Gives "outside" when there is no device or no pass is running, otherwise camera, eye and
    /// phase, as in "head/Left/BeforeForwardOpaque".
    /// </summary>
    private static string Where()
    {
        var pass = RenderDevice.current?.currentPass;
        return pass is not { } p ? "outside" : $"{p.CameraName}/{p.Eye}/{RenderDevice.current!.currentPhase}";
    }
}
