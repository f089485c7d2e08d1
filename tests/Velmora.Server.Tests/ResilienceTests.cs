using Velmora.Server.Tests.Support;
using Velmora.Testing;
using Vmr;
using Vmr.Diagnostics;

namespace Velmora.Server.Tests;

/// <summary>
/// The engine against velmora-server over UDP through the fault proxy: deterministic loss,
/// late packets and duplicates on the video are recovered by retransmission without a broken
/// picture or a key-frame request beyond the one that starts the stream.
/// </summary>
[Collection("engine")]
public class ResilienceTests
{
    private const string Profile = """
        {"UserID":"tester","Place":"lab","SupportedVideoCodecs":["video/avc"],"SupportedAudioCodecs":["opus"],
         "VideoWidth":640,"VideoHeight":320,"VideoFrameRate":60.0,"VideoMinBitrate":1000000,"VideoStartBitrate":4000000,"VideoMaxBitrate":6000000,
         "Stereoscopy":true,"VideoScale":[1.0,1.0],"LeftEyeCameraNearPlane":[-1.0,1.0,1.0,-1.0],"IPD":0.064,
         "LeftEyeViewport":[0,0,320,320],"RightEyeViewport":[0,0,320,320],"CameraProjection":[],"RenderViewport":[],
         "EyeCenterPosition":{"x":0.0,"y":0.07,"z":0.08}}
        """;

    public static TheoryData<string, FaultPattern, string> Patterns => new()
    {
        { "every 100th dropped", new FaultPattern { After = 150, DropEvery = 100 }, "video/avc" },
        { "every 100th dropped, H.265", new FaultPattern { After = 150, DropEvery = 100 }, "video/hevc" },
        { "a burst of 10", new FaultPattern { After = 150, BurstEvery = 400, BurstLength = 10 }, "video/avc" },
        { "every 20th held back 50 ms", new FaultPattern { After = 150, HoldEvery = 20, HoldFor = TimeSpan.FromMilliseconds(50) }, "video/avc" },
        { "every 10th twice", new FaultPattern { After = 150, DuplicateEvery = 10 }, "video/avc" },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void RetransmissionRecoversEveryPictureWithoutAKeyFrameRequest(string name, FaultPattern pattern, string codec)
    {
        using var server = ServerProcess.Start();
        using var proxy = new FaultProxy(server.RtspPort, pattern);
        using var engine = new Engine();
        engine.Link(proxy.Port, Profile.Replace("video/avc", codec, StringComparison.Ordinal));
        Engine.Call("vmr_RequestPlay");
        engine.WaitFor(Engine.Session("PlayResponded"));

        // The stream has started (its first key frame, however long the server took) before the pattern begins.
        Assert.True(Engine.Until(() => VmrEngine.VideoCounters.Presented > 0, 30, engine.Pump), $"{name}: no picture\n{server.Log}");
        var started = VmrEngine.VideoCounters;
        Assert.True(proxy.Dropped + proxy.HeldBack + proxy.Duplicated == 0, $"{name}: the pattern began before the first picture");

        // About 1200 video packets: every rule of the pattern hits a few times.
        Assert.True(Engine.Until(() => proxy.Forwarded >= 1200, 60, engine.Pump), $"{name}: {proxy.Forwarded} packets relayed\n{server.Log}");
        // Whatever was held back has had time to arrive; what was asked for again too.
        Thread.Sleep(300);
        var c = VmrEngine.VideoCounters;
        Engine.Call("vmr_RequestDisconnect");

        Assert.Contains(codec == "video/hevc" ? "described: H265" : "described: H264", server.Log);
        var hit = proxy.Dropped + proxy.HeldBack + proxy.Duplicated;
        Assert.True(hit >= 5, $"{name}: the pattern hit {hit} packets");
        var what = $"{name}: {server.Log}\n{Describe(c)}; proxy dropped {proxy.Dropped}, held {proxy.HeldBack}, duplicated {proxy.Duplicated}";
        Assert.True(c.Presented >= 100, what);
        Assert.True(c.Broken == 0 && c.Skipped == 0 && c.GivenUp == 0, what);
        // No key-frame request beyond those that started the stream.
        Assert.True(c.KeyFrameRequests == started.KeyFrameRequests, what);
        if (proxy.Dropped > 0) Assert.True(c.Retransmitted >= proxy.Dropped / 2 && c.NacksSent > 0, what);
        // Whatever went missing was back within three frame intervals of the gap showing (60 fps: 50 ms).
        if (c.Retransmitted > 0) Assert.True(c.LongestRecoveryMicros is > 0 and <= 3 * 1_000_000 / 60, what);
        // A copy that comes after its packet was released is late, one that comes before is a duplicate.
        if (proxy.Duplicated > 0) Assert.True(c.Late + c.Duplicates >= proxy.Duplicated, what);
        if (proxy.HeldBack > 0) Assert.True(c.Retransmitted + c.Late + c.Duplicates > 0, what);
    }

    [Fact]
    public void MediaFromAnyPortButTheServersIsDroppedBeforeItReachesTheStream()
    {
        using var log = Velmora.Game.Log.Capture();
        using var server = ServerProcess.Start();
        using var engine = new Engine();
        engine.Link(server, Profile);
        Engine.Call("vmr_RequestPlay");
        engine.WaitFor(Engine.Session("PlayResponded"));
        Assert.True(Engine.Until(() => VmrEngine.VideoCounters.Presented > 10, 30, engine.Pump), server.Log);
        // "setup video: udp CLIENT_RTP-CLIENT_RTCP <- SERVER_RTP-SERVER_RTCP"
        var m = System.Text.RegularExpressions.Regex.Match(server.Log, @"setup video: udp (\d+)-\d+ <- ");
        Assert.True(m.Success, server.Log);
        var clientPort = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);

        // Same address as the server, another port: well-formed RTP of another source.
        using var intruder = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var packet = new byte[100];
        for (ushort i = 0; i < 20; i++)
        {
            Velmora.Media.Rtp.RtpHeader.Write(packet, false, 96, i, i * 3000u, 0xDEAD);
            intruder.Send(packet, packet.Length, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, clientPort));
        }
        var before = VmrEngine.VideoCounters.Presented;
        Assert.True(Engine.Until(() => VmrEngine.VideoCounters.Presented > before + 30, 30, engine.Pump), server.Log);
        var c = VmrEngine.VideoCounters;
        // Never seen by the stream (it would count them as strays), and the picture goes on.
        Assert.True(c.StrayPackets == 0 && c.Broken == 0 && c.SourceChanges == 0, Describe(c));
        Assert.True(log.Contains(Velmora.Game.LogLevel.Warning, "dropped, not the server's"), string.Join("\n", log.entries.TakeLast(10)));
        Engine.Call("vmr_RequestDisconnect");
    }

    private static string Describe(VideoCounters c) =>
        $"presented {c.Presented}, broken {c.Broken}, skipped {c.Skipped}, retransmitted {c.Retransmitted}, given up {c.GivenUp}, " +
        $"key-frame requests {c.KeyFrameRequests}, NACKs {c.NacksSent} for {c.PacketsAskedFor}, late {c.Late}, duplicates {c.Duplicates}, " +
        $"window {c.ReorderWindowMicros} us, rtt {c.RoundTripMicros} us, longest recovery {c.LongestRecoveryMicros} us, jitter {c.JitterMicros} us";
}
