/*
 * Guards the frame loop against garbage: a stereo scene runs until it has settled, then 100 more
 * frames must allocate no bytes. The constructor builds a World on a manual clock and a
 * SilentDevice, Recorder issues a plugin event in each eye's pass, and EndOfFrameLoop issues one
 * more per frame. The event count proves that the measured frames did their work.
 */
using System.Numerics;
using Velmora.Game;
using Velmora.Game.Frames;

namespace Velmora.Game.Tests;

public sealed class SteadyFrameTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly SilentDevice _device = new();
    private readonly World _world;

    public SteadyFrameTests()
    {
        Log.consoleEnabled = false;
        _world = World.Reset(_clock, _device);
    }

    public void Dispose() => World.Reset();

    private sealed class Recorder : Behaviour
    {
        private readonly CommandBuffer _list = new();

        /// <summary>
        /// The buffer is attached once, then filled before and cleared after each pass. Without the
        /// clear, old events would run again and the count would exceed 300.
        /// </summary>
        protected override void Start() => GetComponent<Camera>()!.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, _list);

        protected override void Update() => transform.Rotate(new Vector3(0, 1, 0));

        protected override void OnPreRender() => _list.IssuePluginEvent(PluginFunctions.Counting, (int)Camera.current!.stereoActiveEye);

        protected override void OnPostRender() => _list.Clear();
    }

    private async Task EndOfFrameLoop()
    {
        while (true)
        {
            await Velmora.Game.Frame.Next();
            GL.IssuePluginEvent(PluginFunctions.Counting, 0);
        }
    }

    [Fact]
    public void ASteadyFrameOfAStereoSceneAllocatesNothingInTheEngine()
    {
        var head = new GameObject("head");
        head.AddComponent<Camera>().stereoEnabled = true;
        head.AddComponent<Recorder>();
        var shader = Shader.Register("Test/Steady", "", "");
        var box = new GameObject("box");
        box.AddComponent<MeshFilter>().mesh = new Mesh();
        box.AddComponent<MeshRenderer>().material = new Material(shader);
        Async.Run(EndOfFrameLoop);
        for (var i = 0; i < 50; i++) _world.Step(1.0 / 60); // warm up: first calls, list growth
        // The warm-up frames raised events too, so the count starts again here.
        PluginFunctions.Counted = 0;

        // This counter covers the calling thread alone, so allocations on other threads do not
        // show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) _world.Step(1.0 / 60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(300, PluginFunctions.Counted); // two passes and one end-of-frame event per frame
        Assert.Equal(0, allocated);
    }
}
