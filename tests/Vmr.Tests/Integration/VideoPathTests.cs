/*
 * Runs the engine through its exported entry points against a scripted RTSP server and checks
 * decoded counts, RTCP requests, recorded draw calls and profiler rows. A test connects first,
 * then packetizes pre-encoded frames under a running sequence number and sends them on interleaved
 * channel 0, while the engine's RTCP comes back on channel 1. Decoding is asynchronous, so tests
 * wait for the decoded count before they draw or assert. Drawing goes to a null device whose
 * records outlive the calls and can be inspected afterwards.
 */
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Media.Rtp;
using Velmora.Testing;
using Vmr.Render;
using Vmr.Tests.Support;
using Vmr.Video;

namespace Vmr.Tests.Integration;

/// <summary>Video over the link: decoding, loss and key-frame recovery, drawing on the null device, the profiler CSV.</summary>
public class VideoPathTests
{
    [Fact]
    public void LossAsksForAKeyFrameConcealsUntilItComesAndFramesAreDrawnAndProfiled()
    {
        var clip = new EncodedClip(320, 240, 40, gop: 20);
        // The scenario rests on this layout: losing frame 5, which is no key frame, breaks the
        // rest of its group, and frame 20 starts a new one.
        Assert.True(clip.Frames[0].Key && clip.Frames[20].Key && !clip.Frames[5].Key);
        var csv = Path.Combine(Path.GetTempPath(), $"vmr-profile-{Guid.NewGuid():N}.csv");
        using var scope = new EngineScope(new VmrOptions { ResponseTimeout = TimeSpan.FromSeconds(2), KeepAliveInterval = TimeSpan.FromSeconds(1) });
        using var server = new ScriptedRtspServer();
        VmrApi.EnableProfiler(true, csv);
        scope.ConnectAndPlay(server.Port);
        var video = scope.Link!.Video!;

        ushort seq = 1000;
        // Frame i gets number 500 + i and capture time 1,000,000 + i, so a profiler row can be
        // traced to its frame. All calls share seq, which makes the packets continuous unless a
        // frame is left out on purpose.
        void Send(int i)
        {
            foreach (var p in EncodedClip.Packetize(clip.Frames[i].AccessUnit, ref seq, (uint)(i * 3000), (uint)(500 + i), 1_000_000 + i))
                server.SendInterleaved(0, p);
        }
        // Plays one engine frame in client order. The event value carries the eye from bit 24 up
        // (0 left, 1 right) and flags below; only the first eye asks for the clear.
        void Draw()
        {
            var view = VmrApi.SetCameraPose(new(0, 0, 0), new(0, 0, 0, 1));
            VmrApi.RenderEvent("vmr_PreRenderVideoFrame_RenderThread_Func", view);
            VmrApi.RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", (0 << 24) | RenderRoutines.MaskClearColor);
            VmrApi.RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", 1 << 24);
            VmrApi.RenderEvent("vmr_EndOfRenderFrame_RenderThread_Func", 0);
        }

        for (var i = 0; i < 5; i++) Send(i);
        Assert.True(MessageLog.WaitUntil(() => video.DecodedFrames == 5, TimeSpan.FromSeconds(5)), $"decoded {video.DecodedFrames}");
        Draw();
        // Baseline, so that a request sent before the loss cannot satisfy the wait below.
        var plisBefore = server.Interleaved.Count(f => f.Channel == 1 && IsPli(f.Data));

        // Frame 5 is lost on the way: the frames after it cannot be shown until the next key frame.
        seq += (ushort)EncodedClip.Packetize(clip.Frames[5].AccessUnit, ref seq, 0, 0, 0).Count;
        // Frame 5 was packetized only to use up its sequence numbers, so frame 6 arrives after a
        // gap.
        for (var i = 6; i < 20; i++) Send(i);
        Assert.True(MessageLog.WaitUntil(() => server.Interleaved.Count(f => f.Channel == 1 && IsPli(f.Data)) > plisBefore, TimeSpan.FromSeconds(3)), "no PLI after the loss");
        // Leaves time for a wrongly decoded frame to show up before the count is checked.
        Thread.Sleep(200);
        Assert.Equal(5, video.DecodedFrames);
        Draw(); // conceals: the last good picture again, no new frame presented
        Assert.Equal(1, Engine.Instance.Render.PresentedFrames);

        // Key frame 20 and its four followers bring the count from 5 to 10; frames 6 to 19 stay
        // out of it.
        for (var i = 20; i < 25; i++) Send(i);
        Assert.True(MessageLog.WaitUntil(() => video.DecodedFrames == 10, TimeSpan.FromSeconds(5)), $"decoded {video.DecodedFrames} after the key frame");
        Draw();
        Assert.Equal(2, Engine.Instance.Render.PresentedFrames);

        // Side by side: the left eye samples the left half, the right eye the right half; the clear is transparent (SDP says so).
        var records = scope.Device.records;
        // Three draws have been recorded by now; the last two quads are the eyes of the latest
        // one.
        var draws = records.Where(r => r.Kind == RenderRecordKind.DrawFullTargetQuad).TakeLast(2).ToArray();
        Assert.Equal((0f, 0.5f), (draws[0].Material!.GetFloat("_UOffset"), draws[0].Material!.GetFloat("_UScale")));
        Assert.Equal((0.5f, 0.5f), (draws[1].Material!.GetFloat("_UOffset"), draws[1].Material!.GetFloat("_UScale")));
        Assert.Equal(VideoShaders.FrameShaderName, draws[1].Material!.shader.name);
        var clear = records.Last(r => r.Kind == RenderRecordKind.Clear);
        Assert.Equal(0f, clear.Color.a);

        VmrApi.EnableProfiler(false, csv);
        // Read and deleted before the checks, so a wrong row leaves no file behind.
        var lines = File.ReadAllLines(csv);
        File.Delete(csv);
        Assert.Equal("frame,capture_us,received_us,decoded_us,presented_us", lines[0]);
        // Header plus two rows: the concealing draw presented nothing new and adds none.
        Assert.Equal(3, lines.Length);
        var first = lines[1].Split(',').Select(long.Parse).ToArray();
        Assert.Equal(504, first[0]);                       // the newest frame when drawn, numbered by the server
        Assert.Equal(1_000_004, first[1]);                 // the server's capture time
        Assert.True(first[2] <= first[3] && first[3] <= first[4], lines[1]);
        // 500 + 24, the newest frame at the last draw.
        Assert.StartsWith("524,", lines[2]);
    }

