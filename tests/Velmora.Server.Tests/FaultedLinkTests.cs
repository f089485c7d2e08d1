using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Server.Tests.Support;
using Velmora.Testing;

namespace Velmora.Server.Tests;

/// <summary>
/// The engine against velmora-server through the fault proxy, which drops, holds back or
/// duplicates the server's RTP of one stream by fixed patterns. Frames are identified by the
/// server's frame numbers (the profiler's CSV), so the checks count frames, not time.
/// </summary>
[Collection("engine")]
public sealed partial class FaultedLinkTests : IDisposable
{
    private const double ServerFps = 30;
    // 640x320 at 30 fps: light enough for the server to keep its rate on a loaded machine.
    private const string Profile = EngineLinkTests.Profile;

    private readonly string _csv = Path.Combine(Path.GetTempPath(), $"velmora-faulted-{Guid.NewGuid():N}.csv");

    public void Dispose()
    {
        try { File.Delete(_csv); } catch (IOException) { }
    }

    /// <summary>Links through the proxy and plays; the profiler writes a line per presented frame.</summary>
    private static void LinkAndPlay(Engine engine, FaultProxy proxy)
    {
        engine.SetProfile(Profile);
        engine.Connect("127.0.0.1", proxy.Port);
        engine.WaitFor(Engine.Session("SetupResponded"));
        Engine.RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
        engine.WaitFor(Engine.Session("RenderPrepared"));
        Engine.Call("vmr_RequestPlay");
        engine.WaitFor(Engine.Session("PlayResponded"));
    }

    /// <summary>Draws frames (about 100 a second) until <paramref name="frames"/> distinct server frames were presented, or the time is up.</summary>
    private List<long> PresentFrames(Engine engine, int frames, double seconds)
    {
        Engine.Until(() => Presented().Count >= frames, seconds, () => { engine.DrawFrame(); engine.Pump(); });
        return Presented();
    }

