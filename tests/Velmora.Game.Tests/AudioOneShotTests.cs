namespace Velmora.Game.Tests;

public sealed class AudioOneShotTests : EngineFixture
{
    [Fact]
    public void OneShotsOverlapEachOtherAndEndOnTheirOwn()
    {
        var source = new GameObject("Speaker").AddComponent<AudioSource>();
        source.volume = 0.5f;
        // Four frames of 1.0 (mono) at the output rate, and a stereo one of two frames.
        var mono = new AudioClip("tick", [1f, 1f, 1f, 1f], 1, AudioSettings.outputSampleRate);
        var stereo = new AudioClip("pair", [0.25f, -0.25f, 0.25f, -0.25f], 2, AudioSettings.outputSampleRate);

        source.PlayOneShot(mono);
        source.PlayOneShot(mono, volumeScale: 2f);
        source.PlayOneShot(stereo);
        Assert.Equal(3, source.playingOneShots);
        var buffer = new float[2 * 3];
        World.audio.Render(buffer);

        // Frame 0 and 1: 0.5 + 1.0 from the ticks, ±0.125 from the pair; frame 2: the ticks alone.
        Assert.Equal(new[] { 1.625f, 1.375f, 1.625f, 1.375f, 1.5f, 1.5f }, buffer);
        Assert.Equal(2, source.playingOneShots);
        World.audio.Render(buffer);
        Assert.Equal(new[] { 1.5f, 1.5f, 0f, 0f, 0f, 0f }, buffer);
        Assert.Equal(0, source.playingOneShots);
    }
}
