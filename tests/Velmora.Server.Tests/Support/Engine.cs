using System.Diagnostics;
using System.Text;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Vmr;
using Vmr.Interop;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// The streaming engine driven the way the client drives it: entry points found under "vmr"
/// and called with blittable arguments, render routines issued as plugin events on a null
/// render device. One engine per process: tests using it share one collection.
/// </summary>
public sealed unsafe class Engine : IDisposable
{
    public const int FrameMono = 2, FrameLeft = 0, ClearColor = 1 << 23;

    public NullRenderDevice Device { get; } = new();
    public List<string> Messages { get; } = new();

    public Engine(bool forceTcp = false)
    {
        VmrEngine.Register();
        RenderDevice.current = Device;
        VmrEngine.Options = new VmrOptions { ForceTcp = forceTcp, ResponseTimeout = TimeSpan.FromSeconds(5), KeepAliveInterval = TimeSpan.FromSeconds(1) };
        Call("vmr_Cleanup");
        int r = ((delegate* unmanaged[Cdecl]<int, int, int, int>)Fn("vmr_Init"))(48000, 1, 1);
        if (r < 0 && r != -4) throw new InvalidOperationException($"vmr_Init returned {r}");
    }

    private static nint Fn(string name)
    {
        var p = NativeLibraries.GetExport("vmr", name);
        return p != 0 ? p : throw new MissingMethodException("vmr has no " + name);
    }

    public static void Call(string name) => ((delegate* unmanaged[Cdecl]<void>)Fn(name))();
    public static bool Bool(string name) => ((delegate* unmanaged[Cdecl]<int>)Fn(name))() != 0;

    public void SetProfile(string json) { fixed (byte* p = Utf8(json)) ((delegate* unmanaged[Cdecl]<byte*, void>)Fn("vmr_SetProfile"))(p); }
    public void Connect(string host, int port) { fixed (byte* p = Utf8(host)) ((delegate* unmanaged[Cdecl]<byte*, int, void>)Fn("vmr_RequestConnect"))(p, port); }
    public void SendUserData(byte[] data) { fixed (byte* p = data) ((delegate* unmanaged[Cdecl]<byte*, int, void>)Fn("vmr_SendUserData"))(p, data.Length); }
    public void EnableProfiler(string path) { fixed (byte* p = Utf8(path)) ((delegate* unmanaged[Cdecl]<int, byte*, void>)Fn("vmr_EnableProfiler"))(1, p); }
    public void SetBitrate(int min, int start, int max) => ((delegate* unmanaged[Cdecl]<int, int, int, void>)Fn("vmr_SetBitrate"))(min, start, max);

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s + "\0");

    /// <summary>One input batch, as the client's input stream sends it.</summary>
    public void SendInput(Action pend)
    {
        long ts = 0;
        ((delegate* unmanaged[Cdecl]<long*, void>)Fn("vmr_BeginPendInput"))(&ts);
        pend();
        ((delegate* unmanaged[Cdecl]<long, void>)Fn("vmr_SendPendingInputs"))(ts);
    }

    public static void PendPose(byte d, byte c, VmrVector3D p, VmrVector4D r) =>
        ((delegate* unmanaged[Cdecl]<byte, byte, VmrVector3D, VmrVector4D, void>)Fn("vmr_PendInputPose"))(d, c, p, r);
    public static void PendAxis(byte d, byte c, float a) => ((delegate* unmanaged[Cdecl]<byte, byte, float, void>)Fn("vmr_PendInputAxis"))(d, c, a);

    public static bool GetVibration(byte d, byte c, out float frequency, out float amplitude)
    {
        float f = 0, a = 0;
        bool r = ((delegate* unmanaged[Cdecl]<byte, byte, float*, float*, int>)Fn("vmr_GetInputVibration"))(d, c, &f, &a) != 0;
        frequency = f; amplitude = a;
        return r;
    }

    public static int SetCameraPose(VmrVector3D position, VmrVector4D rotation)
    {
        int view = -1;
        ((delegate* unmanaged[Cdecl]<VmrVector3D, VmrVector4D, int*, void>)Fn("vmr_SetCameraPose"))(position, rotation, &view);
        return view;
    }

    public static void RenderEvent(string routine, int value)
    {
        var f = ((delegate* unmanaged[Cdecl]<nint>)Fn(routine))();
        ((delegate* unmanaged[Cdecl]<int, void>)f)(value);
    }

    /// <summary>Draws one frame for the left eye; the width and height of the uploaded luma plane, or (0, 0).</summary>
    public (int Width, int Height) DrawFrame()
    {
        int view = SetCameraPose(new VmrVector3D(0, 1.6f, 0), new VmrVector4D(0, 0, 0, 1));
        RenderEvent("vmr_PreRenderVideoFrame_RenderThread_Func", view);
        RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", (FrameLeft << 24) | ClearColor);
        RenderEvent("vmr_EndOfRenderFrame_RenderThread_Func", 0);
        var draw = Device.records.LastOrDefault(r => r.Kind == RenderRecordKind.DrawFullTargetQuad);
        var y = draw?.Material?.GetTexture("_TexY");
        return y == null ? (0, 0) : (y.width, y.height);
    }

    public void Pump()
    {
        var check = (delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)Fn("vmr_CheckMessageQueue");
        var remove = (delegate* unmanaged[Cdecl]<void>)Fn("vmr_RemoveFirstMessageFromQueue");
        nint source; byte* data; int length;
        while (check(&source, &data, &length) != 0)
        {
            Messages.Add(Encoding.UTF8.GetString(data, length));
            remove();
        }
    }

    public static string Session(string name) => $"{{\"Type\":\"Event\",\"From\":\"Session\",\"Name\":\"{name}\"}}";

    public int Count(string message) { Pump(); return Messages.Count(m => m == message); }

    /// <summary>Waits (bounded) until the message has arrived <paramref name="times"/> times.</summary>
    public void WaitFor(string message, int times = 1, double seconds = 15)
    {
        if (!Until(() => { Pump(); return Messages.Count(m => m == message) >= times; }, seconds))
            Assert.Fail($"no {message} (x{times}) within {seconds} s; got: {string.Join(" | ", Messages.TakeLast(12))}");
    }

    public static bool Until(Func<bool> condition, double seconds, Action? meanwhile = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            meanwhile?.Invoke();
            Thread.Sleep(10);
        }
        return condition();
    }

    /// <summary>Connect, profile, set-up and prepare: the engine is linked (RenderPrepared).</summary>
    public void Link(ServerProcess server, string profile) => Link(server.RtspPort, profile);

    /// <summary>Links to whatever answers RTSP on this port of 127.0.0.1 (a proxy in front of the server, say).</summary>
    public void Link(int port, string profile)
    {
        SetProfile(profile);
        Connect("127.0.0.1", port);
        WaitFor(Session("SetupResponded"), Count(Session("SetupResponded")) + 1);
        int prepared = Count(Session("RenderPrepared"));
        RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
        WaitFor(Session("RenderPrepared"), prepared + 1);
    }

    public void Dispose()
    {
        Call("vmr_Cleanup");
        VmrEngine.Options = new VmrOptions();
        if (ReferenceEquals(RenderDevice.current, Device)) RenderDevice.current = null;
    }
}
