using System.Net;
using System.Net.Sockets;
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Velmora.Testing;

namespace Velmora.Media.Tests.Payload;

/// <summary>What GStreamer's RTP payloaders send (the third-party server's own elements) through our receive path.</summary>
public class GStreamerInteropTests
{
    private static ChildProcess StartPipeline(string pipeline) =>
        ChildProcess.Program("gst-launch-1.0", "-q " + pipeline,
            new ChildProcessOptions { InstallHint = "apt-get install gstreamer1.0-tools gstreamer1.0-plugins-good gstreamer1.0-plugins-ugly" });

    private static async Task<List<byte[]>> ReceiveAsync(UdpClient udp, ChildProcess sender, Func<List<byte[]>, bool> enough)
    {
        var packets = new List<byte[]>();
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        try
        {
            while (!enough(packets)) packets.Add((await udp.ReceiveAsync(cts.Token)).Buffer);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"GStreamer sent only {packets.Count} packets: {sender.Transcript}");
        }
        finally
        {
            sender.Dispose();
        }
        return packets;
    }

    private static UdpClient Bind(out int port)
    {
        var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        udp.Client.ReceiveBufferSize = 8 * 1024 * 1024;
        port = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        return udp;
    }

    [Fact]
    public async Task DecodesRtph264pay()
    {
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
        using var udp = Bind(out int port);
        using var gst = StartPipeline($"videotestsrc num-buffers=30 ! video/x-raw,width=320,height=240,framerate=30/1 ! x264enc tune=zerolatency key-int-max=10 ! rtph264pay pt=96 mtu=600 config-interval=-1 ! udpsink host=127.0.0.1 port={port}");
        var depay = new NalDepacketizer(NalCodec.H264);
        using var dec = VideoDecoder.Open("h264");
        using var frame = new VideoFrame();
        int decoded = 0;
        await ReceiveAsync(udp, gst, packets =>
        {
            if (packets.Count > 0)
            {
                var p = packets[^1];
                Assert.True(RtpHeader.TryParse(p, out var h));
                depay.Push(h, p);
                decoded += ReceivedVideo.DecodeReady(depay, dec, frame, (320, 240));
            }
            return decoded >= 25;
        });
        Assert.Equal(0, depay.BrokenFrames);
    }

    [Fact]
    public async Task ReadsRtpopuspayFrameSizes()
    {
        using var udp = Bind(out int port);
        using var gst = StartPipeline($"audiotestsrc num-buffers=40 ! audio/x-raw,rate=48000,channels=2 ! opusenc frame-size=10 ! rtpopuspay pt=111 ! udpsink host=127.0.0.1 port={port}");
        var packets = await ReceiveAsync(udp, gst, p => p.Count >= 20);
        uint? lastTs = null;
        for (int i = 0; i < packets.Count; i++)
        {
            Assert.True(RtpHeader.TryParse(packets[i], out var h));
            Assert.Equal(111, h.PayloadType);
            Assert.Equal(480, OpusPayload.GetSampleCount(h.GetPayload(packets[i]))); // 10 ms at 48 kHz
            // After the first step (shortened by the encoder's pre-skip) the timestamp moves by the packet's samples.
            if (lastTs is { } t && i >= 2) Assert.Equal(480u, h.Timestamp - t);
            lastTs = h.Timestamp;
        }
    }
}
