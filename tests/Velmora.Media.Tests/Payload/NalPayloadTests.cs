using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Velmora.Media.Tests.Codec;

namespace Velmora.Media.Tests.Payload;

public class NalPayloadTests
{
    private const int Mtu = 1200;

    private static List<(byte[] Payload, bool Last)> Packetize(NalCodec codec, byte[] au, int mtu = Mtu)
    {
        var list = new List<(byte[], bool)>();
        var buf = new byte[mtu];
        var p = new NalPacketizer(codec, au, mtu);
        while (p.TryNext(buf, out int n, out bool last)) list.Add((buf[..n], last));
        return list;
    }

    private static List<byte[]> Nals(ReadOnlySpan<byte> au)
    {
        var l = new List<byte[]>();
        foreach (var n in AnnexB.EnumerateNalUnits(au)) l.Add(n.ToArray());
        return l;
    }

    private static int PayloadType(NalCodec codec, byte[] p) => AnnexB.NalType(codec, p);

    /// <summary>Frames as RTP payloads with sequence numbers and timestamps, ready to push.</summary>
    private static List<(byte[] Payload, ushort Seq, uint Ts, bool Marker)> Stream(NalCodec codec, List<(byte[] Data, bool Key)> units, int mtu = Mtu, ushort firstSeq = 65530)
    {
        var s = new List<(byte[], ushort, uint, bool)>();
        ushort seq = firstSeq;
        for (int i = 0; i < units.Count; i++)
        {
            foreach (var (payload, last) in Packetize(codec, units[i].Data, mtu))
                s.Add((payload, seq++, (uint)(i * 3000), last));
        }

        return s;
    }

    [Theory]
    [InlineData(NalCodec.H264, "libx264", "h264")]
    [InlineData(NalCodec.H265, "libx265", "hevc")]
    public void RealFramesSurvivePacketizingAndDecode(NalCodec codec, string encoder, string decoder)
    {
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
        var units = SyntheticVideo.Encode(640, 352, 4, encoder, slices: encoder == "libx264" ? 4 : 0);
        var key = Packetize(codec, units[0].Data);

        Assert.All(key, p => Assert.InRange(p.Payload.Length, 1, Mtu));
        Assert.Equal(1, key.Count(p => p.Last));
        Assert.True(key[^1].Last);
        int aggregate = codec == NalCodec.H264 ? 24 : 48, fragment = codec == NalCodec.H264 ? 28 : 49;
        Assert.Equal(aggregate, PayloadType(codec, key[0].Payload)); // parameter sets travel together
        Assert.Contains(key, p => PayloadType(codec, p.Payload) == fragment);

        var depay = new NalDepacketizer(codec);
        using var dec = VideoDecoder.Open(decoder);
        using var frame = new VideoFrame();
        var stream = Stream(codec, units);
        int taken = 0;
        foreach (var (payload, seq, ts, marker) in stream)
        {
            depay.Push(payload, seq, ts, marker);
            while (depay.TryTake(out var au))
            {
                using (au)
                {
                    Assert.Equal(Nals(units[taken].Data), Nals(au!.Span));
                    Assert.Equal(taken == 0, au.IsKeyFrame);
                    Assert.Equal((uint)(taken * 3000), au.Timestamp);
                    Assert.Equal(CodecStatus.Ok, dec.SendPacket(au.Span));
                    Assert.Equal(CodecStatus.Ok, dec.ReceiveFrame(frame));
                    Assert.Equal((640, 352), (frame.Width, frame.Height));
                }
                taken++;
            }
        }
        Assert.Equal(units.Count, taken);
        Assert.False(depay.NeedsKeyFrame);
        Assert.Equal(0, depay.BrokenFrames);
    }

