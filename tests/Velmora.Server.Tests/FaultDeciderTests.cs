using Velmora.Testing;

namespace Velmora.Server.Tests;

public class FaultDeciderTests
{
    private static List<long> Dropped(FaultPattern pattern, int packets, long startMicros, long spacingMicros)
    {
        var decider = new FaultDecider(pattern);
        var dropped = new List<long>();
        for (int i = 1; i <= packets; i++)
            if (decider.Next(startMicros + (i - 1) * spacingMicros) == FaultAction.Drop) dropped.Add(i);
        return dropped;
    }

    // The clock's origin is arbitrary: a negative or huge first reading must not move the outage.
    [Theory]
    [InlineData(0L)]
    [InlineData(-9_000_000_000_000L)]
    [InlineData(long.MaxValue / 4)]
    public void TheOutageDropsEveryPacketOfItsSpanCountedFromTheFirstPacket(long startMicros)
    {
        // A packet every 10 ms; the outage runs from 1 s to 1.2 s after the first one: packets 101..120.
        var dropped = Dropped(new FaultPattern { OutageAt = TimeSpan.FromSeconds(1), OutageFor = TimeSpan.FromMilliseconds(200) }, 300, startMicros, 10_000);
        Assert.Equal(Enumerable.Range(101, 20).Select(i => (long)i), dropped);
    }
}