    private static bool IsPli(byte[] rtcp) => RtcpPli.TryParse(rtcp, out _);

    [Fact]
    public void H265StreamsAreDecodedToo()
    {
        var clip = new EncodedClip(320, 240, 8, gop: 30, hevc: true);
        using var scope = new EngineScope();
        using var server = new ScriptedRtspServer();
        var sdp = ScriptedRtspServer.DefaultSdp.Replace("m=video 0 RTP/AVP 96\r\na=rtpmap:96 H264/90000\r\na=fmtp:96 packetization-mode=1", "m=video 0 RTP/AVP 98\r\na=rtpmap:98 H265/90000");
        // Replace returns the text unchanged when nothing matches; this catches a default SDP that
        // has drifted from the searched lines.
        Assert.Contains("H265", sdp);
        server.Script = ScriptedRtspServer.Describing(sdp);
        scope.ConnectAndPlay(server.Port);
        // Checked before any media is sent: the decoder follows from the SDP alone.
        Assert.Equal("hevc", scope.Link!.Video!.DecoderName);
        ushort seq = 1;
        for (var i = 0; i < clip.Frames.Count; i++)
            foreach (var p in EncodedClip.Packetize(clip.Frames[i].AccessUnit, ref seq, (uint)(i * 3000), (uint)i, 0, hevc: true)) server.SendInterleaved(0, p);
        Assert.True(MessageLog.WaitUntil(() => scope.Link!.Video!.DecodedFrames == clip.Frames.Count, TimeSpan.FromSeconds(5)), $"decoded {scope.Link!.Video!.DecodedFrames} of {clip.Frames.Count}");
        Assert.Equal((320, 240), scope.Link!.Video!.FrameSize);
    }
}