    [Theory]
    [InlineData("first packet of frame 1")]
    [InlineData("middle packet of frame 1")]
    [InlineData("marker packet of frame 1")]
    public void LossBreaksTheFrameAndWaitsForTheNextKeyFrame(string lost)
    {
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
        var units = SyntheticVideo.Encode(640, 352, 5, forceKeyAt: new HashSet<int> { 3 });
        var stream = Stream(NalCodec.H264, units, mtu: 100);
        var frame1 = stream.Select((p, i) => (p, i)).Where(x => x.p.Ts == 3000).Select(x => x.i).ToList();
        Assert.True(frame1.Count >= 3, "frame 1 should need several packets");
        int drop = lost.StartsWith("first") ? frame1[0] : lost.StartsWith("middle") ? frame1[frame1.Count / 2] : frame1[^1];

        var depay = new NalDepacketizer(NalCodec.H264);
        var delivered = new List<uint>();
        bool askedForKey = false;
        for (int i = 0; i < stream.Count; i++)
        {
            if (i == drop) continue;
            var (payload, seq, ts, marker) = stream[i];
            depay.Push(payload, seq, ts, marker);
            askedForKey |= depay.NeedsKeyFrame && delivered.Count > 0;
            while (depay.TryTake(out var au)) using (au) delivered.Add(au!.Timestamp);
        }
        // Frame 0 is fine; 1 is broken; 2 depends on it and is skipped; 3 is the forced key frame.
        Assert.Equal([0u, 9000u, 12000u], delivered);
        Assert.True(askedForKey);
        Assert.Equal(1, depay.BrokenFrames);
        Assert.Equal(1, depay.SkippedFrames);
        Assert.False(depay.NeedsKeyFrame);
    }

