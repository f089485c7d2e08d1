using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Testing;
using Vmr;
using Vmr.Interop;

namespace Velmora.Server.Tests.Support;

/// <summary>
/// The streaming engine driven the way the client drives it (<see cref="VmrApi"/>), render
/// routines run on a null render device, its messages collected. One engine per process: tests
/// using it share one collection.
/// </summary>
public sealed class Engine : IDisposable
{
    public const int FrameMono = 2, FrameLeft = 0, ClearColor = 1 << 23;

    private readonly MessageLog _messages = new();

    public NullRenderDevice Device { get; } = new();
    public List<string> Messages => _messages.All;

    public Engine(bool forceTcp = false)
    {
        VmrEngine.Register();
        RenderDevice.current = Device;
        VmrEngine.Options = new VmrOptions { ForceTcp = forceTcp, ResponseTimeout = TimeSpan.FromSeconds(5), KeepAliveInterval = TimeSpan.FromSeconds(1) };
        VmrApi.Cleanup();
        int r = VmrApi.Init();
        if (r < 0 && r != -4) throw new InvalidOperationException($"vmr_Init returned {r}");
    }

    public static void Call(string name) => VmrApi.Call(name);
    public static bool Bool(string name) => VmrApi.Bool(name);

    public void SetProfile(string json) => VmrApi.SetProfile(json);
    public void Connect(string host, int port) => VmrApi.Connect(host, port);
    public void SendUserData(byte[] data) => VmrApi.SendUserData(data);
    public void EnableProfiler(string path) => VmrApi.EnableProfiler(true, path);
    public void SetBitrate(int min, int start, int max) => VmrApi.SetBitrate(min, start, max);

    /// <summary>One input batch, as the client's input stream sends it.</summary>
    public void SendInput(Action pend) => VmrApi.SendBatch(pend);

    public static void PendPose(byte d, byte c, VmrVector3D p, VmrVector4D r) => VmrApi.PendPose(d, c, p, r);
    public static void PendAxis(byte d, byte c, float a) => VmrApi.PendAxis(d, c, a);
    public static bool GetVibration(byte d, byte c, out float frequency, out float amplitude) => VmrApi.GetVibration(d, c, out frequency, out amplitude);
    public static int SetCameraPose(VmrVector3D position, VmrVector4D rotation) => VmrApi.SetCameraPose(position, rotation);
    public static void RenderEvent(string routine, int value) => VmrApi.RunRoutine(routine, value);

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

    public void Pump() => _messages.Pump();

    public static string Session(string name) => MessageLog.Session(name);

    public int Count(string message) => _messages.Count(message);

    /// <summary>Waits (bounded) until the message has arrived <paramref name="times"/> times.</summary>
    public void WaitFor(string message, int times = 1, double seconds = 15) =>
        _messages.WaitFor(message, TimeSpan.FromSeconds(seconds), times: times);

    public static bool Until(Func<bool> condition, double seconds, Action? meanwhile = null) =>
        MessageLog.WaitUntil(condition, TimeSpan.FromSeconds(seconds), meanwhile);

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
