using Velmora.Game;
using Velmora.Game.Frames;

namespace Velmora.Game.Tests;

/// <summary>The paced frame loop on a manual clock: waiting moves the clock, nothing really sleeps.</summary>
public sealed class FramePacingTests : EngineFixture
{
    /// <summary>Records each frame's delta and makes chosen frames take time (by moving the clock).</summary>
    private sealed class FrameCost : Behaviour
    {
        public Func<int, double> Cost { get; set; } = _ => 0;

        public Func<int, int>? RateAfter { get; set; }

        public List<double> Deltas { get; } = new();

        public ManualClock? Clock { get; set; }

        protected override void Update()
        {
            Deltas.Add(Math.Round(Time.unscaledDeltaTime, 6));
            Clock!.Advance(Cost(Time.frameCount));
            if (RateAfter != null) Application.targetFrameRate = RateAfter(Time.frameCount);
        }
    }

    public static TheoryData<string, int, Func<int, double>, double[]> Loops => new()
    {
        // frames take no time: each waits out the whole 1/50 s
        { "idle", 50, _ => 0, [0, 0.02, 0.02, 0.02, 0.02] },
        // frame 2 takes 15 ms: it waits only 5 ms more; the grid is kept
        { "busy frame", 50, f => f == 2 ? 0.015 : 0, [0, 0.02, 0.02, 0.02, 0.02] },
        // frame 2 takes 30 ms: frame 3 starts late, frame 4 comes early to get back on the grid
        { "late frame caught up", 50, f => f == 2 ? 0.03 : 0, [0, 0.02, 0.03, 0.01, 0.02] },
        // frame 2 takes 1 s, far behind: a new grid from there, no burst of frames to catch up
        { "far behind", 50, f => f == 2 ? 1.0 : 0, [0, 0.02, 1.0, 0.02, 0.02] },
        // no target rate: no waiting at all
        { "unpaced", 0, _ => 0, [0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void FramesKeepToTheTargetRateOnTheWorldClock(string name, int rate, Func<int, double> cost, double[] deltas)
    {
        Application.targetFrameRate = rate;
        var probe = new GameObject(name).AddComponent<FrameCost>();
        probe.Clock = Clock;
        probe.Cost = cost;

        Assert.Equal(5, FrameLoop.Run(World, 5));

        Assert.Equal(deltas, probe.Deltas);
    }

    [Fact]
    public void ANewTargetRateAppliesFromTheNextFrame()
    {
        var probe = new GameObject("probe").AddComponent<FrameCost>();
        probe.Clock = Clock;
        probe.RateAfter = frame => frame < 3 ? 50 : 100;

        FrameLoop.Run(World, 5);

        Assert.Equal([0, 0.02, 0.02, 0.01, 0.01], probe.Deltas);
    }

    [Fact]
    public void TheLoopEndsOnQuitAndWhenToldToStop()
    {
        var frames = 0;
        Assert.Equal(3, FrameLoop.Run(World, null, () => ++frames <= 3));

        Application.Quit();
        Assert.Equal(0, FrameLoop.Run(World, 10));
    }
}
