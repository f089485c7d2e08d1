using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Media.Codec;
using Velmora.Media.Link;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Velmora.Media.Sdp;
using Velmora.Media.Tests.Codec;
using Velmora.Testing;

namespace Velmora.Media.Tests.Payload;

/// <summary>Our RTP video against FFmpeg's own RTP muxer and demuxer, over UDP on 127.0.0.1.</summary>
public class FfmpegInteropTests
{
    private static ChildProcess StartFfmpeg(string arguments) =>
        ChildProcess.Program("ffmpeg", "-hide_banner -nostdin -loglevel error " + arguments, new ChildProcessOptions { InstallHint = "apt-get install ffmpeg" });

    /// <summary>An even port whose odd neighbour is free too: FFmpeg binds RTP on it and RTCP on the next one.</summary>
    private static int FreeUdpPortPair()
    {
        using var pair = UdpPortPair.Open(IPAddress.Loopback);
        return pair.RtpPort;
    }

    [Fact]
    public async Task DepacketizesWhatFfmpegSends()
    {
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Client.ReceiveBufferSize = 8 * 1024 * 1024;
        int port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        // Small packets so that FFmpeg fragments its NAL units (FU-A).
        using var ffmpeg = StartFfmpeg($"-f lavfi -i testsrc=size=320x240:rate=30 -frames:v 20 -c:v libx264 -preset ultrafast -tune zerolatency -g 10 -f rtp -payload_type 96 -pkt_size 500 rtp://127.0.0.1:{port}");

        var depay = new NalDepacketizer(NalCodec.H264);
        using var dec = VideoDecoder.Open("h264");
        using var frame = new VideoFrame();
        int decoded = 0, packets = 0;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            while (decoded < 20)
            {
                var r = await udp.ReceiveAsync(cts.Token);
                packets++;
                Assert.True(RtpHeader.TryParse(r.Buffer, out var h));
                Assert.Equal(96, h.PayloadType);
                depay.Push(h, r.Buffer);
                decoded += ReceivedVideo.DecodeReady(depay, dec, frame, (320, 240));
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"only {decoded} of 20 frames decoded from {packets} packets; ffmpeg: {ffmpeg.Transcript}");
        }
        Assert.Equal(0, depay.BrokenFrames);
        Assert.True(packets > 40, $"expected fragmentation, got {packets} packets");
    }

    [Theory]
    [InlineData(NalCodec.H264, "libx264", "H264")]
    [InlineData(NalCodec.H265, "libx265", "H265")]
    public async Task FfmpegDecodesWhatWeSendWithOurSdp(NalCodec codec, string encoder, string encodingName)
    {
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
        const int w = 320, h = 176, frames = 8;
        var units = SyntheticVideo.Encode(w, h, 10, encoder, forceKeyAt: new HashSet<int> { 5 });

        int port = FreeUdpPortPair();
        var sdp = new SessionDescription { SessionName = "velmora test", Connection = "IN IP4 127.0.0.1" };
        var video = new MediaDescription("video", port, "RTP/AVP", [codec == NalCodec.H264 ? "96" : "98"]);
        int pt = codec == NalCodec.H264 ? 96 : 98;
        video.AddRtpMap(new SdpRtpMap(pt, encodingName, 90000));
        var fmtp = ParameterSets.BuildFmtp(codec, units[0].Data);
        if (fmtp.Length > 0) video.AddFmtp(pt, fmtp);
        sdp.Media.Add(video);
        var dir = Directory.CreateTempSubdirectory("velmora-media-");
        var sdpPath = Path.Combine(dir.FullName, "s.sdp");
        var outPath = Path.Combine(dir.FullName, "out.yuv");
        await File.WriteAllTextAsync(sdpPath, sdp.ToString());

        using var ffmpeg = StartFfmpeg($"-protocol_whitelist file,udp,rtp -i {sdpPath} -frames:v {frames} -f rawvideo -pix_fmt yuv420p -y {outPath}");
        using var udp = new UdpClient(AddressFamily.InterNetwork);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var buf = new byte[1500];
        ushort seq = 1000;
        uint frameNo = 0;
        var deadline = Stopwatch.StartNew();
        try
        {
            // FFmpeg joins whenever it is ready, so keep sending (a key frame every five frames) until it has enough.
            while (!ffmpeg.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(20))
            {
                var au = units[(int)(frameNo % (uint)units.Count)].Data;
                var p = new NalPacketizer(codec, au, 1200);
                while (p.TryNext(buf.AsSpan(RtpHeader.FixedSize), out int n, out bool last))
                {
                    RtpHeader.Write(buf, last, (byte)pt, seq++, frameNo * 3000, 0x1234);
                    udp.Send(buf.AsSpan(0, RtpHeader.FixedSize + n), target);
                }
                frameNo++;
                await Task.Delay(10);
            }
            Assert.True(ffmpeg.WaitForExit(TimeSpan.FromSeconds(5)), "ffmpeg did not finish");
            Assert.True(ffmpeg.ExitCode == 0, "ffmpeg failed: " + ffmpeg.Transcript);
            Assert.Equal(frames * w * h * 3 / 2, new FileInfo(outPath).Length);
        }
        finally
        {
            ffmpeg.Dispose();
            dir.Delete(true);
        }
    }
}
