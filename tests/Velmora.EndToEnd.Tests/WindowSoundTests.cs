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
        var crossings = 0;
        for (var i = 1; i < samples.Length; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) crossings++;
        var frequency = crossings / 2.0 / (samples.Length / 48000.0);
        Assert.InRange(frequency, ToneSynth.TestCardFrequency * 0.97, ToneSynth.TestCardFrequency * 1.03);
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