    public static TheoryData<string, byte[][]> Malformed => new()
    {
        { "FU fragment without its start", [[0x7C, 0x05, 1, 2, 3]] },
        { "fragmented NAL unit cut short", [[0x7C, 0x85, 0x88, 1], [0x65, 0x88, 1]] },
        { "aggregation unit size beyond the packet", [[0x78, 0x00, 0x40, 0x67, 1]] },
        { "unsupported H.264 payload type 25", [[0x79, 0, 0, 0, 1]] },
        { "too short", [[0x65]] },
        { "forbidden_zero_bit", [[0xE5, 0x88, 0x84]] },
        { "first slice is missing", [[0x65, 0x08, 0x84]] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedPayloadsBreakTheFrameWithoutThrowing(string reason, byte[][] payloads)
    {
        var depay = new NalDepacketizer(NalCodec.H264);
        for (int i = 0; i < payloads.Length; i++) depay.Push(payloads[i], (ushort)i, 0, i == payloads.Length - 1);
        Assert.False(depay.TryTake(out _));
        Assert.Equal(1, depay.BrokenFrames);
        Assert.Contains(reason, depay.LastError);
        // and it recovers on the next good key frame
        depay.Push([0x65, 0x88, 0x84], (ushort)payloads.Length, 3000, true);
        Assert.True(depay.TryTake(out var au));
        au!.Dispose();
    }

    [Fact]
    public void KeyFramesWithoutParameterSetsGetThoseFromSprop()
    {
        // GStreamer's fmtp for a 1280x720 stream.
        var fmtp = Velmora.Media.Sdp.MediaDescription.ParseFmtp("packetization-mode=1;sprop-parameter-sets=Z0LAINoBQBbsBagICAoAAAMAAgAAAwDxHjBlQA==,aM48gA==;profile-level-id=42c020");
        var sets = ParameterSets.FromFmtp(NalCodec.H264, fmtp);
        Assert.Equal([7, 8], sets.Select(s => AnnexB.H264Type(s)));

        var depay = new NalDepacketizer(NalCodec.H264);
        depay.SetParameterSets(sets);
        depay.Push([0x65, 0x88, 0x84, 0x21], 1, 0, true);
        Assert.True(depay.TryTake(out var au));
        using (au)
            Assert.Equal([sets[0], sets[1], [0x65, 0x88, 0x84, 0x21]], Nals(au!.Span));
    }

    [Fact]
    public void BuildsFmtpFromAnEncodedKeyFrame()
    {
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
        var units = SyntheticVideo.Encode(320, 176, 1);
        var fmtp = Velmora.Media.Sdp.MediaDescription.ParseFmtp(ParameterSets.BuildFmtp(NalCodec.H264, units[0].Data));
        Assert.Equal("1", fmtp["packetization-mode"]);
        Assert.Matches("^[0-9a-f]{6}$", fmtp["profile-level-id"]);
        var sets = ParameterSets.FromFmtp(NalCodec.H264, fmtp);
        Assert.Equal(Nals(units[0].Data).Where(n => AnnexB.IsParameterSetNal(NalCodec.H264, n)), sets);
        Assert.False(ParameterSets.TryParseList("Z0LA,not*base64", out _));
    }

    [Fact]
    public void ParameterSetsOnTheirOwnTimestampAreKeptForTheKeyFrame()
    {
        byte[] sps = [0x67, 0x42, 0xC0, 0x1F], pps = [0x68, 0xCE, 0x3C, 0x80];
        var depay = new NalDepacketizer(NalCodec.H264);
        depay.Push(sps, 1, 0, false);
        depay.Push(pps, 2, 0, true);
        depay.Push([0x65, 0x88, 0x84], 3, 3000, true);
        Assert.Equal(0, depay.BrokenFrames);
        Assert.True(depay.TryTake(out var au));
        using (au) Assert.Equal([sps, pps, [0x65, 0x88, 0x84]], Nals(au!.Span));
        Assert.False(depay.TryTake(out _));
    }

    [Fact]
    public void DropsDuplicatesAndOldPacketsAndCarriesFrameInfo()
    {
        var depay = new NalDepacketizer(NalCodec.H264);
        var info = new RtpFrameInfo(42, 1234567);
        var packet = new byte[64];
        int h = info.WriteHeader(packet, true, 96, 10, 90000, 1);
        new byte[] { 0x65, 0x88, 0x84 }.CopyTo(packet, h);
        Assert.True(RtpHeader.TryParse(packet.AsSpan(0, h + 3), out var header));
        depay.Push(header, packet.AsSpan(0, h + 3));
        depay.Push(header, packet.AsSpan(0, h + 3)); // duplicate
        depay.Push([0x41, 0x9A], 9, 87000, true);    // older
        Assert.Equal(1, depay.ReadyCount);
        Assert.True(depay.TryTake(out var au));
        using (au) Assert.Equal(info, au!.FrameInfo);
        Assert.Equal(0, depay.BrokenFrames);
    }

    [Fact]
    public void AnnexBFindsThreeAndFourByteStartCodes()
    {
        byte[] s = [0, 0, 0, 1, 0x67, 1, 2, 0, 0, 1, 0x68, 3, 0, 0, 0, 0, 1, 0x65, 0, 0, 3, 1, 0, 0];
        Assert.Equal([[0x67, 1, 2], [0x68, 3], [0x65, 0, 0, 3, 1]], Nals(s));
        Assert.True(AnnexB.ContainsKeyFrame(NalCodec.H264, s));
        Assert.Empty(Nals([1, 2, 3]));
    }

    [Theory]
    [InlineData(new byte[] { 0xFC }, 960)]                  // CELT 20 ms, one frame
    [InlineData(new byte[] { 0xF0 }, 480)]                  // CELT 10 ms
    [InlineData(new byte[] { 0x79, 0x01 }, 1920)]           // hybrid 20 ms, two frames
    [InlineData(new byte[] { 0x1B, 0x03, 0, 0 }, 8640)]     // 3 × 60 ms > 120 ms
    [InlineData(new byte[] { 0x1B, 0x02 }, 5760)]           // SILK 60 ms × 2
    [InlineData(new byte[] { 0xFF }, -1)]                    // code 3 without frame count
    [InlineData(new byte[0], -1)]
    public void OpusSampleCounts(byte[] packet, int samples)
    {
        int expected = samples > 5760 ? -1 : samples;
        Assert.Equal(expected, OpusPayload.GetSampleCount(packet));
    }
}
