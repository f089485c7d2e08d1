/*
 * Run opens the app in a window against a local server and lets an input script bring up the
 * board, while a callback run once per frame by BenchClock steps through three measured phases.
 * The callback's state lives in locals captured by the closure: startAt says when the next phase
 * may begin, phaseFrom when the current one began, and phases.Count which one it is. FrameProbe
 * collects the times per frame, and each phase ends by copying its lists into a Phase and clearing
 * them. Once the window has closed, Run either reports a failure and returns 1 or hands the three
 * phases to Report, which prints them.
 */
using System.Globalization;
using Velmora.App;
using Velmora.Bench;
using Velmora.Client;
using Velmora.Game;
using Velmora.Game.Backends.Raylib;
using Velmora.Headset;
using static Velmora.Window.Bench.Program;

namespace Velmora.Window.Bench;

/// <summary>
/// The app in the window with its board up while the stream plays: velmora-server streams
/// 1920x960 at 72 fps (H.264, <see cref="BenchCodec"/>); an input script presses the ManualPlay
/// dialog's button with the right controller's ray, then shows the toolbar (the left controller's
/// Start) and opens the settings panel through the toolbar's button. Once that is shown and playing, three phases are measured:
/// first the app as it runs (window fps, main-thread ms per frame, and the time spent issuing
/// the UI's drawing: redraws of changed canvases and the canvas quads' draws), then the same
/// frames with the GL finished before and after the UI, so that the UI's time includes the
/// drawing llvmpipe would otherwise do at the swap; last, the app with the board's canvases
/// deactivated, whose main-thread time beside the first phase's is the UI's whole cost. A
/// benchmark, not a test.
///   dotnet run -c Release --project benchmarks/Velmora.Window.Bench -- app-window [--quick]
/// </summary>
public static class AppWindowBench
{
    /// <summary>
    /// Used to check that the toolbar and settings panel are up and to hide the board. The script
    /// below spells the same path out, so the two have to change together.
    /// </summary>
    private const string Board = "AppUI/BoardAnchor/Board";

    /// <summary>
    /// The order matters: the stream is awaited only after the dialog's button was pressed, and the
    /// toolbar has to be shown before its button can be aimed at. Measuring waits until the script
    /// reports that it has finished.
    /// </summary>
    private const string Script = """
        # The ManualPlay dialog's button, then the toolbar and the settings panel.
        wait-dialog ManualPlay
        aim right AppUI/BoardAnchor/Board/Dialog/Actions/Primary
        wait 0.5
        press right
        wait 0.2
        release right
        wait-state Playing
        wait 0.5
        press left Start
        wait 0.2
        release left Start
        wait 0.5
        aim right AppUI/BoardAnchor/Board/Toolbar/SettingsButton
        wait 0.5
        press right
        wait 0.2
        release right
        wait 0.5
        """;

    /// <summary>
    /// The result of one measured span. FrameProbe adds to both lists in the same step, so work[i]
    /// and ui[i] are milliseconds of the same frame; Report sorts copies and leaves that pairing
    /// intact. The redraw count is a difference over the phase, not a running total.
    /// </summary>
    private sealed class Phase
    {
        public double[] work = [], ui = [];
        public double fps, decodedFps;
        public int canvasRedraws;
    }

