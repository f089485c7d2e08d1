/*
 * Drives RtpSequenceTracker with chosen 16-bit sequence numbers and arrival times, then checks its
 * packet classification, loss report and jitter. The tracker keeps state between calls, so the
 * order of the updates decides each result.
 */
using Velmora.Media.Rtp;

namespace Velmora.Media.Tests.Rtp;

public class RtpSequenceTrackerTests
{
    [Fact]
    public void ClassifiesPacketsAcrossTheWrap()
    {
        var t = new RtpSequenceTracker();
        var steps = new (ushort Seq, RtpSequenceResult Result, int Missing)[]
        {
            (65533, RtpSequenceResult.First, 0),
            (65534, RtpSequenceResult.InOrder, 0),
            (65534, RtpSequenceResult.Duplicate, 0),
            (1, RtpSequenceResult.Gap, 2),       // 65535 and 0 missing across the wrap
            (0, RtpSequenceResult.Late, 0),      // one of them arrives late
            (2, RtpSequenceResult.InOrder, 0),
            (10000, RtpSequenceResult.Restart, 0),
            (10001, RtpSequenceResult.InOrder, 0),
        };
        foreach (var (seq, result, missing) in steps)
        {
            Assert.Equal(result, t.Update(seq, out var m));
            Assert.Equal(missing, m);
        }
        Assert.Equal(10001u, t.ExtendedHighest);
        // The restart at 10000 begins the count anew: only 10000 and 10001 are included, and the
        // earlier wrap no longer adds 65536 to the highest number.
        Assert.Equal(2, t.Received);
    }

    [Fact]
    public void ReportBlockCountsLossAndWrapCycles()
    {
        var t = new RtpSequenceTracker();
        // Runs from 65500 to 65599, wrapping at i = 36, and skips i = 5, 15, ... 95, which makes
        // ten losses.
        for (int i = 0; i < 100; i++)
            if (i % 10 != 5) t.Update((ushort)(65500 + i), out _);
        var block = t.CreateReportBlock(0x55);
        Assert.Equal(0x10000u + 63, block.ExtendedHighestSequence);
        Assert.Equal(10, block.CumulativeLost);
        // 10 * 256 / 100 is 25.6, cut to 25.
        Assert.Equal(25, block.FractionLost); // 10/100 of 256
        // Nothing lost since the last report.
        t.Update(64, out _);
        // The fraction covers the interval since the previous report block, so creating a block
        // also moves the tracker's baseline.
        Assert.Equal(0, t.CreateReportBlock(0x55).FractionLost);
    }

    [Fact]
    public void JitterFollowsArrivalVariation()
    {
        var t = new RtpSequenceTracker();
        // Timestamps advance evenly while arrivals alternate between 0 and 160 units late, so each
        // transit time differs from the last by 160 and the smoothed estimate climbs towards that.
        for (int i = 0; i < 200; i++) t.UpdateJitter((uint)(i * 3000), i * 3000 + (i % 2 == 0 ? 0 : 160));
        Assert.InRange(t.Jitter, 140u, 165u);
    }
}
