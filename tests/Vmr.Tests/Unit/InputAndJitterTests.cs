/*
 * Checks the two buffers between network and consumer: ReceivedInput, which shows posted values
 * only from the next UpdateFrame, and JitterBuffer, which hands RTP packets out in sequence order.
 * Time is a plain microsecond argument, so the 30 ms wait is tested without sleeping. Packet
 * builds the datagrams and PopAll drains whatever the buffer will release at a given moment.
 */
using Velmora.Media.Input;
using Velmora.Media.Rtp;
using Vmr.Input;
using Vmr.Link;

namespace Vmr.Tests.Unit;

public class InputAndJitterTests
{
    [Fact]
    public void StatesPersistHitsAndVibrationsLastOneFrameAndClearDropsPendingValues()
    {
        var input = new ReceivedInput();
        input.Post(InputValue.State(1, 2, 1));
        input.Post(InputValue.Vibration(1, 2, 1, 0.5f));
        Assert.False(input.Post(InputValue.Axis(1, 2, 0.7f))); // the client's own kinds are no feedback
        Assert.False(input.TryGetState(1, 2, out _)); // not before the next input frame
        input.UpdateFrame();
        Assert.True(input.TryGetState(1, 2, out var s));
        Assert.Equal(1, s);
        Assert.True(input.TryGetVibration(1, 2, out _, out var amp));
        Assert.Equal(0.5f, amp);
        // Zero is a stored value, not an absence: TryGetState still succeeds afterwards. The
        // vibration is not posted again, so this frame ends it.
        input.Post(InputValue.State(1, 2, 0));
        input.UpdateFrame();
        Assert.True(input.TryGetState(1, 2, out s));
        Assert.Equal(0, s);
        Assert.False(input.TryGetVibration(1, 2, out _, out _));
        input.Post(InputValue.PointerHit(3, 4, default, default, default));
        // Called while the hit is still pending, so both the unpublished hit and the already
        // published state must go.
        input.Clear();
        input.UpdateFrame();
        Assert.False(input.TryGetPointerHit(3, 4, out _));
        Assert.False(input.TryGetState(1, 2, out _));
    }

    private static (byte[] Bytes, RtpHeader Header) Packet(ushort seq)
    {
        var b = new byte[16];
        RtpHeader.Write(b, false, 96, seq, 0, 1);
        RtpHeader.TryParse(b, out var h);
        return (b, h);
    }

    /// <summary>
    /// Pops until the buffer refuses at this time, and releases each packet only after its number
    /// is read. An entry in lost is the size of a gap, not a sequence number.
    /// </summary>
    private static List<ushort> PopAll(JitterBuffer jb, long now, List<int>? lost = null)
    {
        var list = new List<ushort>();
        while (jb.TryPop(now, out var p, out var l))
        {
            list.Add(p.Header.SequenceNumber);
            if (l > 0) lost?.Add(l);
            p.Release();
        }
        return list;
    }

    [Fact]
    public void JitterBufferReordersWaitsForAGapThenSkipsItAndDropsLateAndDuplicatePackets()
    {
        var jb = new JitterBuffer(TimeSpan.FromMilliseconds(30));
        foreach (var seq in new ushort[] { 65534, 0, 65535 }) // across the wrap, out of order
        {
            var (b, h) = Packet(seq);
            jb.Insert(b, h, 0);
        }
        Assert.Equal(new ushort[] { 65534, 65535, 0 }, PopAll(jb, 0));

        var (b3, h3) = Packet(3);
        jb.Insert(b3, h3, 1000);
        Assert.Empty(PopAll(jb, 1000));           // 1 and 2 are missing: wait
        var lost = new List<int>();
        // Packet 3 arrived at 1000 and has now waited 31 ms, past the 30 ms limit, so it is
        // released and reports 1 and 2 as two lost.
        Assert.Equal(new ushort[] { 3 }, PopAll(jb, 1000 + 31_000, lost));
        Assert.Equal(new[] { 2 }, lost);
        var (b1, h1) = Packet(1);
        Assert.False(jb.Insert(b1, h1, 40_000));  // too late now
        var (b4, h4) = Packet(4);
        Assert.True(jb.Insert(b4, h4, 40_000));
        Assert.False(jb.Insert(b4, h4, 40_000));  // duplicate
        Assert.Equal(new ushort[] { 4 }, PopAll(jb, 40_000));
        Assert.Equal(1, jb.Late);
        Assert.Equal(1, jb.Duplicates);
    }

    [Fact]
    public void JitterBufferFollowsASenderThatRestartsItsNumberingLower()
    {
        var jb = new JitterBuffer(TimeSpan.FromMilliseconds(30));
        void Insert(ushort seq) { var (b, h) = Packet(seq); jb.Insert(b, h, 0); }

        foreach (var seq in new ushort[] { 20000, 20001 }) Insert(seq);
        Assert.Equal(new ushort[] { 20000, 20001 }, PopAll(jb, 0));

        // Same source, numbering restarted far lower: one stray old packet is dropped, a run is followed.
        Insert(100);
        Assert.Empty(PopAll(jb, 0));
        Insert(7);
        Insert(8);
        Insert(9);
        // 100 and 7 are each dropped as strays, but 8 directly follows 7, so the buffer restarts
        // at 8 and 7 stays lost.
        Assert.Equal(new ushort[] { 8, 9 }, PopAll(jb, 0));

        // A new source (flushed by the receiver) may start anywhere, even just behind the old numbering.
        jb.Flush();
        Insert(5);
        Insert(6);
        Assert.Equal(new ushort[] { 5, 6 }, PopAll(jb, 0));
    }
}
