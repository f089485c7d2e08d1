/*
 * Measures the client's input sending in two parts. The first runs frames back to back on a
 * simulated clock for time and allocation per frame; the second paces them at 90 Hz on the real
 * clock to see how evenly batches go out. Both prepare a stream with Register and drive it with
 * Frame, and both read the static counters of NullEngineLibrary, which are partly reset in
 * between. The results are printed as Figure lines.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Bench;
using Velmora.Game;
using Velmora.Game.Frames;
using Velmora.Headset;

namespace Velmora.Client.Bench;

/// <summary>
/// The client's figures for ./bench, with every input device of the headset sample registered
/// (head tracker, controllers, both hand trackers) on the real input stream and engine bridge
/// into an in-process engine that only counts: main-thread time and bytes allocated per frame
/// in steady state, and, on the real clock at 90 frames a second, input batches per second and
/// the spread of their spacing.
/// </summary>
public static class ClientFrameTable
{
    private sealed class Owner : IVMRHeadTrackerOwner
    {
        public float deviceBatteryLevel => 0.8f;
    }

    /// <summary>
    /// Run passes the identity matrix, so the anchor's frame coincides with world space.
    /// </summary>
    private sealed class Anchor : IVMRAnchor
    {
        public Matrix4x4 worldToAnchorMatrix { get; init; }
    }

    public static int Run(bool quick)
    {
        NullEngineLibrary.Register();
        var runtime = HeadsetRuntime.Reset();
        World.Reset(new ManualClock());
        var rig = new GameObject("rig").transform;
        var head = new GameObject("head").transform;
        head.SetParent(rig, false);
        head.localPosition = new Vector3(0, 1.6f, 0);
        var anchor = new Anchor { worldToAnchorMatrix = Matrix4x4.Identity };

        long now = 0;
        // Each reading of this clock moves it on by 1/72 second, so the stream sees time pass
        // without the loop having to wait.
        var stepped = new VMRClientInputStream(() => now += VMRTicker.TicksPerSecond / 72);
        Register(stepped, head, rig, anchor);

        // Main-thread time and allocation: every frame moves the head and the controllers, then runs the sending cycle.
        int frames = quick ? 5_000 : 50_000;
        // Allocated before the byte count starts, so the array itself isn't counted.
        var times = new double[frames];
        // Warm-up frames keep JIT compilation and first-use allocations out of the figures.
        for (int i = 0; i < 500; i++) Frame(stepped, runtime, head, i);
        // Counts this thread's allocations only.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Frame(stepped, runtime, head, i);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // A whole-number average over the batches so far, warm-up included; at least one batch
        // must have been sent.
        long valuesPerFrame = NullEngineLibrary.values / NullEngineLibrary.batches;
        Array.Sort(times);
        // The times are sorted by now, so with 50,000 frames the p99 is the element at index
        // 49,500.
        Console.WriteLine($"client sending cycle, all devices ({valuesPerFrame} values a frame): mean {times.Average():F4} ms, p99 {times[(int)(frames * 0.99)]:F4} ms, {allocated / (double)frames:F1} bytes allocated a frame");
        new Figure("client main thread per frame (input cycle, all devices), mean", times.Average(), "ms") { Note = $"{valuesPerFrame} values a frame" }.Print();
        new Figure("client main thread per frame (input cycle, all devices), p99", times[(int)(frames * 0.99)], "ms").Print();
        new Figure("client bytes allocated per frame, steady state", allocated / (double)frames, "bytes") { Target = "0" }.Print();

        // Pacing on the real clock: a 90 Hz frame loop, the stream's own ticker deciding when to send.
        const double rate = 90;
        double seconds = quick ? 3 : 10;
        var paced = new VMRClientInputStream();
        Register(paced, head, rig, anchor);
        // Room for 200 sends a second, over twice the 90 the frame loop can trigger: 2,000 entries
        // for ten seconds.
        NullEngineLibrary.sendTimes = new long[(int)(seconds * 200)];
        // The count is used below as the number of filled entries, so it must restart along with
        // the new array.
        NullEngineLibrary.batches = 0;
        long start = Stopwatch.GetTimestamp();
        for (long frame = 1; Stopwatch.GetElapsedTime(start).TotalSeconds < seconds; frame++)
        {
            Frame(paced, runtime, head, (int)frame);
            // Frame 90 is due exactly one second after the start; a late frame doesn't shift the
            // ones after it.
            long due = start + (long)(frame * Stopwatch.Frequency / rate);
            while (Stopwatch.GetTimestamp() < due) Thread.Sleep(0);
        }
        int sent = (int)Math.Min(NullEngineLibrary.batches, NullEngineLibrary.sendTimes.Length);
        // There is one gap fewer than sends, so at least two batches are needed.
        var spacing = Enumerable.Range(1, sent - 1)
            .Select(i => (NullEngineLibrary.sendTimes[i] - NullEngineLibrary.sendTimes[i - 1]) * 1000.0 / Stopwatch.Frequency).OrderBy(x => x).ToArray();
        // Gaps, not sends, are divided by the time between the first and last send: 901 sends over
        // ten seconds make 90.0 a second.
        double perSecond = (sent - 1) / ((NullEngineLibrary.sendTimes[sent - 1] - NullEngineLibrary.sendTimes[0]) / (double)Stopwatch.Frequency);
        double mean = spacing.Average();
        double sd = Math.Sqrt(spacing.Average(s => (s - mean) * (s - mean)));
        // The lower of frame rate and sending cap sets the goal. With 90 and a cap of 120 that is
        // 90 a second, or an ideal spacing of 11.11 ms.
        double expected = Math.Min(rate, paced.maxSendingRatePerSec);
        Console.WriteLine($"input batches at a {rate} Hz frame loop: {perSecond:F1} a second, spacing mean {mean:F2} ms, sd {sd:F2} ms, p1 {spacing[spacing.Length / 100]:F2} ms, p99 {spacing[spacing.Length * 99 / 100]:F2} ms");
        new Figure($"input batches per second, {rate} Hz frames", perSecond, "batches/s") { Reference = "frame rate (sending cap 120/s)", ReferenceValue = expected }.Print();
        new Figure("input batch spacing, standard deviation", sd, "ms") { Reference = "ideal spacing", ReferenceValue = 1000 / expected }.Print();
        new Figure("input batch spacing, p99", spacing[spacing.Length * 99 / 100], "ms") { Reference = "ideal spacing", ReferenceValue = 1000 / expected }.Print();
        return 0;
    }

    /// <summary>
    /// Both parts register the same four devices, so their loads are alike. The senders are added
    /// before Init and Start.
    /// </summary>
    private static void Register(VMRClientInputStream stream, Transform head, Transform rig, IVMRAnchor anchor)
    {
        stream.RegisterInputSender(new VMRHeadTrackerInputDevice(new Owner(), anchor, head));
        stream.RegisterInputSender(new HalvonControllerInputDevice());
        stream.RegisterInputSender(new HalvonLeftHandTrackerInputDevice(rig, anchor));
        stream.RegisterInputSender(new HalvonRightHandTrackerInputDevice(rig, anchor));
        stream.Init();
        stream.Start();
    }

    /// <summary>
    /// The inputs follow from the frame number: the head turns by 0.001 radian a frame and the
    /// trigger climbs from 0 to 1 over 64 frames, then drops back. They are set before
    /// UpdateSenders so that this cycle can pick them up.
    /// </summary>
    private static void Frame(VMRClientInputStream stream, HeadsetRuntime runtime, Transform head, int i)
    {
        head.localRotation = Quaternion.CreateFromYawPitchRoll(i * 1e-3f, 0, 0);
        runtime.leftController.SetAxis2D(ControllerAxis2D.Thumbstick, new Vector2(MathF.Sin(i * 0.01f), 0));
        runtime.rightController.SetAxis1D(ControllerAxis1D.IndexTrigger, (i & 63) / 63f);
        stream.UpdateSenders();
    }
}
