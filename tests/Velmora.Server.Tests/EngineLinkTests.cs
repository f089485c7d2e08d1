using Velmora.Server.Tests.Support;
using Vmr.Interop;

namespace Velmora.Server.Tests;

/// <summary>The streaming engine, through its entry points, against velmora-server on 127.0.0.1.</summary>
[Collection("engine")]
public class EngineLinkTests
{
    internal const string Profile = """
        {"UserID":"tester","Place":"lab","SupportedVideoCodecs":["video/avc"],"SupportedAudioCodecs":["opus"],
         "VideoWidth":640,"VideoHeight":320,"VideoFrameRate":30.0,"VideoMinBitrate":1000000,"VideoStartBitrate":2000000,"VideoMaxBitrate":4000000,
         "Stereoscopy":true,"VideoScale":[1.0,1.0],"LeftEyeCameraNearPlane":[-1.0,1.0,1.0,-1.0],"IPD":0.064,
         "LeftEyeViewport":[0,0,320,320],"RightEyeViewport":[0,0,320,320],"CameraProjection":[],"RenderViewport":[],
         "EyeCenterPosition":{"x":0.0,"y":0.07,"z":0.08}}
        """;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheEngineLinksPlaysGetsFeedbackStopsAndPlaysAgain(bool tcp)
    {
        using var server = ServerProcess.Start();
        using var engine = new Engine(tcp);
        engine.Link(server, Profile);
        Assert.True(server.WaitForLog(tcp ? "setup video: interleaved" : "setup video: udp", TimeSpan.FromSeconds(5)), server.Log);

        Engine.Call("vmr_RequestPlay");
        engine.WaitFor(Engine.Session("PlayResponded"));
        engine.WaitFor("{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"CameraClipPlanes\",\"NearClip\":0.1,\"FarClip\":1000.0}");
        engine.WaitFor("{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"EnableNetworkTimeWarp\",\"Enable\":true}");
        Assert.True(Engine.Until(() => engine.DrawFrame() == (640, 320), 10, engine.Pump), "frames decode at the size asked for");

        // What is played, as the log line and the overlay read it: the server's capture times give the latency.
        Assert.True(Engine.Until(() => { engine.DrawFrame(); return Vmr.VmrEngine.GetStatistics() is { LatencySamples: >= 5 }; }, 10, engine.Pump));
        var stats = Vmr.VmrEngine.GetStatistics()!.Value;
        Assert.Equal(("H264", 640, 320, tcp ? "TCP" : "UDP", true), (stats.Codec, stats.Width, stats.Height, stats.Transport, stats.Playing));
        Assert.True(stats.DecodedFrames > 0 && stats.PresentedFrames > 0 && stats.VideoBytes > 0, stats.ToString());
        Assert.InRange(stats.LatencyP50Milliseconds, 0.001, 10_000);
        Assert.True(stats.LatencyP99Milliseconds >= stats.LatencyP50Milliseconds, stats.ToString());

        // Head pose and a held left trigger reach the server; vibration comes back for hand tracker 1.
        float amplitude = 0;
        bool vibrated = Engine.Until(() =>
        {
            engine.SendInput(() =>
            {
                Engine.PendPose(0, 0, new VmrVector3D(0.5f, 1.7f, -0.25f), new VmrVector4D(0, 0, 0, 1));
                Engine.PendAxis(3, 2, 0.8f);
                Engine.PendAxis(3, 3, 0f);
            });
            Engine.Call("vmr_UpdateInputFrame");
            return Engine.GetVibration(1, 2, out _, out amplitude);
        }, 5);
        Assert.True(vibrated, "vibration while the trigger is held");
        Assert.Equal(0.8f, amplitude, 3);
        Assert.True(server.WaitForLog("input: head at (0.50, 1.70, -0.25)", TimeSpan.FromSeconds(5)), server.Log);
        Assert.True(server.WaitForLog("left index trigger held (0.80)", TimeSpan.FromSeconds(5)), server.Log);
        Assert.False(Engine.GetVibration(2, 2, out _, out _), "the right hand does not vibrate");

        engine.SendUserData([1, 2, 3]);
        engine.WaitFor("{\"Type\":\"userdata\",\"Data\":\"AQID\"}");
        engine.SetBitrate(1_000_000, 3_000_000, 4_000_000);
        Assert.True(server.WaitForLog("bitrate: 3000 kbit/s", TimeSpan.FromSeconds(5)), server.Log);

        Engine.Call("vmr_RequestStop");
        engine.WaitFor(Engine.Session("StopResponded"));
        Engine.Call("vmr_RequestPlay");
        engine.WaitFor(Engine.Session("PlayResponded"), 2);
        Assert.True(Engine.Until(() => engine.DrawFrame() == (640, 320), 10, engine.Pump));

        Engine.Call("vmr_RequestDisconnect");
        engine.WaitFor(Engine.Session("Disconnected"));
        Assert.True(server.WaitForLog("link 1 ended", TimeSpan.FromSeconds(5)), server.Log);
        Thread.Sleep(300);
        Assert.Equal(1, engine.Count(Engine.Session("Disconnected")));
        // After the end the link's last figures stay readable, for the run's closing line.
        var last = Vmr.VmrEngine.GetStatistics()!.Value;
        Assert.Equal((stats.LinkId, false), (last.LinkId, last.Playing));
        Assert.True(last.DecodedFrames > stats.DecodedFrames, last.ToString());
    }

    [Theory]
    [InlineData("--transparent", true, false)]
    [InlineData("--volumetric", false, true)]
    public void TheEngineSeesTheStreamsViewMode(string option, bool transparent, bool volumetric)
    {
        using var server = ServerProcess.Start(option);
        using var engine = new Engine();
        engine.Link(server, Profile);
        Assert.Equal((transparent, volumetric), (Engine.Bool("vmr_IsTransparent"), Engine.Bool("vmr_IsVolumetric")));
        Engine.Call("vmr_RequestDisconnect");
        engine.WaitFor(Engine.Session("Disconnected"));
    }

    [Fact]
    public void TheEngineLinksAndDisconnectsTwentyTimesInARow()
    {
        using var server = ServerProcess.Start();
        using var engine = new Engine();
        for (int i = 1; i <= 20; i++)
        {
            engine.Link(server, Profile);
            Engine.Call("vmr_RequestDisconnect");
            engine.WaitFor(Engine.Session("Disconnected"), i);
        }
        Assert.True(server.WaitForLog("link 20 ended", TimeSpan.FromSeconds(5)), server.Log);
        Assert.Equal(20, engine.Count(Engine.Session("Connected")));
        Assert.Equal(20, engine.Count(Engine.Session("Disconnected")));
    }

    [Fact]
    public void AServerKilledMidStreamGivesDisconnectedOnce()
    {
        var server = ServerProcess.Start();
        using var engine = new Engine();
        try
        {
            engine.Link(server, Profile);
            Engine.Call("vmr_RequestPlay");
            engine.WaitFor(Engine.Session("PlayResponded"));
            Assert.True(Engine.Until(() => engine.DrawFrame() != (0, 0), 10, engine.Pump));
        }
        finally
        {
            server.Dispose();
        }
        engine.WaitFor(Engine.Session("Disconnected"));
        Thread.Sleep(1500);
        Assert.Equal(1, engine.Count(Engine.Session("Disconnected")));
    }
}
