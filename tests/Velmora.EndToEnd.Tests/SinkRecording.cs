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
            var span = samples.AsSpan(start, window);
            double energy = 0;
            var crossings = 0;
            for (var i = 0; i < span.Length; i++)
            {
                energy += (double)span[i] * span[i];
                if (i > 0 && span[i - 1] < 0 != span[i] < 0) crossings++;
            }
            if (Math.Sqrt(energy / window) > 0.01)
                perWindow.Add(crossings / 2.0 / (window / 48000.0));
        }
        Assert.True(perWindow.Count >= 10, $"only {perWindow.Count} windows of 50 ms carried sound");
        perWindow.Sort();
        return perWindow[perWindow.Count / 2];
    }

    /// <summary>The left channel of what the null sink plays, as parecord gets it from its monitor.</summary>
    public static float[] Record(TimeSpan duration, string directory)
    {
        var path = Path.Combine(directory, "sink.raw");
        using (var recorder = ChildProcess.Program("parecord",
                   ["-d", "nullsink.monitor", "--raw", "--format=float32le", "--rate=48000", "--channels=2", path],
                   new ChildProcessOptions { InstallHint = "install pulseaudio-utils (scripts/setup.sh does)" }))
        {
            Assert.False(recorder.WaitForExit(duration), "parecord ended before recording: " + recorder.Transcript);
            recorder.Kill();
        }
        var bytes = File.ReadAllBytes(path);
        var frames = bytes.Length / 8;
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        return left;
    }
}
