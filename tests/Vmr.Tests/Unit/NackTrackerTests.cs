using Vmr.Link;

namespace Vmr.Tests.Unit;

public class NackTrackerTests
{
    [Fact]
    public void NewGapsAreAskedForAtOnceRepeatsWaitAndEndAndTheListIsBounded()
    {
        var t = new NackTracker();
        t.OnGap(65534, 3, 0); // across the wrap
        Assert.Equal(new ushort[] { 65534, 65535, 0 }, t.CollectDue(0, 65534));
        Assert.Empty(t.CollectDue(1_000, 65534));               // asked for, not due again yet

        t.OnGap(200, 1, 1_500);
        Assert.Equal(new ushort[] { 200 }, t.CollectDue(1_500, 65534)); // a new one goes at once

        // Repeats after the resend interval, each packet at most MaxTries times in all.
        var now = 1_500L;
        var asked = 1;
        while (t.CollectDue(now += t.ResendMicros, 65534) is { Count: > 0 } again)
        {
            Assert.Equal(new ushort[] { 65534, 65535, 0, 200 }, again);
            asked++;
        }
        Assert.Equal(NackTracker.MaxTries, asked);

        // A retransmission clears its number and tells how long it was missing; released numbers are forgotten.
        t.OnArrived(65535, now, retransmission: true);
        Assert.False(t.IsMissing(65535));
        Assert.Equal(now, t.LongestRecoveryMicros);
        t.ForgetBefore(1);
        Assert.Equal(1, t.Count);
        Assert.True(t.IsMissing(200));

        // A gap larger than the list is an outage: not tracked at all.
        t.OnGap(1000, NackTracker.MaxTracked, now);
        Assert.Equal((1, 1L), (t.Count, t.Outages));
        Assert.True(t.GiveUpMicros >= NackTracker.MaxTries * t.ResendMicros);
    }
}