    /// <summary>
    /// Returns 1 if the settings file cannot be used or a phase fails, the window host's own code
    /// if that is not 0, and 0 once the report is printed.
    /// </summary>
    public static int Run(bool quick)
    {
        var seconds = quick ? 5 : 20;
        var finishedSeconds = quick ? 3 : 10;
        // Holds the run's settings file. The finally block deletes it after the server, declared
        // inside the try, has been disposed.
        var folder = Directory.CreateTempSubdirectory("velmora-app-window-bench-");
        try
        {
            using var server = new ServerProcess("--max-size", $"{VideoWidth}x{VideoHeight}", "--max-fps", Rate.ToString(CultureInfo.InvariantCulture));
            if (!SettingsOption.TryUse(Path.Combine(folder.FullName, "settings.json"), Console.Error)) return 1;
            // Kept so that the setup callback can assign this store again before the scene is
            // built.
            var settings = PlayerPrefs.store;
            var runtime = HeadsetRuntime.Instance ??= new HeadsetRuntime();
            // The eyes sit side by side in the stream, so each gets half its width: 1920 / 2 = 960
            // by 960.
            runtime.leftEye.renderDescription = runtime.leftEye.renderDescription with { resolution = new(VideoWidth / 2, VideoHeight) };
            runtime.rightEye.renderDescription = runtime.rightEye.renderDescription with { resolution = new(VideoWidth / 2, VideoHeight) };
            // A 72 Hz headset: the app asks for the display's rate, and the window is paced at it.
            runtime.display?.SetDisplayFrequenciesAvailable(Rate);

            FrameProbe? probe = null;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            double? startAt = null, phaseFrom = null;
            // Indexed by phases.Count, the number of phases already finished: 20, 10 and 10 s, or
            // 5, 3 and 3 s with quick.
            double[] durations = [seconds, finishedSeconds, finishedSeconds];
            var phases = new List<Phase>();
            long decodedFrom = 0;
            int windowFramesFrom = 0, redrawsFrom = 0;
            string? failure = null;
            var options = new WindowOptions
            {
                width = Width, height = Height, title = "Velmora app bench",
                eyeWidth = VideoWidth / 2, eyeHeight = VideoHeight,
            };
            var code = WindowHost.Run(options, (_, platform) =>
            {
                PlayerPrefs.store = settings;
                // Has to stay ahead of the scene: the probe takes its own update as the start of
                // the frame, so anything updated before it would be missing from the work time.
                probe = new GameObject("FrameProbe").AddComponent<FrameProbe>();
                probe.device = platform.device;
                var device = platform.device;
                device.passthrough = PassthroughRoom.Create();
                device.AddUIGlyphs(AppStrings.GlyphCodepoints());
                // On failure no BenchClock exists yet to end the run, so this branch has to quit
                // by itself.
                if (!AppRunner.TryBuildScene($"127.0.0.1:{server.Port}", Script, desktopPointer: true))
                {
                    failure = "the app's scene was not built";
                    Application.Quit();
                    return;
                }
                // BenchCodec's choice has to follow the engine's registration, so this stays
                // behind the building of the scene.
                BenchCodec.OfferH264Only();
                // As the app's own window does.
                AppRunner.AttachToWindow(device.passthrough);
                // If no script is found, boardShown stays false, no phase starts, and the time
                // limit below ends the run.
                var script = GameObject.FindObjectOfType<AppInputScript>();
                new GameObject("BenchClock").AddComponent<BenchClock>().onFrame = () =>
                {
                    var now = clock.Elapsed.TotalSeconds;
                    // Recomputed every frame. A missing object counts as not shown, because null
                    // == true is false.
                    var boardShown = VMRClient.state == VMRClientState.Playing && script?.finished == true
                        && GameObject.Find(Board + "/Toolbar")?.activeInHierarchy == true
                        && GameObject.Find(Board + "/Settings")?.activeInHierarchy == true;
                    // Allows two seconds to settle: a board first seen at 8.0 s starts the first
                    // phase at 10.0 s.
                    if (startAt is null && phases.Count == 0 && boardShown) startAt = now + 2;
                    // The count check keeps a frame that still runs after the last phase from
                    // starting a fourth. With phaseFrom left null, the next condition then stops
                    // before it indexes durations out of range.
                    if (phaseFrom is null && startAt is { } at && now >= at && phases.Count < durations.Length)
                        Start(device, now);
                    if (phaseFrom is { } from && now - from >= durations[phases.Count])
                    {
                        // The last phase hides the board itself; the others need it shown throughout.
                        if (phases.Count < 2 && !boardShown) failure = "the toolbar or the settings panel closed, or the stream stopped, while measuring";
                        // The ending phase is not in the list yet, so the count is still its own
                        // index: 0 and 1 need the board, 2 only the stream. A failure set here is
                        // acted on further down, after the phase is recorded.
                        if (phases.Count == 2 && VMRClient.state != VMRClientState.Playing) failure = "the stream stopped while measuring";
                        // The time that really passed, which is a little over the nominal duration
                        // because a phase ends on a frame; rates divided by the nominal value
                        // would come out too high.
                        var span = now - from;
                        // The arrays have to be copies, since Clear empties the probe's lists a
                        // few lines later.
                        phases.Add(new Phase
                        {
                            work = probe.workMilliseconds.ToArray(),
                            ui = probe.uiMilliseconds.ToArray(),
                            fps = (device.presentedFrames - windowFramesFrom) / span,
                            decodedFps = ((Vmr.VmrEngine.GetStatistics()?.DecodedFrames ?? 0) - decodedFrom) / span,
                            canvasRedraws = device.canvasRedraws - redrawsFrom,
                        });
                        probe.measuring = false;
                        probe.Clear();
                        phaseFrom = null;
                        // The start check sits above this block, so the next phase begins on the
                        // next frame at the earliest, after the switch made below.
                        startAt = now;
                        if (failure is not null || phases.Count == durations.Length)
                        {
                            device.finishAroundUI = false;
                            Application.Quit();
                        }
                        else if (phases.Count == 1)
                        {
                            // From the next frame on: the GL finished around the UI.
                            device.finishAroundUI = true;
                        }
                        else
                        {
                            // The same app with its board (dialog, toolbar, settings panel, keyboard) not drawn.
                            device.finishAroundUI = false;
                            // This also makes boardShown false from here on, which is why the last
                            // phase is not judged by it.
                            GameObject.Find(Board)?.SetActive(false);
                            // Replaces the immediate start set above, leaving half a second for
                            // the change to settle.
                            startAt = now + 0.5;
                        }
                    }
                    // Counted from before the window opened. A full run needs about 42.5 s once
                    // the board is up: 2 + 20 + 10 + 0.5 + 10. The ??= keeps an earlier, more
                    // exact failure message.
                    if (now > 180)
                    {
                        failure ??= phases.Count == 0 && phaseFrom is null ? "the board never showed the toolbar and settings panel while playing" : "the run took too long";
                        Application.Quit();
                    }
                };

                // Takes all baselines at the same moment as phaseFrom, so that the differences at
                // the end belong to the same span. Missing statistics count as 0 decoded frames.
                void Start(RaylibRenderDevice d, double now)
                {
                    phaseFrom = now;
                    windowFramesFrom = d.presentedFrames;
                    redrawsFrom = d.canvasRedraws;
                    decodedFrom = Vmr.VmrEngine.GetStatistics()?.DecodedFrames ?? 0;
                    // The probe's update already ran in this frame and stored its start, so the
                    // first sample is this very frame, added at the next update.
                    probe!.measuring = true;
                }
            }, "bench");
            if (code != 0) return code;
            // The check for empty phases also protects Report, where Percentile and work[^1] would
            // throw on an empty array.
            if (failure is not null || phases.Count < durations.Length || phases.Any(p => p.work.Length == 0))
            {
                Console.Error.WriteLine("bench: " + (failure ?? "no steady state with the board shown while playing"));
                return 1;
            }
            Report(phases[0], phases[1], phases[2]);
            return 0;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Percentiles need ascending input, so each series is sorted into a new array; the sums are
    /// taken from the unsorted ones, where order does not matter.
    /// </summary>
    private static void Report(Phase run, Phase finished, Phase hidden)
    {
        var work = run.work.Order().ToArray();
        var ui = run.ui.Order().ToArray();
        // A ratio of sums, so long frames weigh more: UI times of 1 and 1 ms in frames of 4 and 12
        // ms give 2 / 16 = 12.5 %, not the 16.7 % mean of the two ratios.
        var share = run.ui.Sum() / run.work.Sum();
        var finishedWork = finished.work.Order().ToArray();
        var finishedUi = finished.ui.Order().ToArray();
        var finishedShare = finished.ui.Sum() / finished.work.Sum();
        var hiddenWork = hidden.work.Order().ToArray();
        // Medians of 8 ms shown and 6 ms hidden give 1 - 6 / 8 = 25 %. Noise can push it below
        // zero when the hidden phase is the slower one.
        var hiddenShare = 1 - Percentile(hiddenWork, 0.5) / Percentile(work, 0.5);
        // Taking a FormattableString delays the formatting until the culture is given, so decimals
        // print with a point on any machine.
        string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        Console.WriteLine(F($"the app with its toolbar and settings panel shown, {VideoWidth}x{VideoHeight} at {Rate} fps into a {Width}x{Height} window:"));
        Console.WriteLine(F($"  as it runs, {work.Length} frames measured:"));
        Console.WriteLine(F($"    window fps            {run.fps:0.0} (decoded {run.decodedFps:0.0}); {run.canvasRedraws} canvas redraws"));
        Console.WriteLine(F($"    main thread ms/frame  median {Percentile(work, 0.5):0.00}, p99 {Percentile(work, 0.99):0.00}, max {work[^1]:0.00}"));
        Console.WriteLine(F($"    UI issued ms/frame    median {Percentile(ui, 0.5):0.00}, p99 {Percentile(ui, 0.99):0.00}; {share * 100:0.0} % of the main thread"));
        Console.WriteLine(F($"  the GL finished around the UI, {finishedWork.Length} frames measured:"));
        Console.WriteLine(F($"    window fps            {finished.fps:0.0}; {finished.canvasRedraws} canvas redraws"));
        Console.WriteLine(F($"    main thread ms/frame  median {Percentile(finishedWork, 0.5):0.00}, p99 {Percentile(finishedWork, 0.99):0.00}"));
        Console.WriteLine(F($"    UI drawn ms/frame     median {Percentile(finishedUi, 0.5):0.00}, p99 {Percentile(finishedUi, 0.99):0.00}; {finishedShare * 100:0.0} % of the main thread"));
        Console.WriteLine(F($"  the board hidden, {hiddenWork.Length} frames measured:"));
        Console.WriteLine(F($"    window fps            {hidden.fps:0.0}"));
        Console.WriteLine(F($"    main thread ms/frame  median {Percentile(hiddenWork, 0.5):0.00}, p99 {Percentile(hiddenWork, 0.99):0.00}; shown vs hidden: {hiddenShare * 100:0.0} % of the median"));

        const string stream = "stream rate";
        // The time one frame may take at the stream's rate: 1000 / 72 is about 13.89 ms.
        var interval = 1000.0 / Rate;
        new Figure("app window: frames per second", run.fps, "fps") { Reference = stream, ReferenceValue = Rate, Target = "= stream rate", Note = "toolbar and settings panel shown while playing" }.Print();
        new Figure("app window: decoded frames per second", run.decodedFps, "fps") { Reference = stream, ReferenceValue = Rate, Target = "= stream rate" }.Print();
        new Figure("app window: main thread per frame, median", Percentile(work, 0.5), "ms") { Reference = "frame interval", ReferenceValue = interval, Target = "< 1×" }.Print();
        new Figure("app window: main thread per frame, p99", Percentile(work, 0.99), "ms") { Reference = "frame interval", ReferenceValue = interval, Target = "< 1×" }.Print();
        new Figure("app window: UI share of the main thread, issued", share * 100, "%")
        {
            Note = F($"canvas redraws ({run.canvasRedraws} over the phase) and canvas quad draws, timed around the calls; llvmpipe rasterizes most of it later, at the swap (in the frame's time, not in this share)"),
        }.Print();
        new Figure("app window: UI per frame, issued, median", Percentile(ui, 0.5), "ms") { Reference = "frame interval", ReferenceValue = interval }.Print();
        new Figure("app window: UI share of the main thread, GL finished around it", finishedShare * 100, "%")
        {
            Note = F($"second phase: batch flushed and glFinish before and after the UI's calls, so the share includes llvmpipe's drawing of the canvases and quads; those frames run at {finished.fps:0.0} fps, median {Percentile(finishedWork, 0.5):0.00} ms"),
        }.Print();
        new Figure("app window: UI per frame, GL finished around it, median", Percentile(finishedUi, 0.5), "ms") { Reference = "frame interval", ReferenceValue = interval }.Print();
        new Figure("app window: main thread per frame, board hidden, median", Percentile(hiddenWork, 0.5), "ms")
        {
            Reference = "board shown", ReferenceValue = Percentile(work, 0.5),
            Note = F($"third phase: the board's canvases deactivated, the rest of the app as before ({hidden.fps:0.0} fps, p99 {Percentile(hiddenWork, 0.99):0.00} ms); 1 - ratio = {hiddenShare * 100:0.0} % is the UI's share with what llvmpipe does at the swap, within the run's noise"),
        }.Print();
    }
}
