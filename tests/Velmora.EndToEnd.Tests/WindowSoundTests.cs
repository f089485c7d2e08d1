using System.Diagnostics;
using Velmora.Server.Audio;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The streamed sound reaches the sound device: with the PulseAudio null sink of <c>./test</c>
/// as the default device, what its monitor records while the test card plays is the card's tone.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSoundTests
{
    [Fact]
    public void TheSinkHearsTheServersTone()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR")),
            "the sound test needs the PulseAudio null sink that ./test starts (XDG_RUNTIME_DIR is not set)");
        using var session = new WindowSession("--pattern");
        session.WaitUntilPlaying();
        Assert.DoesNotContain(session.Client.Lines, l => l.Contains("no sound device opened", StringComparison.Ordinal));

        // Give the audio path a moment to fill, then record three seconds of the sink's monitor.
        Thread.Sleep(1500);
        var samples = Record(TimeSpan.FromSeconds(3), session);
        Assert.True(samples.Length > 48000, $"recorded only {samples.Length} frames\n{session.Transcripts}");

        var rms = Math.Sqrt(samples.Average(s => (double)s * s));
        Assert.True(rms > 0.01, $"the sink's monitor is silent (rms {rms:0.0000})\n{session.Transcripts}");
        var frequency = MedianToneFrequency(samples);
        Assert.InRange(frequency, ToneSynth.TestCardFrequency * 0.97, ToneSynth.TestCardFrequency * 1.03);
    }

    /// <summary>
    /// The tone's frequency as the median over 50 ms windows that carry sound, from their zero
    /// crossings: a loaded machine may leave gaps in what the sink plays, and a gap says nothing
    /// about the pitch of the sound around it.
    /// </summary>
    private static double MedianToneFrequency(float[] samples)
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
    private static float[] Record(TimeSpan duration, WindowSession session)
    {
        var path = Path.Combine(session.Directory, "sink.raw");
        var start = new ProcessStartInfo("parecord", ["-d", "nullsink.monitor", "--raw", "--format=float32le", "--rate=48000", "--channels=2", path])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process recorder;
        try
        {
            recorder = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Assert.Fail($"parecord could not run ({e.Message}): install pulseaudio-utils (scripts/setup.sh does)");
            throw;
        }
        using (recorder)
        {
            var exitedEarly = recorder.WaitForExit(duration);
            if (!exitedEarly) recorder.Kill();
            recorder.WaitForExit();
            Assert.False(exitedEarly, "parecord ended before recording: " + recorder.StandardError.ReadToEnd());
        }
        var bytes = File.ReadAllBytes(path);
        var frames = bytes.Length / 8;
        var left = new float[frames];
        for (var i = 0; i < frames; i++) left[i] = BitConverter.ToSingle(bytes, i * 8);
        return left;
    }
}
