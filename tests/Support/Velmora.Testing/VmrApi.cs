using System.Text;
using Velmora.Game;
using Vmr;
using Vmr.Interop;

namespace Velmora.Testing;

/// <summary>
/// Calls the engine the way the client does: through addresses found under "vmr", with blittable
/// arguments only. The engine is per process: tests that use it share one collection.
/// </summary>
public static unsafe class VmrApi
{
    static VmrApi() => VmrEngine.Register();

    /// <summary>The entry point's address; throws <see cref="EntryPointNotFoundException"/> when the engine has none by that name.</summary>
    public static nint Fn(string name) => NativeLibraries.GetExport("vmr", name);

    public static int Init(int rate = 48000, bool input = true) =>
        ((delegate* unmanaged[Cdecl]<int, int, int, int>)Fn("vmr_Init"))(rate, input ? 1 : 0, 1);

    public static void Cleanup() => ((delegate* unmanaged[Cdecl]<void>)Fn("vmr_Cleanup"))();

    public static void SetProfile(string json) => WithUtf8(json, p => ((delegate* unmanaged[Cdecl]<byte*, void>)Fn("vmr_SetProfile"))(p));

    public static void Connect(string host, int port) => WithUtf8(host, p => ((delegate* unmanaged[Cdecl]<byte*, int, void>)Fn("vmr_RequestConnect"))(p, port));

    public static void Call(string name) => ((delegate* unmanaged[Cdecl]<void>)Fn(name))();

    public static bool Bool(string name) => ((delegate* unmanaged[Cdecl]<int>)Fn(name))() != 0;

    public static void SendUserData(byte[] data)
    {
        fixed (byte* p = data) ((delegate* unmanaged[Cdecl]<byte*, int, void>)Fn("vmr_SendUserData"))(p, data.Length);
    }

    public static void SetBitrate(int min, int start, int max) => ((delegate* unmanaged[Cdecl]<int, int, int, void>)Fn("vmr_SetBitrate"))(min, start, max);

    public static bool GetAudio(float[] buffer, int channels)
    {
        fixed (float* p = buffer) return ((delegate* unmanaged[Cdecl]<float*, int, int, int>)Fn("vmr_GetAudioData"))(p, buffer.Length / channels, channels) != 0;
    }

    public static int SetCameraPose(VmrVector3D position, VmrVector4D rotation)
    {
        var view = -1;
        ((delegate* unmanaged[Cdecl]<VmrVector3D, VmrVector4D, int*, void>)Fn("vmr_SetCameraPose"))(position, rotation, &view);
        return view;
    }

    /// <summary>One input batch, as the client's input stream sends it: begin, pend what <paramref name="pend"/> pends, send.</summary>
    public static void SendBatch(Action pend)
    {
        var ts = BeginPendInput();
        pend();
        SendPending(ts);
    }

    public static void EnableProfiler(bool on, string path) =>
        WithUtf8(path, p => ((delegate* unmanaged[Cdecl]<int, byte*, void>)Fn("vmr_EnableProfiler"))(on ? 1 : 0, p));

    public static long BeginPendInput()
    {
        long ts = 0;
        ((delegate* unmanaged[Cdecl]<long*, void>)Fn("vmr_BeginPendInput"))(&ts);
        return ts;
    }

    public static void PendState(byte d, byte c, byte s) => ((delegate* unmanaged[Cdecl]<byte, byte, byte, void>)Fn("vmr_PendInputState"))(d, c, s);
    public static void PendAxis(byte d, byte c, float a) => ((delegate* unmanaged[Cdecl]<byte, byte, float, void>)Fn("vmr_PendInputAxis"))(d, c, a);
    public static void PendPose(byte d, byte c, VmrVector3D p, VmrVector4D r) => ((delegate* unmanaged[Cdecl]<byte, byte, VmrVector3D, VmrVector4D, void>)Fn("vmr_PendInputPose"))(d, c, p, r);
    public static void PendTouch(byte d, byte c, VmrVector2D p, byte s, bool a) => ((delegate* unmanaged[Cdecl]<byte, byte, VmrVector2D, byte, int, void>)Fn("vmr_PendInputTouch2D"))(d, c, p, s, a ? 1 : 0);
    public static void SendPending(long ts) => ((delegate* unmanaged[Cdecl]<long, void>)Fn("vmr_SendPendingInputs"))(ts);

    public static bool GetState(byte d, byte c, out byte s)
    {
        byte v = 0;
        var r = ((delegate* unmanaged[Cdecl]<byte, byte, byte*, int>)Fn("vmr_GetInputState"))(d, c, &v) != 0;
        s = v;
        return r;
    }

    public static bool GetVibration(byte d, byte c, out float f, out float a)
    {
        float ff = 0, aa = 0;
        var r = ((delegate* unmanaged[Cdecl]<byte, byte, float*, float*, int>)Fn("vmr_GetInputVibration"))(d, c, &ff, &aa) != 0;
        f = ff; a = aa;
        return r;
    }

    public static bool GetRaycastHit(byte d, byte c, out VmrVector3D o, out VmrVector3D h, out VmrVector3D n)
    {
        VmrVector3D a = default, b = default, e = default;
        var r = ((delegate* unmanaged[Cdecl]<byte, byte, VmrVector3D*, VmrVector3D*, VmrVector3D*, int>)Fn("vmr_GetInputRaycastHit"))(d, c, &a, &b, &e) != 0;
        o = a; h = b; n = e;
        return r;
    }

    /// <summary>Drains the queue like the client: copy the head, then remove it.</summary>
    public static List<string> DrainMessages()
    {
        var list = new List<string>();
        var check = (delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)Fn("vmr_CheckMessageQueue");
        var remove = (delegate* unmanaged[Cdecl]<void>)Fn("vmr_RemoveFirstMessageFromQueue");
        nint source; byte* data; int length;
        while (check(&source, &data, &length) != 0)
        {
            list.Add(Encoding.UTF8.GetString(data, length));
            remove();
        }
        return list;
    }

    /// <summary>Runs a render-thread routine with an event value now, outside the host's render stream.</summary>
    public static void RunRoutine(string funcEntryPoint, int value)
    {
        var routine = ((delegate* unmanaged[Cdecl]<nint>)Fn(funcEntryPoint))();
        ((delegate* unmanaged[Cdecl]<int, void>)routine)(value);
    }

    /// <summary>Issues a render-thread routine with an event value through the host's plugin-event mechanism.</summary>
    public static void RenderEvent(string funcEntryPoint, int value)
    {
        var routine = ((delegate* unmanaged[Cdecl]<nint>)Fn(funcEntryPoint))();
        GL.IssuePluginEvent(routine, value);
    }

    public static void RenderVolume(int value, nint data)
    {
        var routine = ((delegate* unmanaged[Cdecl]<nint>)Fn("vmr_RenderVolume_RenderThread_Func"))();
        GL.IssuePluginEventAndData(routine, value, data);
    }

    private delegate void PtrAction(byte* p);

    private static void WithUtf8(string text, PtrAction call)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) call(p);
    }
}
