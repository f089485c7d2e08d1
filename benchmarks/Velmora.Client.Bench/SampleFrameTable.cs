using System.Diagnostics;
using System.Globalization;
using Velmora.App;
using Velmora.Bench;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Game.Frames;
using Velmora.Headset;

namespace Velmora.Client.Bench;

/// <summary>
/// A whole client frame with every device registered: the headset sample scene (head tracker,
/// both controllers, both hand trackers, the headset camera) on the null render device, linked
/// through the real engine to velmora-server on loopback and playing. Once it has played for
/// three seconds, each frame's main-thread time (the whole frame, the pacing sleep excluded) and
/// the bytes the main thread allocated in it are taken, at the headset's 72 frames a second.
/// </summary>
public static class SampleFrameTable
{
    private const int Rate = 72;

    public static int Run(bool quick)
    {
        var seconds = quick ? 5 : 20;
        using var server = new ServerProcess("--max-fps", Rate.ToString(CultureInfo.InvariantCulture));
        // Keep only the last frames' records, as the headless sample does.
        var world = World.Reset(new SystemClock(), new NullRenderDevice { retainedFrames = 2 });
        world.audio.StartSilent();
        HeadsetRuntime.Reset();
        Velmora.App.EngineRegistration.Register();
        Application.targetFrameRate = Rate;

        var times = new List<double>(seconds * Rate + Rate);
        var allocated = new List<long>(seconds * Rate + Rate);
        long decodedFrom = 0, decodedTo = 0;
        double measuredSeconds = 0;
        world.mainThread.Install();
        try
        {
            SampleRunner.BuildScene($"127.0.0.1:{server.Port}");
            var clock = Stopwatch.StartNew();
            var period = Stopwatch.Frequency / (double)Rate;
            long start = Stopwatch.GetTimestamp(), frames = 0;
            double? playingAt = null, measuredFrom = null;
            while (clock.Elapsed.TotalSeconds < 60)
            {
                var now = clock.Elapsed.TotalSeconds;
                if (playingAt is null && VMRClient.state == VMRClientState.Playing) playingAt = now;
                if (playingAt is { } p && measuredFrom is null && now - p > 3)
                {
                    measuredFrom = now;
                    decodedFrom = Vmr.VmrEngine.GetStatistics()?.DecodedFrames ?? 0;
                }
                if (measuredFrom is { } m && now - m >= seconds)
                {
                    measuredSeconds = now - m;
                    decodedTo = Vmr.VmrEngine.GetStatistics()?.DecodedFrames ?? 0;
                    break;
                }

                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.RunFrame();
                long t1 = Stopwatch.GetTimestamp();
                if (measuredFrom is not null)
                {
                    times.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                    allocated.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
                }
                frames++;
                long due = start + (long)(frames * period);
                if (Stopwatch.GetTimestamp() < due)
                {
                    Thread.Sleep(TimeSpan.FromTicks((due - Stopwatch.GetTimestamp()) * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
                }
                else if (Stopwatch.GetTimestamp() - due > Stopwatch.Frequency / 4) { start = Stopwatch.GetTimestamp(); frames = 0; } // fell behind: do not race
            }
        }
        finally
        {
            world.Shutdown();
        }
        if (times.Count == 0)
        {
            Console.Error.WriteLine($"bench: the sample scene never played for 3 s within a minute (client state: {VMRClient.state})");
            return 1;
        }

        var sorted = times.Order().ToArray();
        var bytesSorted = allocated.Order().ToArray();
        double median = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, sorted.Length * 99 / 100)];
        double decodedFps = (decodedTo - decodedFrom) / measuredSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"client whole frame, sample scene playing velmora-server at {Rate} fps, {sorted.Length} frames over {measuredSeconds:0.0} s ({decodedFps:0.0} decoded fps): main thread median {median:0.000} ms, p99 {p99:0.000} ms, max {sorted[^1]:0.000} ms; bytes allocated a frame median {bytesSorted[bytesSorted.Length / 2]}, mean {allocated.Average():0}, max {bytesSorted[^1]}"));
        var interval = 1000.0 / Rate;
        var note = string.Create(CultureInfo.InvariantCulture, $"sample scene on the null render device, real engine and velmora-server on loopback, {decodedFps:0.0} decoded fps");
        new Figure("client main thread per frame (whole frame, all devices, playing), median", median, "ms") { Reference = "frame interval at 72 fps", ReferenceValue = interval, Target = "< 1×", Note = note }.Print();
        new Figure("client main thread per frame (whole frame, all devices, playing), p99", p99, "ms") { Reference = "frame interval at 72 fps", ReferenceValue = interval, Target = "< 1×" }.Print();
        new Figure("client bytes allocated per frame (whole frame, playing), mean", allocated.Average(), "bytes") { Target = "0", Note = "main thread, steady state; includes the null render device's own draw records" }.Print();
        return 0;
    }
}
