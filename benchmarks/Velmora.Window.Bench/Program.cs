/*
 * Main checks the arguments, restarts the program under xvfb-run when there is no display, and
 * then either hands over to AppWindowBench or measures the sample itself. In its own measurement a
 * callback run by BenchClock waits for steady playing, switches on FrameProbe and the engine's
 * profiler together, and quits after the set time. When the window has closed, ScreenLatency joins
 * the profiler's file with the probe's swap times, and the sorted series are printed as text and
 * as Figure lines. The size constants and Percentile are shared with AppWindowBench.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.App;
using Velmora.Bench;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Backends.Raylib;
using Velmora.Headset;

namespace Velmora.Window.Bench;

/// <summary>
/// Decode to screen: velmora-server streams 1920x960 at 72 fps (H.264, <see cref="BenchCodec"/>)
/// to the headset sample running in a 1920x1080 window on this machine's GL; once it plays, the
/// steady state is measured: the window's frame rate, decoded and presented pictures per second,
/// main-thread work per frame (median, p99), bytes the main thread allocates per frame, and from the engine's profiler
/// (enabled over the measured frames) each presented video frame's time from decoded, and from
/// the server's capture, to the swap that put it on screen. A benchmark, not a test.
///   dotnet run -c Release --project benchmarks/Velmora.Window.Bench -- window [--quick]
/// "app-window" instead runs the app with its board shown (<see cref="AppWindowBench"/>).
/// Without a display it runs itself under xvfb-run. Besides the summary it prints the figures
/// for ./bench's table ("figure" lines).
/// </summary>
public static class Program
{
    /// <summary>
    /// VideoWidth is halved for each eye, so it has to be even. The virtual screen in UnderXvfb
    /// repeats Width and Height as text and has to be changed with them.
    /// </summary>
    internal const int Width = 1920, Height = 1080, VideoWidth = 1920, VideoHeight = 960, Rate = 72;

    /// <summary>
    /// Returns 2 for wrong usage, 1 when nothing could be measured, and otherwise the code of the
    /// window host or of the child process.
    /// </summary>
    public static int Main(string[] args)
    {
        // The length test comes first because args[0] would throw on an empty array. After the
        // mode only --quick is accepted.
        if (args.Length == 0 || args[0] is not ("window" or "app-window") || args.Skip(1).Any(a => a != "--quick"))
        {
            Console.Error.WriteLine("usage: Velmora.Window.Bench window|app-window [--quick]");
            return 2;
        }
        var quick = args.Contains("--quick");
        // Placed before the server and the engine are set up, so that under xvfb-run the child
        // does all the work and this process only waits. Both modes pass through here.
        if (RaylibPlatform.MissingDisplay() is not null)
            return UnderXvfb(args);
        if (args[0] == "app-window")
            return AppWindowBench.Run(quick);

        var seconds = quick ? 5 : 20;
        using var server = new ServerProcess("--max-size", $"{VideoWidth}x{VideoHeight}", "--max-fps", Rate.ToString(CultureInfo.InvariantCulture));
        var port = server.Port;
        // The process id keeps the files of two simultaneous runs apart.
        var profile = Path.Combine(Path.GetTempPath(), $"velmora-window-bench-{Environment.ProcessId}.csv");
        var runtime = HeadsetRuntime.Instance ??= new HeadsetRuntime();
        runtime.leftEye.renderDescription = runtime.leftEye.renderDescription with { resolution = new(VideoWidth / 2, VideoHeight) };
        runtime.rightEye.renderDescription = runtime.rightEye.renderDescription with { resolution = new(VideoWidth / 2, VideoHeight) };
        Velmora.App.EngineRegistration.Register();
        // Has to follow Register: it replaces the codec provider with one that filters the
        // engine's list.
        BenchCodec.OfferH264Only();

        // These locals are shared between the callback and the code after the window closes. The
        // nullable times stay null until their event has happened, which makes each step below run
        // in order.
        FrameProbe? probe = null;
        var clock = Stopwatch.StartNew();
        double? playingAt = null, measuredFrom = null;
        long decodedFrom = 0, presentedFrom = 0, windowFramesFrom = 0;
        double windowFps = 0, decodedFps = 0, presentedFps = 0;
        var options = new WindowOptions
        {
            width = Width, height = Height, title = "Velmora decode-to-screen bench",
            eyeWidth = VideoWidth / 2, eyeHeight = VideoHeight,
        };
        // Returns only once the window has ended, so everything below reads finished results. A
        // code other than 0 is passed on after the profile file is deleted.
        var code = WindowHost.Run(options with { frames = null }, (_, platform) =>
        {
            // Created ahead of the scene so that its update opens the frame and the scene's own
            // work falls inside the measured time.
            probe = new GameObject("FrameProbe").AddComponent<FrameProbe>();
            probe.device = platform.device;
            SampleRunner.BuildWindowScene(platform, $"127.0.0.1:{port}");
            new GameObject("BenchClock").AddComponent<BenchClock>().onFrame = () =>
            {
                var now = clock.Elapsed.TotalSeconds;
                // Keeps the first moment of playing; a later change of state does not reset it.
                if (playingAt is null && VMRClient.state == VMRClientState.Playing) playingAt = now;
                // With playing first seen at 4.0 s, measuring starts just after 7.0 s and ends
                // about 20 s later, or 5 s with --quick. The null check on measuredFrom makes this
                // a one-time step.
                if (playingAt is { } p && measuredFrom is null && now - p > 3)
                {
                    // Three seconds into playing: the steady state starts.
                    measuredFrom = now;
                    // The engine's counters run from before this point, so their values are kept
                    // here and subtracted at the end.
                    decodedFrom = (Vmr.VmrEngine.GetStatistics()?.DecodedFrames ?? 0);
                    presentedFrom = (Vmr.VmrEngine.GetStatistics()?.PresentedFrames ?? 0);
                    windowFramesFrom = platform.device.presentedFrames;
                    probe.measuring = true;
                    // One line per presented video frame from here on (the engine's own frame times).
                    VMRClientPlugin.EnableProfiler(true, profile);
                }
                if (measuredFrom is { } m && now - m >= seconds)
                {
                    // The real span, slightly longer than the nominal seconds, divides all three
                    // counts.
                    var span = now - m;
                    windowFps = (platform.device.presentedFrames - windowFramesFrom) / span;
                    decodedFps = ((Vmr.VmrEngine.GetStatistics()?.DecodedFrames ?? 0) - decodedFrom) / span;
                    presentedFps = ((Vmr.VmrEngine.GetStatistics()?.PresentedFrames ?? 0) - presentedFrom) / span;
                    probe.measuring = false;
                    // Stopped in the same frame as the probe, so that the profiled frames and the
                    // swap times they are matched with cover the same interval.
                    VMRClientPlugin.EnableProfiler(false, null);
                    Application.Quit();
                }
                // Ends a run that never plays. The probe then holds no samples, and the check
                // after the window reports it.
                if (now > 120) Application.Quit();
            };
        }, "bench");
        ScreenLatency? latency = null;
        // The file is deleted even if reading it throws; File.Delete accepts a file that does not
        // exist, as when measuring never began.
        try
        {
            if (code == 0 && File.Exists(profile) && probe is not null) latency = ScreenLatency.Read(profile, probe.swapTimestamps);
        }
        finally
        {
            File.Delete(profile);
        }
        if (code != 0) return code;
        // Checked before the latency so that the message names the earlier cause. Both checks also
        // keep empty arrays away from Percentile, Average and [^1], which would throw.
        if (probe is null || probe.workMilliseconds.Count == 0)
        {
            Console.Error.WriteLine("bench: the sample never reached a steady state of playing");
            return 1;
        }
        if (latency is null || latency.decodedToScreen.Count == 0)
        {
            Console.Error.WriteLine("bench: the engine's profiler wrote no presented frame");
            return 1;
        }
        // Each series is sorted by itself, so equal indexes no longer mean the same video frame,
        // and the medians of the two parts need not add up to the median of the whole.
        var toPresented = latency.decodedToPresented.Order().ToArray();
        var toScreen = latency.decodedToScreen.Order().ToArray();
        // May be empty even when frames were presented, hence the length checks before its output.
        var captured = latency.captureToScreen.Order().ToArray();
        var toSwap = latency.presentedToSwap.Order().ToArray();

        var work = probe.workMilliseconds.Order().ToArray();
        // Sorted for the median and the maximum; the mean does not depend on the order.
        var bytes = probe.allocatedBytes.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"decode to screen, {VideoWidth}x{VideoHeight} at {Rate} fps into a {Width}x{Height} window, {work.Length} frames measured:"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  window fps            {windowFps:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  decoded fps           {decodedFps:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  presented video fps   {presentedFps:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  main thread ms/frame  median {Percentile(work, 0.5):0.00}, p99 {Percentile(work, 0.99):0.00}, max {work[^1]:0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  bytes allocated/frame median {Percentile(bytes, 0.5):0}, mean {bytes.Average():0}, max {bytes[^1]}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {toScreen.Length} video frames presented; decoded -> engine's present mark (end of render frame) median {Percentile(toPresented, 0.5):0.00} ms, p99 {Percentile(toPresented, 0.99):0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  present mark -> after the swap      median {Percentile(toSwap, 0.5):0.00} ms, p99 {Percentile(toSwap, 0.99):0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  decoded -> after the swap           median {Percentile(toScreen, 0.5):0.00} ms, p99 {Percentile(toScreen, 0.99):0.00} ms, max {toScreen[^1]:0.00} ms"));
        if (captured.Length > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  capture -> after the swap           median {Percentile(captured, 0.5):0.00} ms, p99 {Percentile(captured, 0.99):0.00} ms ({captured.Length} frames with a capture time)"));
        }

        const string stream = "stream rate";
        var interval = 1000.0 / Rate;
        new Figure("window: frames per second", windowFps, "fps") { Reference = stream, ReferenceValue = Rate, Target = "= stream rate" }.Print();
        new Figure("window: decoded frames per second", decodedFps, "fps") { Reference = stream, ReferenceValue = Rate, Target = "= stream rate" }.Print();
        new Figure("window: main thread per frame, median", Percentile(work, 0.5), "ms") { Reference = "frame interval", ReferenceValue = interval, Target = "< 1×" }.Print();
        new Figure("window: main thread per frame, p99", Percentile(work, 0.99), "ms") { Reference = "frame interval", ReferenceValue = interval, Target = "< 1×" }.Print();
        // The mean shows allocations made by only a few frames: nine frames of 0 bytes and one of
        // 1000 have a median of 0 but a mean of 100.
        new Figure("window: bytes allocated per frame, mean", bytes.Average(), "B") { Target = "0", Note = "main thread, steady state" }.Print();
        // The engine's "presented" is its end-of-render-frame routine, before the swap; the screen
        // figures end when the swap that showed the frame returned (the window's own timestamp).
        const string mark = "engine's 'presented' = end-of-render-frame routine, before the swap";
        new Figure("window: decoded to presented (engine's mark), median", Percentile(toPresented, 0.5), "ms") { Reference = "frame interval", ReferenceValue = interval, Note = mark }.Print();
        new Figure("window: decoded to screen (after the swap), median", Percentile(toScreen, 0.5), "ms") { Reference = "frame interval", ReferenceValue = interval, Note = $"{toScreen.Length} frames, engine profiler joined with the window's swap times" }.Print();
        new Figure("window: decoded to screen (after the swap), p99", Percentile(toScreen, 0.99), "ms") { Reference = "frame interval", ReferenceValue = interval }.Print();
        if (captured.Length > 0)
        {
            new Figure("window: capture to screen (after the swap), median", Percentile(captured, 0.5), "ms") { Reference = "frame interval", ReferenceValue = interval, Note = "server's capture time, same machine clock" }.Print();
            new Figure("window: capture to screen (after the swap), p99", Percentile(captured, 0.99), "ms") { Reference = "frame interval", ReferenceValue = interval }.Print();
        }
        return 0;
    }

    /// <summary>
    /// Expects an ascending, non-empty array and returns an existing sample without interpolating.
    /// For 1440 samples 0.99 gives index 1425 (1425.6 cut off), and for 4 samples 0.5 gives index
    /// 2, the upper of the middle two. Math.Min keeps p = 1 on the last element.
    /// </summary>
    internal static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// The same rule for byte counts, so the result stays a whole number that really occurred.
    /// </summary>
    private static long Percentile(long[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    /// <summary>
    /// Runs this same program with the same arguments on a virtual display and passes its exit code
    /// on. The child finds a display and so does not come back here.
    /// </summary>
    private static int UnderXvfb(string[] args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        // The -a option lets xvfb-run pick a free display number, so another X server does not
        // block the run.
        var start = new ProcessStartInfo("xvfb-run", ["-a", "-s", "-screen 0 1920x1080x24", self]) { UseShellExecute = false };
        // When the host is dotnet itself, it needs the assembly's path before the program's
        // arguments; a native executable already knows its program.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        try
        {
            // Process.Start throws Win32Exception when xvfb-run cannot be started, which the catch
            // below turns into a hint and exit code 1.
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("bench: no display and no xvfb-run (install xvfb)");
            return 1;
        }
    }
}
