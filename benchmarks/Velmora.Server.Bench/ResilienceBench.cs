/*
 * Runs a list of fault patterns one after another against a single server process and a single
 * engine initialisation, then prints a table and the same figures for the bench tool. Each row
 * makes its own link, plays for one settling second plus the measured time, and unlinks before the
 * next begins. A row's result joins two sources: the difference between two readings of the
 * engine's video counters, and the profiler's CSV of presented frames. Rows share the engine's
 * process-wide state and the message list, so they cannot run in parallel.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Bench;
using Velmora.Game;
using Velmora.Game.Backends.Null;
using Velmora.Testing;
using Vmr;
using Vmr.Diagnostics;
using Vmr.Interop;
using static Velmora.Server.Bench.EngineLink;

namespace Velmora.Server.Bench;

/// <summary>
/// The stream-resilience table: velmora-server streams 1920x960 at 72 fps over UDP to the
/// engine, which presents on a 72 Hz render loop with the profiler on, once directly and then
/// through the fault proxy for each fault. Per row: frames presented (decoded and handed to
/// the display, of those the server sent), the longest time without a new frame on screen,
/// key-frame requests and retransmissions per minute, and the latency added over the direct
/// run (capture to presented, p50 and p99).
/// </summary>
public static unsafe class ResilienceBench
{
    /// <summary>
    /// A null Pattern links straight to the server without a proxy, and also leaves the
    /// added-latency column as a dash.
    /// </summary>
    private sealed record Row(string Name, FaultPattern? Pattern);

    /// <summary>
    /// PresentedPercent comes from the engine's counters and DrawnPercent from distinct frame
    /// numbers in the CSV; both are shares of Sent.
    /// </summary>
    private sealed record Result(double PresentedPercent, double DrawnPercent, double LongestFreezeMs, double KeyFramesPerMinute, double RetransmissionsPerMinute,
        double GivenUpPerMinute, double P50, double P99, long Sent);

    /// <summary>
    /// Returns 0 once all rows are done. A timeout or a row with too few frames throws, which ends
    /// the run before the table is printed.
    /// </summary>
    public static int Run(bool quick)
    {
        double seconds = quick ? 8 : 20;
        var outageAt = TimeSpan.FromSeconds(seconds / 2);
        var rows = new[]
        {
            new Row("direct (no proxy)", null),
            new Row("no loss", FaultPattern.None),
            new Row("1 % random loss", new FaultPattern { DropFraction = 0.01 }),
            new Row("5 % random loss", new FaultPattern { DropFraction = 0.05 }),
            new Row("5 % of packets 50 ms late", new FaultPattern { HoldFraction = 0.05, HoldFor = TimeSpan.FromMilliseconds(50) }),
            new Row("a 200 ms outage", new FaultPattern { OutageAt = outageAt, OutageFor = TimeSpan.FromMilliseconds(200) }),
            // The machine's own noise: the first row again.
            new Row("direct again", null),
        };

        using var server = new ServerProcess("--max-size", "1920x960", "--max-fps", "72");
        int port = server.Port;
        VmrEngine.Register();
        RenderDevice.current = new NullRenderDevice();
        VmrEngine.Options = new VmrOptions();
        var init = ((delegate* unmanaged[Cdecl]<int, int, int, int>)Export("vmr_Init"))(48000, 1, 1);
        // Any negative result except -4 stops the run here, before the try block, so vmr_Cleanup
        // is not called in that case.
        if (init < 0 && init != -4) throw new InvalidOperationException("vmr_Init " + init);
        var results = new List<(Row Row, Result R)>();
        try
        {
            foreach (var row in rows)
            {
                var r = RunRow(port, row.Pattern, seconds, out var counters);
                results.Add((row, r));
                // Progress goes to standard error, which keeps standard output for the table and
                // figures.
                Console.Error.WriteLine($"  {row.Name}: {counters}");
            }
        }
        finally
        {
            Call("vmr_Cleanup");
            VmrEngine.Options = new VmrOptions();
        }

        // The first row is the reference for the others, so the direct link must stay at the head
        // of the list.
        var baseline = results[0].R;
        Console.WriteLine($"stream resilience, 1920x960 H.264 at 72 fps over UDP, {seconds:0} s a row (machine shared, figures noisy):");
        Console.WriteLine($"| {"fault",-26} | presented | drawn | longest freeze | key frames/min | retransmitted/min | given up/min | latency p50 / p99 | added p50 / p99 |");
        Console.WriteLine($"|{new string('-', 28)}|-----------|-------|----------------|----------------|-------------------|--------------|-------------------|-----------------|");
        foreach (var (row, r) in results)
        {
            // A p50 of 31.5 ms against a baseline of 30.0 prints as +1.5. The second direct row
            // gets a dash too, since its pattern is null.
            var added = row.Pattern is null ? "-" : F($"{r.P50 - baseline.P50:+0.0;-0.0} / {r.P99 - baseline.P99:+0.0;-0.0} ms");
            Console.WriteLine(F($"| {row.Name,-26} | {r.PresentedPercent,8:0.0} % | {r.DrawnPercent,3:0} % | {r.LongestFreezeMs,11:0} ms | {r.KeyFramesPerMinute,14:0.0} | {r.RetransmissionsPerMinute,17:0} | {r.GivenUpPerMinute,12:0} | {r.P50,6:0.0} / {r.P99,5:0.0} ms | {added,15} |"));
        }
        // The same rows for ./bench's table, each fault against the direct link.
        foreach (var (row, r) in results.Skip(1))
        {
            new Figure($"resilience: frames presented, {row.Name}", r.PresentedPercent, "%") { Reference = "direct link", ReferenceValue = baseline.PresentedPercent }.Print();
            new Figure($"resilience: longest freeze, {row.Name}", r.LongestFreezeMs, "ms") { Reference = "direct link", ReferenceValue = baseline.LongestFreezeMs }.Print();
            new Figure($"resilience: key-frame requests, {row.Name}", r.KeyFramesPerMinute, "/min") { Reference = "direct link", ReferenceValue = baseline.KeyFramesPerMinute }.Print();
            new Figure($"resilience: latency p50, {row.Name}", r.P50, "ms") { Reference = "direct link", ReferenceValue = baseline.P50 }.Print();
        }
        return 0;
    }

    /// <summary>
    /// Taking a FormattableString lets the numbers be formatted with a decimal point whatever the
    /// machine's culture; a plain interpolated string would already be formatted.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Links, plays, renders at 72 Hz and unlinks for one row. The counters handed out are the raw
    /// final reading for the progress line, not the difference used in the result.
    /// </summary>
    private static Result RunRow(int serverPort, FaultPattern? pattern, double seconds, out VideoCounters counters)
    {
        using var proxy = pattern is null ? null : new FaultProxy(serverPort, pattern);
        // The new GUID gives each row its own file, so no row reads another's frames.
        string csv = Path.Combine(Path.GetTempPath(), $"velmora-resilience-{Environment.ProcessId}-{Guid.NewGuid():N}.csv");
        try
        {
            Utf8(csv, p => ((delegate* unmanaged[Cdecl]<int, byte*, void>)Export("vmr_EnableProfiler"))(1, p));
            Utf8(EngineLink.Profile(1920, 960, 72, h265: false), p => ((delegate* unmanaged[Cdecl]<byte*, void>)Export("vmr_SetProfile"))(p));
            // Counted before connecting, because the message list can still hold events from
            // earlier rows. If two SetupResponded messages are there already, this row waits for a
            // third.
            int setup = Count("SetupResponded"), prepared = Count("RenderPrepared"), played = Count("PlayResponded"), ended = Count("Disconnected");
            Utf8("127.0.0.1", p => ((delegate* unmanaged[Cdecl]<byte*, int, void>)Export("vmr_RequestConnect"))(p, proxy?.Port ?? serverPort));
            WaitCount("SetupResponded", setup + 1);
            // Rendering is prepared only after the setup response, and play is requested only
            // after RenderPrepared has arrived.
            RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
            WaitCount("RenderPrepared", prepared + 1);
            Call("vmr_RequestPlay");
            WaitCount("PlayResponded", played + 1);

            // The first second is start-up (key frame, buffers filling): counters and rows from then on.
            var period = Stopwatch.Frequency / 72.0;
            long start = Stopwatch.GetTimestamp(), frames = 0;
            VideoCounters first = default;
            bool measuring = false;
            long measureFromMicros = 0;
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < seconds + 1)
            {
                // After one second the counters and the wall clock are read together, so that both
                // sources leave out the start-up.
                if (!measuring && Stopwatch.GetElapsedTime(start).TotalSeconds >= 1)
                {
                    measuring = true;
                    first = VmrEngine.VideoCounters;
                    // Ticks are 100 ns, so dividing by 10 gives microseconds since the Unix epoch,
                    // the scale on which Summarise compares capture times.
                    measureFromMicros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
                }
                RenderFrame();
                frames++;
                // Due times count from the start, not from the previous frame, so delays do not
                // add up: frame 72 is due one second in, and a late frame is followed by shorter
                // waits.
                long due = start + (long)(frames * period);
                while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
            }
            // Read before the disconnect, so that tearing down the link does not alter the row's
            // figures.
            var last = VmrEngine.VideoCounters;
            counters = last;
            // The profiler is switched off before Summarise reads its file.
            Utf8(csv, p => ((delegate* unmanaged[Cdecl]<int, byte*, void>)Export("vmr_EnableProfiler"))(0, p));
            Call("vmr_RequestDisconnect");
            // Waiting for the disconnect keeps this link from overlapping the next row's.
            WaitCount("Disconnected", ended + 1);
            return Summarise(csv, first, last, measureFromMicros, seconds);
        }
        finally
        {
            // A temporary file that cannot be deleted must not replace the row's result or hide an
            // earlier exception.
            try { File.Delete(csv); } catch (IOException) { }
        }
    }

    private static Result Summarise(string csv, VideoCounters first, VideoCounters last, long fromMicros, double seconds)
    {
        // frame, capture_us, received_us, decoded_us, presented_us: one line per frame drawn for the first time.
        var rows = File.ReadAllLines(csv).Skip(1).Select(l => l.Split(',')).Where(p => p.Length == 5)
            .Select(p => p.Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray())
            .Where(r => r[1] >= fromMicros).ToList();
        // Also guards the first and last row lookups below, which need a non-empty list.
        if (rows.Count < 10) throw new InvalidOperationException($"only {rows.Count} frames presented");
        // Inferred from frame numbers: first 100 and last 1539 give 1440 sent. Frames lost before
        // the first or after the last presented one are not seen.
        long sent = rows[^1][0] - rows[0][0] + 1;
        // Capture to presented in milliseconds, sorted because Percentile requires it.
        var latency = rows.Select(r => (r[4] - r[1]) / 1000.0).OrderBy(x => x).ToList();
        double freeze = 0;
        // The longest gap between neighbouring rows, taken in file order; about 13.9 ms is normal
        // at 72 fps. A freeze still open when the row ends is not counted.
        for (int i = 1; i < rows.Count; i++) freeze = Math.Max(freeze, (rows[i][4] - rows[i - 1][4]) / 1000.0);
        double minutes = seconds / 60;
        // The counters and the CSV do not cover exactly the same span, so the presented share
        // could pass 100 and is capped. Rates are scaled to a minute: 3 requests in 20 s give 9.
        return new Result(
            PresentedPercent: Math.Min(100, 100.0 * (last.Presented - first.Presented) / sent),
            DrawnPercent: 100.0 * rows.Select(r => r[0]).Distinct().Count() / sent,
            LongestFreezeMs: freeze,
            KeyFramesPerMinute: (last.KeyFrameRequests - first.KeyFrameRequests) / minutes,
            RetransmissionsPerMinute: (last.Retransmitted - first.Retransmitted) / minutes,
            GivenUpPerMinute: (last.GivenUp - first.GivenUp) / minutes,
            P50: RenderBench.Percentile(latency, 50),
            P99: RenderBench.Percentile(latency, 99),
            Sent: sent);
    }

    /// <summary>
    /// Drains pending messages first, then counts matches in the whole list. The closing quote in
    /// the pattern keeps a name from matching a longer one that starts with it.
    /// </summary>
    private static int Count(string name)
    {
        Drain();
        return Messages.Count(m => m.Contains($"\"Name\":\"{name}\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Polls until the total, not the number of new messages, reaches count. After 30 s it throws
    /// with the last eight messages, which show how far the link got.
    /// </summary>
    private static void WaitCount(string name, int count)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (Count(name) >= count) return;
            Thread.Sleep(5);
        }
        throw new TimeoutException($"no {name}: {string.Join(" | ", Messages.TakeLast(8))}");
    }
}
