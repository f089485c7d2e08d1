using System.Collections.Concurrent;
using System.Diagnostics;
using Velmora.Server.Link;

namespace Velmora.Server.Tests;

public class PacedLoopTests
{
    [Fact]
    public void AfterAStallTheStepsStayOnTheGridOfDueTimes()
    {
        var period = TimeSpan.FromMilliseconds(5);
        var dues = new ConcurrentQueue<long>();
        var done = new ManualResetEventSlim();
        using var loop = new PacedLoop("test", period, due =>
        {
            dues.Enqueue(due);
            // The third step stalls for many periods, as an encoder that falls behind does.
            if (dues.Count == 3) Thread.Sleep(period * 12);
            if (dues.Count >= 20) done.Set();
        }, _ => { });
        loop.Resume();
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)), "the loop ran its steps");
        loop.Pause();

        var all = dues.ToArray();
        long periodTicks = (long)(period.TotalSeconds * Stopwatch.Frequency);
        // Every due time is the first one plus whole periods; after the stall the loop skipped
        // ahead instead of bursting through the missed steps.
        Assert.All(all, d => Assert.Equal(0, (d - all[0]) % periodTicks));
        Assert.Contains(all.Zip(all.Skip(1)), p => p.Second - p.First > 2 * periodTicks);
        Assert.Equal(all.Length, all.Distinct().Count());
    }
}
