using System.Buffers.Binary;
using Velmora.Game;
using Velmora.Media.Rtp;
using Velmora.Testing;
using Vmr.Tests.Support;
using Vmr.Video;

namespace Vmr.Tests.Integration;

/// <summary>
/// What the receive path does with packets that are not plain media of its source: packets
/// that carry nothing, packets of other sources, a restarted source; the reports it sends;
/// and a server that goes silent.
/// </summary>
public class ReceivePathTests
{
    private static void Play(EngineScope scope, ScriptedRtspServer server)
    {
        scope.ConnectAndPlay(server.Port);
    }

    private static byte[] WithSsrc(byte[] packet, uint ssrc)
    {
        var copy = packet.ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(8), ssrc);
        return copy;
    }

    [Fact]
    public void PacketsThatCarryNothingAndStraysAreDroppedWithoutBreakingAPictureAndARestartedSourceIsFollowed()
    {
        var clip = new EncodedClip(320, 240, 30, gop: 20);
        using var scope = new EngineScope();
        using var server = new ScriptedRtspServer();
        Play(scope, server);
        var video = scope.Link!.Video!;

        ushort seq = 7000;
        ushort straySeq = 100;
        for (var i = 0; i < 10; i++)
        {
            var ts = (uint)(i * 3000);
            // Before each picture, three packets of its source that carry nothing take numbers of their own.
            var empty = new byte[12];
            RtpHeader.Write(empty, false, 96, seq++, ts, 0xABCD);
            var padding = new byte[16];
            RtpHeader.Write(padding, false, 96, seq++, ts, 0xABCD);
            padding[0] |= 0x20;
            padding[15] = 4;
            var otherType = new byte[20];
            RtpHeader.Write(otherType, false, 13, seq++, ts, 0xABCD);
            foreach (var p in new[] { empty, padding, otherType }) server.SendInterleaved(0, p);
            var packets = EncodedClip.Packetize(clip.Frames[i].AccessUnit, ref seq, ts, (uint)i, 0);
            for (var k = 0; k < packets.Count; k++)
            {
                server.SendInterleaved(0, packets[k]);
                // A stray source in between, numbered in order too but never alone long enough to be followed.
                if (k == 0) server.SendInterleaved(0, WithSsrc(EncodedClip.Packetize(clip.Frames[i].AccessUnit, ref straySeq, ts, 0, 0)[0], 0xDEAD));
            }
            // One picture at a time: the decode queue is short.
            var decoded = i + 1;
            Assert.True(MessageLog.WaitUntil(() => video.DecodedFrames == decoded, TimeSpan.FromSeconds(5)), $"decoded {video.DecodedFrames} of {decoded}: {video.Counters}");
        }
        var c = video.Counters;
        Assert.Equal((0L, 0L, 30L, 10L, 0L, 0L), (c.Broken, c.Skipped, c.Discarded, c.StrayPackets, c.SourceChanges, c.GivenUp));
        Assert.True(scope.Logged(LogLevel.Warning, "packet from source 0000DEAD dropped"));

        // The server restarts its stream: a new source with new numbers, from a key frame on. Its
        // first packets are on probation; once they follow each other it is the stream's source.
        seq = 30000;
        for (var i = 20; i < 25; i++)
        {
            foreach (var p in EncodedClip.Packetize(clip.Frames[i].AccessUnit, ref seq, (uint)(i * 3000), (uint)i, 0))
                server.SendInterleaved(0, WithSsrc(p, 0xBEEF));
            var decoded = i - 9;
            Assert.True(MessageLog.WaitUntil(() => video.DecodedFrames == decoded, TimeSpan.FromSeconds(5)), $"decoded {video.DecodedFrames} of {decoded}: {video.Counters}");
        }
        c = video.Counters;
        Assert.Equal((0L, 1L), (c.Broken, c.SourceChanges));
        Assert.True(scope.Logged(LogLevel.Warning, "source changed from 0000ABCD to 0000BEEF"));

        // Receiver reports carry the interarrival jitter: pictures 33 ms apart in RTP time came at once.
        Assert.True(MessageLog.WaitUntil(() => server.Interleaved.Any(f => f.Channel == 1 && JitterOf(f.Data) > 0), TimeSpan.FromSeconds(5)),
            "no receiver report with a jitter");
    }

    [Fact]
    public void WithoutRetransmissionTheReorderWindowLearnsHowLatePacketsComeAndThenWaitsForThem()
    {
        // Every picture a key frame: a lost one costs that picture only.
        var clip = new EncodedClip(160, 120, 12, gop: 1);
        Assert.All(clip.Frames, f => Assert.True(f.Key));
        using var scope = new EngineScope();
        using var server = new ScriptedRtspServer();
        Play(scope, server);
        var video = scope.Link!.Video!;

        // Picture 0 in order; then pairs, the second of each pair first: the first of the pair
        // comes late, 80 ms the first time (longer than a clean link's window: given up), then 20 ms.
        ushort seq = 1;
        var packets = Enumerable.Range(0, 13).Select(i => EncodedClip.Packetize(clip.Frames[i % 12].AccessUnit, ref seq, (uint)(i * 3000), (uint)i, 0)).ToList();
        foreach (var p in packets[0]) server.SendInterleaved(0, p);
        Assert.True(MessageLog.WaitUntil(() => video.DecodedFrames == 1, TimeSpan.FromSeconds(5)), $"decoded {video.DecodedFrames}: {video.Counters}");
        for (var pair = 0; pair < 6; pair++)
        {
            foreach (var p in packets[2 * pair + 2]) server.SendInterleaved(0, p);
            Thread.Sleep(pair == 0 ? 80 : 20);
            foreach (var p in packets[2 * pair + 1]) server.SendInterleaved(0, p);
            var decoded = 2 * pair + 2;
            Assert.True(MessageLog.WaitUntil(() => video.DecodedFrames >= decoded, TimeSpan.FromSeconds(5)), $"decoded {video.DecodedFrames}: {video.Counters}");
        }
        Assert.True(MessageLog.WaitUntil(() => video.DecodedFrames >= 12, TimeSpan.FromSeconds(5)), $"decoded {video.DecodedFrames}: {video.Counters}");
        var c = video.Counters;
        Assert.True(c.NacksSent == 0 && c.Retransmitted == 0, c.ToString());      // this server offers no retransmission
        // Only the first late picture was given up (and came too late); the others completed in order.
        Assert.True(c.GivenUp == packets[1].Count && c.Late == packets[1].Count, c.ToString());
        Assert.Equal(12, video.DecodedFrames);
        Assert.True(c.ReorderWindowMicros >= 20_000, c.ToString());
    }

    private static uint JitterOf(byte[] rtcp)
    {
        var reader = new RtcpReader(rtcp);
        while (reader.TryReadNext(out var h, out var packet))
        {
            if (h.PacketType == RtcpPacketType.ReceiverReport && RtcpReceiverReport.TryParse(packet, out var rr) && rr!.Blocks.Count > 0)
                return rr.Blocks[0].Jitter;
        }

        return 0;
    }

    [Fact]
    public void AServerThatGoesSilentAfterPlayEndsTheLinkWithTheMediaTimeoutWhileRtcpAloneKeepsIt()
    {
        using var scope = new EngineScope(new VmrOptions { ResponseTimeout = TimeSpan.FromSeconds(5), KeepAliveInterval = TimeSpan.FromMilliseconds(300), MediaTimeout = TimeSpan.FromSeconds(2) });
        using var server = new ScriptedRtspServer();
        Play(scope, server);

        // Sender reports only, for longer than the timeout: the link stays.
        var sr = new byte[64];
        var n = new RtcpSenderReport(0xABCD, 0, 0, 0, 0, []).WriteTo(sr);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        while (DateTime.UtcNow < until)
        {
            server.SendInterleaved(1, sr.AsSpan(0, n));
            Thread.Sleep(100);
        }
        Assert.True(VmrApi.Bool("vmr_IsPlaying"));

        // Then nothing at all, while RTSP still answers: the link ends, and says why.
        scope.Messages.WaitFor(MessageLog.Session("Disconnected"), TimeSpan.FromSeconds(10));
        Assert.True(scope.Logged(LogLevel.Error, "ended: no media for 2 s"));
        Assert.False(VmrApi.Bool("vmr_IsPlaying"));
    }
}
