/*
 * Takes one link from connect to thread shutdown against a real server, once with ForceTcp off and
 * once on. The test thread plays both the main and the render thread of a game, and waits for each
 * session message before it takes the next step. Meanwhile AudioPuller pulls sound on a thread of
 * its own, from before play until the finally block. Besides the engine itself, the two threads
 * share just the puller's fields.
 */
using System.Diagnostics;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Testing;
using Vmr.Render;
using Vmr.Tests.Support;
using Vmr.Video;

namespace Vmr.Tests.Integration;

/// <summary>The whole link against a third-party RTSP server (GStreamer), with no Velmora extension on its side.</summary>
public class GstreamerLinkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LinksPlaysDecodesPausesAndTearsDown(bool forceTcp)
    {
        using var scope = new EngineScope(new VmrOptions { ForceTcp = forceTcp, ResponseTimeout = TimeSpan.FromSeconds(5), KeepAliveInterval = TimeSpan.FromSeconds(1) });
        using var server = new GstRtspServer(320, 240);
        var m = scope.Messages;

        VmrApi.SetProfile("{\"UserID\":\"tester\"}");
        VmrApi.Connect("127.0.0.1", server.Port);
        m.WaitFor(MessageLog.Session("Connected"));
        m.WaitFor(MessageLog.Session("SetupResponded"));
        var link = scope.Link!;
        Assert.Equal(forceTcp, link.UsesTcp);
        Assert.Equal(new[] { "Video", "Audio" }, link.Streams.Select(s => s.Kind.ToString()));

        VmrApi.RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
        m.WaitFor(MessageLog.Session("RenderPrepared"));

        // The audio thread pulls with no lock while the main thread goes on calling the engine.
        var audio = new AudioPuller();
        audio.Start();
        try
        {
            VmrApi.Call("vmr_RequestPlay");
            m.WaitFor(MessageLog.Session("PlayResponded"));
            Assert.True(VmrApi.Bool("vmr_IsPlaying"));

            // The callback keeps the game's per-frame calls going during the wait, so frames have
            // to decode alongside input updates and message pumping.
            var decoded = MessageLog.WaitUntil(() => link.Video!.DecodedFrames >= 10, TimeSpan.FromSeconds(15), () =>
            {
                VmrApi.Call("vmr_UpdateInputFrame");
                VmrApi.Bool("vmr_IsConnected");
                m.Pump();
            });
            Assert.True(decoded, $"decoded {link.Video!.DecodedFrames} frames, accepted {link.Video!.Accepted} packets, lost {link.Video!.LostPackets}, rejected {link.Video!.Rejected}, dropped {link.Video!.DroppedAccessUnits}, errors {link.Video!.DecodeErrors}; log: {string.Join(" / ", scope.Log.entries.TakeLast(15))}");
            Assert.Equal((320, 240), link.Video!.FrameSize);
            Assert.True(MessageLog.WaitUntil(() => audio.Peak > 0.05f, TimeSpan.FromSeconds(10)), $"audio peak {audio.Peak}, {audio.Filled} buffers filled");

            // One frame drawn: pre-render takes and uploads the newest picture, the draw converts it.
            var view = VmrApi.SetCameraPose(new(0, 1.6f, 0), new(0, 0, 0, 1));
            VmrApi.RenderEvent("vmr_PreRenderVideoFrame_RenderThread_Func", view);
            VmrApi.RenderEvent("vmr_RenderVideoFrame_RenderThread_Func", (2 << 24) | RenderRoutines.MaskClearColor);
            VmrApi.RenderEvent("vmr_EndOfRenderFrame_RenderThread_Func", 0);
            var draw = scope.Device.records.Last(r => r.Kind == RenderRecordKind.DrawFullTargetQuad);
            Assert.Equal(VideoShaders.FrameShaderName, draw.Material!.shader.name);
            Assert.Equal(320, draw.Material.GetTexture("_TexY")!.width);
            // The U plane of 4:2:0 video has half the height of the picture, so 240 lines give
            // 120.
            Assert.Equal(120, draw.Material.GetTexture("_TexU")!.height);
            Assert.Equal(1, Engine.Instance.Render.PresentedFrames);

            VmrApi.Call("vmr_RequestStop");
            m.WaitFor(MessageLog.Session("StopResponded"));
            Assert.False(VmrApi.Bool("vmr_IsPlaying"));
        }
        finally
        {
            // Runs after a failed assertion too; otherwise the puller would go on calling the
            // process-wide engine during later tests.
            audio.Stop();
        }
        Assert.Null(audio.Failure);

        VmrApi.Call("vmr_RequestDisconnect");
        m.WaitFor(MessageLog.Session("Disconnected"));
        Thread.Sleep(300);
        Assert.Equal(1, m.Count(MessageLog.Session("Disconnected")));
        // Cuts the name out of each session message: the text after the Name key loses its closing
        // quote and brace, which leaves Connected, for example. This relies on Name being the last
        // property.
        Assert.Equal(new[] { "Connected", "SetupResponded", "RenderPrepared", "PlayResponded", "StopResponded", "Disconnected" },
            m.All.Where(s => s.Contains("\"Session\"")).Select(s => s.Split("\"Name\":\"")[1].TrimEnd('"', '}')));
        Assert.DoesNotContain(scope.Log.entries, e => e.Level == LogLevel.Error);

        // Nothing of the link outlives it: its threads finish and its sockets are closed.
        Assert.True(link.WaitForThreads(TimeSpan.FromSeconds(3)), "a thread of the link is still running");
        Assert.All(link.Streams, s => Assert.True((s.RtpSocket?.SafeHandle.IsClosed ?? true) && (s.RtcpSocket?.SafeHandle.IsClosed ?? true), $"{s.Kind} socket open"));
    }

    /// <summary>
    /// Pulls 10 ms of stereo sound at a time, as an audio callback would, and keeps the loudest
    /// sample for the test to check. An object serves for one Start and one Stop.
    /// </summary>
    private sealed class AudioPuller
    {
        private readonly Thread _thread;
        private volatile bool _stop;
        public volatile float Peak;
        public volatile int Filled;
        public Exception? Failure;

        public AudioPuller() => _thread = new Thread(Run) { IsBackground = true, Name = "test audio" };

        public void Start() => _thread.Start();

        /// <summary>
        /// Call after Start, as joining a thread that was not started throws.
        /// </summary>
        public void Stop()
        {
            _stop = true;
            _thread.Join(TimeSpan.FromSeconds(5));
        }

        private void Run()
        {
            // 480 samples for each of 2 channels, which is 10 ms at 48 kHz.
            var buffer = new float[480 * 2];
            var clock = Stopwatch.StartNew();
            long next = 0;
            try
            {
                while (!_stop)
                {
                    if (VmrApi.GetAudio(buffer, 2))
                    {
                        Filled++;
                        var peak = buffer.Max(MathF.Abs);
                        if (peak > Peak) Peak = peak;
                    }
                    // A fixed schedule in milliseconds from the start, so a late pass does not
                    // shift the later ones: at 37 ms with next at 30 there is no sleep, and the
                    // following pass sleeps 3 ms until 40.
                    next += 10;
                    var wait = next - clock.ElapsedMilliseconds;
                    if (wait > 0) Thread.Sleep((int)wait);
                }
            }
            catch (Exception e)
            {
                // An exception that leaves a thread ends the process, so it is kept here for the
                // test to assert on after Stop.
                Failure = e;
            }
        }
    }
}
