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
        var samples = SinkRecording.Record(TimeSpan.FromSeconds(3), session.Directory);
        Assert.True(samples.Length > 48000, $"recorded only {samples.Length} frames\n{session.Transcripts}");

        var rms = SinkRecording.Rms(samples);
        Assert.True(rms > 0.01, $"the sink's monitor is silent (rms {rms:0.0000})\n{session.Transcripts}");
        var frequency = SinkRecording.MedianToneFrequency(samples);
        Assert.InRange(frequency, ToneSynth.TestCardFrequency * 0.97, ToneSynth.TestCardFrequency * 1.03);
    }
}
