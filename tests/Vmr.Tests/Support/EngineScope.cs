using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Testing;

namespace Vmr.Tests.Support;

/// <summary>A fresh engine for one test: null render device, short test timeouts, vmr_Init; cleaned up after.</summary>
internal sealed class EngineScope : IDisposable
{
    public NullRenderDevice Device { get; } = new();
    public LogCapture Log { get; } = Velmora.Game.Log.Capture();
    public MessageLog Messages { get; } = new();

    public EngineScope(VmrOptions? options = null, int sampleRate = 48000)
    {
        RenderDevice.current = Device;
        VmrEngine.Options = options ?? new VmrOptions { ResponseTimeout = TimeSpan.FromSeconds(5), KeepAliveInterval = TimeSpan.FromSeconds(1) };
        VmrApi.Cleanup();
        Engine.Instance.Render.Reset();
        var r = VmrApi.Init(sampleRate);
        Assert.True(r >= 0, $"vmr_Init returned {r}");
    }

    public Link.RtspLink? Link => Engine.Instance.CurrentLink;

    /// <summary>Links to a server on 127.0.0.1, runs the prepare routine and plays, waiting for each answer.</summary>
    public void ConnectAndPlay(int port)
    {
        VmrApi.Connect("127.0.0.1", port);
        Messages.WaitFor(MessageLog.Session("SetupResponded"));
        VmrApi.RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
        Messages.WaitFor(MessageLog.Session("RenderPrepared"));
        VmrApi.Call("vmr_RequestPlay");
        Messages.WaitFor(MessageLog.Session("PlayResponded"));
    }

    public bool Logged(LogLevel level, string text) => Log.Contains(level, text);

    public void Dispose()
    {
        VmrApi.Cleanup();
        Engine.Instance.Render.Reset();
        VmrEngine.Options = new VmrOptions();
        Log.Dispose();
    }
}
