/*
 * Runs the FFmpeg wrapper against the real native libraries: loading, decoding, encoding, scaling,
 * frame ownership and error reporting. SyntheticVideo makes the H.264 or HEVC access units, which
 * are then fed to a VideoDecoder. The calls go in pairs: a packet or frame is sent, then the
 * result is received into a reusable object, and Again means that more input is needed first. Bad
 * stream data comes back as a status, while a failed open throws FFmpegException.
 */
using Velmora.Media.Codec;

namespace Velmora.Media.Tests.Codec;

public class CodecTests
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one of them and
    /// TryLoad must cope with repeated calls.
    /// </summary>
    public CodecTests()
    {
        // libavcodec59 is part of the test set-up; without it every test here must fail, loudly.
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
    }

    [Fact]
    public void LoadsAMatchingSetAndListsDecoders()
    {
        Assert.Matches(@"^libavcodec\.so\.(59|60|61) \+ libavutil\.so\.(57|58|59) \+ libswscale\.so\.(6|7|8)$", FFmpegLibrary.LoadedSet);
        Assert.Equal(["video/avc", "video/hevc"], CodecSupport.GetVideoDecoderMimeTypes());
        Assert.False(FFmpegLibrary.HasDecoder("no-such-codec"));
        Assert.Equal("h264", CodecSupport.DecoderNameFor("video/avc"));
        // Besides MIME types, the lookup takes a plain codec name such as H265.
        Assert.Equal("hevc", CodecSupport.DecoderNameFor("H265"));
    }

    [Theory]
    [InlineData("libx264", "h264", 4)]
    [InlineData("libx265", "hevc", 0)]
    public void EncodedFramesDecodeAtOnceAtTheRightSize(string encoder, string decoder, int slices)
    {
        const int w = 320, h = 176, n = 8;
        var units = SyntheticVideo.Encode(w, h, n, encoder, slices);
        Assert.Equal(n, units.Count); // zero latency: one packet per frame, nothing held back
        // Only the first unit is a key frame, because the encoder's key frame interval of 1000 is
        // far longer than these 8 frames.
        Assert.True(units[0].Key);
        Assert.All(units.Skip(1), u => Assert.False(u.Key));

        using var dec = VideoDecoder.Open(decoder);
        Assert.Equal(2, dec.GetIntOption("thread_type")); // FF_THREAD_SLICE, never frame threads
        Assert.NotEqual(0, dec.GetIntOption("flags") & (1 << 19)); // AV_CODEC_FLAG_LOW_DELAY
        using var frame = new VideoFrame();
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(CodecStatus.Ok, dec.SendPacket(units[i].Data, i));
            // low delay: the picture of this packet comes out before the next packet goes in
            Assert.True(CodecStatus.Ok == dec.ReceiveFrame(frame), $"no picture for packet {i}");
            Assert.Equal((w, h, "yuv420p", (long)i), (frame.Width, frame.Height, frame.PixelFormatName, frame.Pts));
            // In yuv420p the chroma planes have half the luma height, 88 rows for 176. The stride
            // may exceed the width because rows can be padded.
            Assert.Equal(h / 2, frame.GetPlaneHeight(1));
            Assert.True(frame.GetStride(0) >= w);
            // The extra receive is left out after the last packet, so that the frame still holds
            // picture 7 for the colour and luma checks below.
            if (i < n - 1) Assert.Equal(CodecStatus.Again, dec.ReceiveFrame(frame));
        }
        // libx264/libx265 write no colour description here: limited range, BT.601 by default.
        var color = dec.GetColorInfo(frame);
        Assert.False(color.FullRange);
        Assert.False(color.IsBt709);
        // The last decoded luma is close to what was encoded.
        using var reference = VideoFrame.Allocate(w, h);
        // The picture depends only on its index, so filling a second frame with index 7 recreates
        // the last encoder input. Coding is lossy, hence a mean difference of up to 6 levels is
        // allowed.
        SyntheticVideo.Fill(reference, n - 1);
        Assert.InRange(MeanAbsDiff(reference, frame), 0, 6);
    }

    [Fact]
    public void ForcedKeyFrameIsAnIdrTheDecoderCanStartFrom()
    {
        var units = SyntheticVideo.Encode(160, 96, 6, forceKeyAt: new HashSet<int> { 4 });
        Assert.Equal([true, false, false, false, true, false], units.Select(u => u.Key));
        using var dec = VideoDecoder.Open("h264");
        using var frame = new VideoFrame();
        // Join at the forced key frame, as a receiver does after a PLI.
        Assert.Equal(CodecStatus.Ok, dec.SendPacket(units[4].Data));
        Assert.Equal(CodecStatus.Ok, dec.ReceiveFrame(frame));
        Assert.True(frame.IsKeyFrame);
    }

    [Fact]
    public void DamagedInputIsReportedNotThrown()
    {
        using var dec = VideoDecoder.Open("h264");
        using var frame = new VideoFrame();
        var garbage = new byte[] { 0, 0, 0, 1, 0x65, 0xFF, 0x00, 0x13, 0x37, 0, 0, 1, 0x41, 0x9A };
        var status = dec.SendPacket(garbage);
        // Either status is accepted, since the decoder may or may not notice the damage while the
        // packet is sent. The fixed rules are that nothing is thrown, that an error leaves a
        // LastError, and that no picture comes out.
        Assert.True(status is CodecStatus.Ok or CodecStatus.Error);
        if (status == CodecStatus.Error) Assert.NotNull(dec.LastError);
        Assert.Equal(CodecStatus.Again, dec.ReceiveFrame(frame));
        // and the decoder still decodes a good stream afterwards
        var units = SyntheticVideo.Encode(160, 96, 1);
        // Flushing drops whatever the damaged packet left behind, so that the good stream starts
        // from a clean state.
        dec.Flush();
        Assert.Equal(CodecStatus.Ok, dec.SendPacket(units[0].Data));
        Assert.Equal(CodecStatus.Ok, dec.ReceiveFrame(frame));
        Assert.Equal(160, frame.Width);
    }

    [Fact]
    public void UnknownOptionsFailTheOpen()
    {
        // The valid preset stands beside the unknown option to show that the message names the one
        // that was not recognised.
        var e = Assert.Throws<FFmpegException>(() => VideoEncoder.Open(new VideoEncoderOptions
        {
            Width = 160, Height = 96,
            PrivateOptions = new Dictionary<string, string> { ["preset"] = "ultrafast", ["no_such_option"] = "1" },
        }));
        Assert.Contains("no_such_option", e.Message);
        Assert.Throws<FFmpegException>(() => VideoDecoder.Open("h264", new VideoDecoderOptions { Options = new Dictionary<string, string> { ["bogus"] = "1" } }));
        Assert.Throws<FFmpegException>(() => VideoDecoder.Open("no-such-decoder"));
    }

    [Fact]
    public void ClonedReferenceOutlivesTheDecoderFrame()
    {
        var units = SyntheticVideo.Encode(160, 96, 2);
        using var dec = VideoDecoder.Open("h264");
        using var frame = new VideoFrame();
        dec.SendPacket(units[0].Data);
        Assert.Equal(CodecStatus.Ok, dec.ReceiveFrame(frame));
        // The clone holds its own reference to the picture's buffers, so the decoder has to put
        // the next picture elsewhere. The pixels are copied out before the second decode, and both
        // the content and the pointers are compared after it.
        using var kept = frame.CloneReference();
        var before = kept.GetPlane(0).ToArray();
        dec.SendPacket(units[1].Data);
        Assert.Equal(CodecStatus.Ok, dec.ReceiveFrame(frame));
        Assert.Equal(before, kept.GetPlane(0).ToArray());
        Assert.NotEqual(kept.GetPlanePointer(0), frame.GetPlanePointer(0));

        using var moved = new VideoFrame();
        // MoveTo hands the reference over and does not share it: the source is left empty but can
        // still be disposed.
        frame.MoveTo(moved);
        Assert.False(frame.HasData);
        Assert.True(moved.HasData);
    }

    [Fact]
    public void ScalerConvertsRgbaIntoEncoderFrame()
    {
        const int w = 64, h = 32;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { rgba[i * 4] = 255; rgba[i * 4 + 3] = 255; } // pure red
        using var scaler = new VideoScaler(w, h, "rgba", w, h, "yuv420p");
        using var frame = VideoFrame.Allocate(w, h);
        // The source stride is in bytes, 4 per RGBA pixel, so 256 for a width of 64.
        scaler.Scale(rgba, w * 4, frame);
        // BT.601 limited range red: Y 81, U 90, V 240
        Assert.InRange(frame.GetPlane(0)[0], 79, 83);
        Assert.InRange(frame.GetPlane(1)[0], 88, 92);
        Assert.InRange(frame.GetPlane(2)[0], 238, 242);
    }

    [Fact]
    public void BitrateChangesOnAnOpenEncoder()
    {
        using var enc = VideoEncoder.Open(new VideoEncoderOptions { Width = 160, Height = 96, Bitrate = 500_000 });
        // The encoder was opened at 500,000. Reading option b back shows that the new rate reached
        // the codec, and the frame sent afterwards shows that encoding still works.
        enc.SetBitrate(2_000_000, 2_000_000, 100_000);
        Assert.Equal(2_000_000, enc.GetIntOption("b"));
        using var frame = enc.CreateFrame();
        using var packet = new EncodedPacket();
        SyntheticVideo.Fill(frame, 0);
        Assert.Equal(CodecStatus.Ok, enc.SendFrame(frame));
        Assert.Equal(CodecStatus.Ok, enc.ReceivePacket(packet));
        Assert.True(packet.Data.Length > 0);
    }

    [Fact]
    public void DecoderReportsTheStreamsColourDescription()
    {
        using var enc = VideoEncoder.Open(new VideoEncoderOptions
        {
            Width = 160, Height = 96,
            Options = new Dictionary<string, string> { ["colorspace"] = "bt709", ["color_range"] = "pc" },
        });
        using var frame = enc.CreateFrame();
        using var packet = new EncodedPacket();
        SyntheticVideo.Fill(frame, 0);
        enc.SendFrame(frame);
        Assert.Equal(CodecStatus.Ok, enc.ReceivePacket(packet));
        using var dec = VideoDecoder.Open("h264");
        // The decoder gets only the packet, so full range and BT.709 must travel inside the stream
        // itself. The 1 expected below is FFmpeg's number for the BT.709 colour space.
        dec.SendPacket(packet.Data);
        using var picture = new VideoFrame();
        Assert.Equal(CodecStatus.Ok, dec.ReceiveFrame(picture));
        Assert.Equal(new VideoColorInfo(true, 1), dec.GetColorInfo(picture));
    }

    /// <summary>
    /// Averages the absolute luma difference per pixel, from 0 for equal pictures up to 255. Each
    /// frame is indexed with its own stride, because their row padding may differ. The loops follow
    /// the size of a, so b must be at least as large.
    /// </summary>
    private static double MeanAbsDiff(VideoFrame a, VideoFrame b)
    {
        long sum = 0;
        var pa = a.GetPlane(0);
        var pb = b.GetPlane(0);
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
                sum += Math.Abs(pa[y * a.GetStride(0) + x] - pb[y * b.GetStride(0) + x]);
        }

        return (double)sum / (a.Width * a.Height);
    }
}
