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
    const string Profile = """
        {"UserID":"tester","Place":"lab","SupportedVideoCodecs":["video/avc"],"SupportedAudioCodecs":["opus"],
         "VideoWidth":640,"VideoHeight":320,"VideoFrameRate":60.0,"VideoMinBitrate":1000000,"VideoStartBitrate":4000000,"VideoMaxBitrate":6000000,
         "Stereoscopy":true,"VideoScale":[1.0,1.0],"LeftEyeCameraNearPlane":[-1.0,1.0,1.0,-1.0],"IPD":0.064,
         "LeftEyeViewport":[0,0,320,320],"RightEyeViewport":[0,0,320,320],"CameraProjection":[],"RenderViewport":[],
         "EyeCenterPosition":{"x":0.0,"y":0.07,"z":0.08}}
        """;

    public static TheoryData<string, FaultPattern> Patterns => new()
    {
        { "every 100th dropped", new FaultPattern { After = 50, DropEvery = 100 } },
        { "a burst of 10", new FaultPattern { After = 50, BurstEvery = 400, BurstLength = 10 } },
        { "every 20th held back 50 ms", new FaultPattern { After = 50, HoldEvery = 20, HoldFor = TimeSpan.FromMilliseconds(50) } },
        { "every 10th twice", new FaultPattern { After = 50, DuplicateEvery = 10 } },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public void RetransmissionRecoversEveryPictureWithoutAKeyFrameRequest(string name, FaultPattern pattern)
    {
        using var server = ServerProcess.Start();
        using var proxy = new FaultProxy(server.RtspPort, pattern);
        using var engine = new Engine();
        engine.Link(proxy.Port, Profile);
        Engine.Call("vmr_RequestPlay");
        engine.WaitFor(Engine.Session("PlayResponded"));

        // About 1200 video packets: every rule of the pattern hits a few times.
        Assert.True(Engine.Until(() => proxy.Forwarded >= 1200, 60, engine.Pump), $"{name}: {proxy.Forwarded} packets relayed\n{server.Log}");
        // Whatever was held back has had time to arrive; what was asked for again too.
        Thread.Sleep(300);
        var c = VmrEngine.VideoCounters;
        Engine.Call("vmr_RequestDisconnect");

        var hit = proxy.Dropped + proxy.HeldBack + proxy.Duplicated;
        Assert.True(hit >= 5, $"{name}: the pattern hit {hit} packets");
        var what = $"{name}: {server.Log}\n{Describe(c)}; proxy dropped {proxy.Dropped}, held {proxy.HeldBack}, duplicated {proxy.Duplicated}";
        Assert.True(c.Presented >= 100, what);
        Assert.True(c.Broken == 0 && c.Skipped == 0 && c.GivenUp == 0, what);
        // The one request is the one that starts playing.
        Assert.True(c.KeyFrameRequests == 1, what);
        if (proxy.Dropped > 0) Assert.True(c.Retransmitted >= proxy.Dropped / 2 && c.NacksSent > 0, what);
        // A copy that comes after its packet was released is late, one that comes before is a duplicate.
        if (proxy.Duplicated > 0) Assert.True(c.Late + c.Duplicates >= proxy.Duplicated, what);
        if (proxy.HeldBack > 0) Assert.True(c.Retransmitted + c.Late + c.Duplicates > 0, what);
    }

    static string Describe(VideoCounters c) =>
        $"presented {c.Presented}, broken {c.Broken}, skipped {c.Skipped}, retransmitted {c.Retransmitted}, given up {c.GivenUp}, " +
        $"key-frame requests {c.KeyFrameRequests}, NACKs {c.NacksSent} for {c.PacketsAskedFor}, late {c.Late}, duplicates {c.Duplicates}, " +
        $"window {c.ReorderWindowMicros} us, rtt {c.RoundTripMicros} us, jitter {c.JitterMicros} us";
}
