using System.Diagnostics;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// What the PulseAudio null sink of <c>./test</c> plays, recorded from its monitor with parecord,
/// and the few measures the window tests take of it.
/// </summary>
internal static class SinkRecording
{
    /// <summary>The root mean square of the samples.</summary>
    public static double Rms(float[] samples) => Math.Sqrt(samples.Average(s => (double)s * s));

    /// <summary>
    /// The tone's frequency as the median over 50 ms windows that carry sound, from their zero
    /// crossings: a loaded machine may leave gaps in what the sink plays, and a gap says nothing
    /// about the pitch of the sound around it.
    /// </summary>
    public static double MedianToneFrequency(float[] samples)
    {
        const int window = 2400;
        var perWindow = new List<double>();
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            var (rms, frequency) = Measure(samples.AsSpan(start, window));
            if (rms > 0.01)
                perWindow.Add(frequency);
        }
        Assert.True(perWindow.Count >= 10, $"only {perWindow.Count} windows of 50 ms carried sound");
        perWindow.Sort();
        return perWindow[perWindow.Count / 2];
    }

    /// <summary>
    /// The loudest 10 ms of the samples: where it starts, its root mean square and its pitch from
    /// the zero crossings (a short sound such as a click shows there).
    /// </summary>
    public static (int Start, double Rms, double Frequency) LoudestBurst(float[] samples)
    {
        const int window = 480;
        (int Start, double Rms, double Frequency) loudest = (0, 0, 0);
        for (var start = 0; start + window <= samples.Length; start += window / 2)
        {
            var (rms, frequency) = Measure(samples.AsSpan(start, window));
            if (rms > loudest.Rms) loudest = (start, rms, frequency);
        }
        return loudest;
    }

    /// <summary>A stretch's root mean square, and its pitch from the zero crossings (48 kHz).</summary>
    private static (double Rms, double Frequency) Measure(ReadOnlySpan<float> span)
    {
        double energy = 0;
        var crossings = 0;
        for (var i = 0; i < span.Length; i++)
        {
            energy += (double)span[i] * span[i];
            if (i > 0 && span[i - 1] < 0 != span[i] < 0) crossings++;
        }
        return (Math.Sqrt(energy / span.Length), crossings / 2.0 / (span.Length / 48000.0));
    }

    /// <summary>The left channel of what the null sink plays, as parecord gets it from its monitor.</summary>
    public static float[] Record(TimeSpan duration, string directory) => Record(duration, directory, TimeSpan.Zero, null).Samples;

    /// <summary>
    /// Records the sink for <paramref name="duration"/>; once the recording holds
    /// <paramref name="actAfter"/> of sound, runs <paramref name="act"/>. Returns the left
    /// channel and how many of its samples had been recorded when <paramref name="act"/> began.
    /// </summary>
    public static (float[] Samples, int ActedAt) Record(TimeSpan duration, string directory, TimeSpan actAfter, Action? act)
    {
        var path = Path.Combine(directory, "sink.raw");
        File.Delete(path);
        var actedAt = 0;
        using (var recorder = ChildProcess.Program("parecord",
                   ["-d", "nullsink.monitor", "--raw", "--format=float32le", "--rate=48000", "--channels=2", path],
                   new ChildProcessOptions { InstallHint = "install pulseaudio-utils (scripts/setup.sh does)" }))
        {
            var clock = Stopwatch.StartNew();
            if (act is not null)
            {
                // The recorder's own start-up takes a while on a busy machine: count what it wrote.
                var wanted = (long)(actAfter.TotalSeconds * 48000) * 8;
                while (RecordedBytes(path) < wanted && !recorder.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(20);
                Assert.True(RecordedBytes(path) >= wanted, "parecord recorded nothing: " + (recorder.HasExited ? recorder.Transcript : "it still runs"));
                actedAt = (int)(RecordedBytes(path) / 8);
                clock.Restart();
                act();
            }
            var exitedEarly = recorder.WaitForExit(duration - clock.Elapsed is { Ticks: > 0 } remaining ? remaining : TimeSpan.Zero);
            Assert.False(exitedEarly, "parecord ended before recording: " + recorder.Transcript);
            recorder.Kill();
        }
        var bytes = File.ReadAllBytes(path);
        var frames = bytes.Length / 8;
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        return (left, actedAt);
    }

    private static long RecordedBytes(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
}
