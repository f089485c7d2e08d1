/*
 * Renders 400 stereo frames of a steadily turning view into one reused image, then prints
 * render-time percentiles and the bytes allocated per frame. Other benchmarks share its percentile
 * helper and must pass it sorted values.
 */
using System.Diagnostics;
using System.Numerics;
using Velmora.Server.Scene;

namespace Velmora.Server.Bench;

/// <summary>Times the software scene renderer on a stereo 1920x960 frame.</summary>
public static class RenderBench
{
    public static void Run(int width)
    {
        int h = width / 2;
        using var img = new I420Image(width, h);
        var r = new SceneRenderer(SceneLook.Opaque);
        var geo = ViewerGeometry.Default;
        var times = new List<double>(400);
        long allocated = 0;
        var head = new Vector3(0, 1.6f, 0);
        for (int i = 0; i < 400; i++)
        {
            var rot = Quaternion.CreateFromYawPitchRoll(i * 0.01f, -0.1f, 0);
            long bytes = GC.GetTotalAllocatedBytes(precise: true);
            long t0 = Stopwatch.GetTimestamp();
            r.RenderStereo(img.Planes, geo.LeftEye(head, rot), geo.RightEye(head, rot), i / 72.0);
            // The first 50 frames are rendered but not counted, which keeps start-up costs out and
            // leaves 350 samples.
            if (i < 50) continue;
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            allocated += GC.GetTotalAllocatedBytes(precise: true) - bytes;
        }
        times.Sort();
        Console.WriteLine($"render {width}x{h} stereo: p50 {Percentile(times, 50):F2} ms, p99 {Percentile(times, 99):F2} ms ({times.Count} frames), {allocated / times.Count} bytes allocated a frame");
    }

    /// <summary>
    /// Nearest rank on an ascending list, with p above 0: for 350 values p99 takes index
    /// ceil(346.5) - 1 = 346. An empty list gives NaN.
    /// </summary>
    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p / 100 * sorted.Count) - 1)];
}