    private List<long> Presented()
    {
        if (!File.Exists(_csv)) return [];
        using var stream = new FileStream(_csv, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var numbers = new List<long>();
        string? line;
        reader.ReadLine();
        while ((line = reader.ReadLine()) is not null)
        {
            var first = line.Split(',')[0];
            if (line.Split(',').Length == 5 && long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && (numbers.Count == 0 || numbers[^1] != n))
                numbers.Add(n);
        }
        return numbers;
    }

    private static int KeyFrameRequests(ServerProcess server) => KeyFrameRequested().Matches(server.Log).Count;


    [Fact]
    public void AfterAnOutageThePictureRecoversWithin30FramesAndWhatRetransmissionCannotBringBackAKeyFrameDoes()
    {
        using var server = ServerProcess.Start("--max-fps", ServerFps.ToString(CultureInfo.InvariantCulture));
        // Longer than the server keeps its packets (the description's rtx-time, 500 ms): nothing of it can be asked for again.
        var outage = TimeSpan.FromMilliseconds(700);
        using var proxy = new FaultProxy(server.RtspPort, new FaultPattern { OutageAt = TimeSpan.FromSeconds(3), OutageFor = outage });
        using var log = Velmora.Game.Log.Capture();
        using var engine = new Engine();
        engine.EnableProfiler(_csv);
        LinkAndPlay(engine, proxy);

        // Before the outage: the counters of the start (the key frame asked for on play).
        var before = PresentFrames(engine, 45, 30).Count >= 45 ? Vmr.VmrEngine.VideoCounters : default;
        var frames = PresentFrames(engine, 200, 30);
        var after = Vmr.VmrEngine.VideoCounters;
        string Why() => $"{proxy.Dropped} packets dropped; counters before {before}, after {after}\n{server.Log}\n" + string.Join("\n", log.entries.Select(e => e.Message));
        Assert.True(proxy.Dropped > 0, "the outage dropped nothing");
        Assert.True(frames.Count >= 200, $"only {frames.Count} frames presented; " + Why());
        // The largest step between presented frames is the outage plus the recovery: at most the
        // frames the server can send during the outage (at its frame-rate cap) and 30 more.
        var gap = frames.Zip(frames.Skip(1), (a, b) => (From: a, To: b)).MaxBy(s => s.To - s.From);
        var outageFrames = (int)Math.Ceiling(outage.TotalSeconds * ServerFps) + 1;
        Assert.True(gap.To - gap.From <= outageFrames + 30, $"no picture from frame {gap.From} to {gap.To} ({outageFrames} frames fall in the outage); " + Why());
        // The engine gave up what it missed at once, without asking for it, and recovered by a key frame.
        Assert.True(after.GivenUp > before.GivenUp && after.KeyFrameRequests > before.KeyFrameRequests, "no give-up and key-frame request; " + Why());
        Assert.True(after.PacketsAskedFor - before.PacketsAskedFor < proxy.Dropped, "the outage's packets were asked for again; " + Why());
        // After the recovery the picture goes on.
        Assert.True(frames.Count(f => f > gap.To) >= 60, $"{frames.Count(f => f > gap.To)} frames after the recovery");
        Engine.Call("vmr_RequestDisconnect");
        engine.WaitFor(Engine.Session("Disconnected"));
    }

    [Fact]
    public void ReorderingWithinTheJitterWindowLosesNothing()
    {
        using var server = ServerProcess.Start("--max-fps", ServerFps.ToString(CultureInfo.InvariantCulture));
        // Every 9th video packet arrives 10 ms late, behind the ones sent after it; some come twice.
        using var proxy = new FaultProxy(server.RtspPort, new FaultPattern { After = 100, HoldEvery = 9, HoldFor = TimeSpan.FromMilliseconds(10), DuplicateEvery = 13 });
        using var engine = new Engine();
        engine.EnableProfiler(_csv);
        LinkAndPlay(engine, proxy);

        // Up to the point the pattern starts, then well past it.
        var frames = PresentFrames(engine, 240, 40);
        Assert.True(proxy.HeldBack > 50 && proxy.Duplicated > 20, $"held {proxy.HeldBack}, duplicated {proxy.Duplicated}");
        Assert.True(frames.Count >= 240, $"only {frames.Count} frames presented");
        // Nothing was lost: no key frame was asked for after the first picture, and no frame is missing
        // beyond what the render loop skips (it shows the newest; a lost frame would break a run of pictures until a key frame).
        int requests = KeyFrameRequests(server);
        Assert.True(requests <= 1, $"{requests} key frame requests:\n{server.Log}");
        var largest = frames.Zip(frames.Skip(1), (a, b) => b - a).Max();
        Assert.True(largest <= 5, $"a step of {largest} frames between presented pictures");
        Engine.Call("vmr_RequestDisconnect");
        engine.WaitFor(Engine.Session("Disconnected"));
    }

    [Fact]
    public unsafe void Audio_keeps_playing_through_loss()
    {
        using var server = ServerProcess.Start("--max-fps", ServerFps.ToString(CultureInfo.InvariantCulture));
        // The second stream set up is the audio: every 4th packet is lost.
        using var proxy = new FaultProxy(server.RtspPort, new FaultPattern { After = 50, DropEvery = 4 }, faultStream: 1);
        using var engine = new Engine();
        LinkAndPlay(engine, proxy);

        // Pull 20 ms of audio every 20 ms, as an audio device would; after 1.5 s of start-up, count
        // for 6 s the pulls that found audio to play.
        var getAudio = (delegate* unmanaged[Cdecl]<float*, int, int, int>)Vmr.VmrEngine.GetExport("vmr_GetAudioData");
        var buffer = new float[960 * 2];
        int pulls = 0, played = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (long n = 1; clock.Elapsed < TimeSpan.FromSeconds(7.5); n++)
        {
            engine.Pump();
            bool counted = clock.Elapsed > TimeSpan.FromSeconds(1.5);
            fixed (float* p = buffer)
                if (getAudio(p, 960, 2) != 0 && counted) played++;
            if (counted) pulls++;
            while (clock.Elapsed < TimeSpan.FromMilliseconds(20 * n)) Thread.Sleep(1);
        }
        Assert.True(proxy.Dropped > 50, $"only {proxy.Dropped} audio packets dropped");
        // A quarter of the packets is lost: without concealment about a quarter of the pulls would find nothing.
        Assert.True(played >= pulls * 0.9, $"{played} of {pulls} pulls played audio with {proxy.Dropped} of {proxy.Dropped + proxy.Forwarded} packets lost");
        Engine.Call("vmr_RequestDisconnect");
        engine.WaitFor(Engine.Session("Disconnected"));
    }

    [GeneratedRegex(@"key frame requested")]
    private static partial Regex KeyFrameRequested();
}
