using System.Diagnostics;
using System.Text;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Vmr;
using Vmr.Interop;

namespace Velmora.Server.Bench;

/// <summary>
/// The engine in this process, driven through its vmr_* entry points as the client drives it:
/// link, prepare, play, a render loop at the headset's rate, stop, unlink.
/// </summary>
public static unsafe class EngineLink
{
    internal static readonly List<string> Messages = new();

    public static string Profile(int width, int height, double fps, bool h265) => $$$"""
        {"UserID":"bench","Place":"","SupportedVideoCodecs":[{{{(h265 ? "\"video/hevc\"" : "\"video/avc\"")}}}],"SupportedAudioCodecs":["opus"],
         "VideoWidth":{{{width}}},"VideoHeight":{{{height}}},"VideoFrameRate":{{{fps.ToString(System.Globalization.CultureInfo.InvariantCulture)}}},"VideoMinBitrate":5000000,"VideoStartBitrate":20000000,"VideoMaxBitrate":30000000,
         "Stereoscopy":true,"VideoScale":[1.0,1.0],"LeftEyeCameraNearPlane":[-1.0,1.0,1.0,-1.0],"IPD":0.064,
         "LeftEyeViewport":[0,0,{{{width / 2}}},{{{height}}}],"RightEyeViewport":[0,0,{{{width / 2}}},{{{height}}}],"CameraProjection":[],"RenderViewport":[],
         "EyeCenterPosition":{"x":0.0,"y":0.07,"z":0.08}}
        """;

    /// <summary>Registers the engine under "vmr" and initialises it (once per process is enough).</summary>
    public static void Init(bool tcp, string? profilerCsv)
    {
        VmrEngine.Register();
        RenderDevice.current ??= new NullRenderDevice();
        VmrEngine.Options = new VmrOptions { ForceTcp = tcp };
        if (Fn<int, int, int, int>("vmr_Init")(48000, 1, 1) is var r && r < 0 && r != -4) throw new InvalidOperationException("vmr_Init " + r);
        Utf8(profilerCsv ?? "", p => ((delegate* unmanaged[Cdecl]<int, byte*, void>)Export("vmr_EnableProfiler"))(profilerCsv is null ? 0 : 1, p));
    }

    public static void Cleanup()
    {
        Call("vmr_Cleanup");
        VmrEngine.Options = new VmrOptions();
    }

    /// <summary>Links to the server and plays: connect, set up, prepare the render side, play.</summary>
    public static void LinkAndPlay(int port, string profile)
    {
        Messages.Clear();
        Utf8(profile, p => ((delegate* unmanaged[Cdecl]<byte*, void>)Export("vmr_SetProfile"))(p));
        Utf8("127.0.0.1", p => ((delegate* unmanaged[Cdecl]<byte*, int, void>)Export("vmr_RequestConnect"))(p, port));
        WaitMessage("SetupResponded");
        RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
        WaitMessage("RenderPrepared");
        Call("vmr_RequestPlay");
        WaitMessage("PlayResponded");
    }

    /// <summary>Stops, then unlinks, waiting for each answer.</summary>
    public static void StopAndUnlink()
    {
        Call("vmr_RequestStop");
        WaitMessage("StopResponded");
        Call("vmr_RequestDisconnect");
        WaitMessage("Disconnected");
    }

    /// <summary>The headset compositor's loop: each frame the pose goes in and both eyes are drawn.</summary>
    public static long RenderFor(double seconds, double rate)
    {
        var period = Stopwatch.Frequency / rate;
        long start = Stopwatch.GetTimestamp();
        long frames = 0;
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds)
        {
            RenderFrame();
            frames++;
            long due = start + (long)(frames * period);
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
        }
        return frames;
    }

    /// <summary>One compositor frame: messages drained, the pose given, both eyes drawn, the frame closed.</summary>
    internal static void RenderFrame()
    {
        Drain();
        int view = 0;
        ((delegate* unmanaged[Cdecl]<VmrVector3D, VmrVector4D, int*, void>)Export("vmr_SetCameraPose"))(new(0, 1.6f, 0), new(0, 0, 0, 1), &view);
        RenderEvent("vmr_PreRenderVideoFrame_RenderThread_Func", view);
        RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", (0 << 24) | (1 << 23));
        RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", (1 << 24));
        RenderEvent("vmr_EndOfRenderFrame_RenderThread_Func", 0);
    }

    internal static nint Export(string name) => NativeLibraries.GetExport("vmr", name) is var p && p != 0 ? p : throw new MissingMethodException(name);
    private static delegate* unmanaged[Cdecl]<T1, T2, T3, TR> Fn<T1, T2, T3, TR>(string name) => (delegate* unmanaged[Cdecl]<T1, T2, T3, TR>)Export(name);
    internal static void Call(string name) => ((delegate* unmanaged[Cdecl]<void>)Export(name))();

    internal static void RenderEvent(string routine, int value)
    {
        var f = ((delegate* unmanaged[Cdecl]<nint>)Export(routine))();
        ((delegate* unmanaged[Cdecl]<int, void>)f)(value);
    }

    internal delegate void WithPtr(byte* p);
    internal static void Utf8(string s, WithPtr use) { var b = Encoding.UTF8.GetBytes(s + "\0"); fixed (byte* p = b) use(p); }

    internal static void Drain()
    {
        nint source; byte* data; int length;
        var check = (delegate* unmanaged[Cdecl]<nint*, byte**, int*, int>)Export("vmr_CheckMessageQueue");
        while (check(&source, &data, &length) != 0)
        {
            Messages.Add(Encoding.UTF8.GetString(data, length));
            Call("vmr_RemoveFirstMessageFromQueue");
        }
    }

    private static void WaitMessage(string name)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            Drain();
            if (Messages.Any(m => m.Contains($"\"Name\":\"{name}\""))) return;
            Thread.Sleep(2);
        }
        throw new TimeoutException("no " + name + ": " + string.Join(" | ", Messages));
    }
}
