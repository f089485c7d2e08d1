using System.Diagnostics;

namespace Velmora.Client.Tests.Input;

public class VMRTickerTests
{
    private static int CountTicks(VMRTicker ticker, ManualTicks clock, double frameSeconds, int frames)
    {
        int ticks = 0;
        for (int i = 0; i < frames; i++)
        {
            clock.AdvanceSeconds(frameSeconds);
            ticker.UpdatePerFrame();
            if (ticker.tickOnFrame)
            {
                ticks++;
            }
        }
        return ticks;
    }

    [Fact]
    public void FirstUpdateAfterSetTicksEvenWithNoTimePassed()
    {
        var clock = new ManualTicks();
        var ticker = new VMRTicker(clock.Read);
        ticker.Set(120);
        Assert.True(ticker.isSet);
        ticker.UpdatePerFrame();
        Assert.True(ticker.tickOnFrame);
        ticker.UpdatePerFrame();
        Assert.False(ticker.tickOnFrame);
    }

    [Theory]
    [InlineData(72, 72)]
    [InlineData(120, 120)]
    [InlineData(144, 120)]
    [InlineData(240, 120)]
    public void TicksAtMostTheRateOverOneSecond(int framesPerSecond, int expectedTicks)
    {
        var clock = new ManualTicks();
        var ticker = new VMRTicker(clock.Read);
        ticker.Set(120);
        ticker.UpdatePerFrame(); // the owed first tick
        int ticks = CountTicks(ticker, clock, 1.0 / framesPerSecond, framesPerSecond);
        Assert.InRange(ticks, expectedTicks - 1, expectedTicks);
    }

    [Fact]
    public void At144FramesPerSecondFiveFramesInSixTick()
    {
        var clock = new ManualTicks();
        var ticker = new VMRTicker(clock.Read);
        ticker.Set(120);
        ticker.UpdatePerFrame();
        var pattern = new bool[60];
        for (int i = 0; i < pattern.Length; i++)
        {
            clock.AdvanceSeconds(1.0 / 144);
            ticker.UpdatePerFrame();
            pattern[i] = ticker.tickOnFrame;
        }
        Assert.InRange(pattern.Count(t => t), 49, 51);
        // The skipped frames are spread out, never two in a row.
        for (int i = 1; i < pattern.Length; i++)
        {
            Assert.True(pattern[i] || pattern[i - 1]);
        }
    }

    [Fact]
    public void AfterAStallOnlyOneExtraTickIsOwed()
    {
        var clock = new ManualTicks();
        var ticker = new VMRTicker(clock.Read);
        ticker.Set(120);
        ticker.UpdatePerFrame();
        CountTicks(ticker, clock, 1.0 / 120, 10);

        clock.AdvanceSeconds(1.0);
        ticker.UpdatePerFrame();
        Assert.True(ticker.tickOnFrame);
        // Frames 1 ms apart after the stall: the second one ticks on the capped interval, then
        // the rhythm resumes instead of a burst of catch-up ticks.
        clock.AdvanceSeconds(0.001);
        ticker.UpdatePerFrame();
        Assert.True(ticker.tickOnFrame);
        Assert.Equal(0, CountTicks(ticker, clock, 0.001, 6));
        Assert.Equal(1, CountTicks(ticker, clock, 0.001, 2));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void NonPositiveRateLeavesTheTickerAsItWas(float rate)
    {
        var clock = new ManualTicks();
        var unset = new VMRTicker(clock.Read);
        unset.Set(rate);
        Assert.False(unset.isSet);
        Assert.Equal(0, CountTicks(unset, clock, 0.1, 5));

        var set = new VMRTicker(clock.Read);
        set.Set(10);
        set.UpdatePerFrame();
        set.Set(rate);
        // Still at 10 per second, and the owed first tick was not given again.
        clock.AdvanceSeconds(0.05);
        set.UpdatePerFrame();
        Assert.False(set.tickOnFrame);
        clock.AdvanceSeconds(0.05);
        set.UpdatePerFrame();
        Assert.True(set.tickOnFrame);
    }

    [Fact]
    public void ResetUnsetsAndClearsTheTickingFrame()
    {
        var clock = new ManualTicks();
        var ticker = new VMRTicker(clock.Read);
        ticker.Set(120);
        ticker.UpdatePerFrame();
        Assert.True(ticker.tickOnFrame);

        ticker.Reset();
        Assert.False(ticker.isSet);
        Assert.False(ticker.tickOnFrame);
        Assert.Equal(0, CountTicks(ticker, clock, 1.0, 3));

        ticker.Set(120);
        ticker.UpdatePerFrame();
        Assert.True(ticker.tickOnFrame);
    }

    [Fact]
    public void DefaultClockIsTheMonotonicClockIn100NanosecondTicks()
    {
        long before = VMRTicker.MonotonicTicks();
        var watch = Stopwatch.StartNew();
        Thread.Sleep(30);
        watch.Stop();
        long after = VMRTicker.MonotonicTicks();

        // The stopwatch ran strictly inside the two readings, so their span covers it; the unit
        // is TimeSpan's 100 ns tick, which a wrong scale (ns, µs) would miss by a factor of 10+.
        long span = after - before;
        Assert.InRange(span, watch.Elapsed.Ticks, watch.Elapsed.Ticks * 5 + TimeSpan.TicksPerSecond);
        // A wall-clock reading (ticks since year 1) is many orders larger than the machine's uptime.
        Assert.True(Math.Abs(VMRTicker.MonotonicTicks() - DateTime.Now.Ticks) > TimeSpan.TicksPerDay * 365);
    }
}
