/*
 * Checks how the output of OnAudioFilterRead behaviours is mixed, both on the silent audio thread
 * and by calling Render directly on the test's thread. Tone fills its buffer with 0.25 and records
 * how it was called, so the sums and the thread can be checked. ThrowingFilter stands for a filter
 * that fails halfway.
 */
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class AudioOutputTests : EngineFixture
{
    private sealed class Tone : Behaviour
    {
        public int Calls;
        public int Channels;
        public int Length;
        public int? Thread;

        protected override void OnAudioFilterRead(float[] data, int channels)
        {
            // The test polls this count while the audio thread runs, hence the interlocked write
            // and the volatile read.
            Interlocked.Increment(ref Calls);
            Channels = channels;
            Length = data.Length;
            Thread = Environment.CurrentManagedThreadId;
            for (var i = 0; i < data.Length; i++) data[i] = 0.25f;
        }
    }

    [Fact]
    public void TheSilentAudioThreadCallsEachActiveFilterOncePerBufferOffTheMainThread()
    {
        var tone = new GameObject("tone").AddComponent<Tone>();
        var off = new GameObject("off").AddComponent<Tone>();
        off.enabled = false;
        World.audio.StartSilent();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (Volatile.Read(ref tone.Calls) < 3 && DateTime.UtcNow < deadline) Thread.Sleep(5);
        // Stopped before the checks, so that the call count and buffersRendered no longer move and
        // can be compared exactly.
        World.audio.Stop();

        Assert.True(tone.Calls >= 3, $"{tone.Calls} calls");
        Assert.Equal(tone.Calls, World.audio.buffersRendered);
        Assert.Equal(0, off.Calls);
        Assert.Equal(2, tone.Channels);
        Assert.Equal(World.audio.bufferFrames * 2, tone.Length);
        Assert.NotEqual(Environment.CurrentManagedThreadId, tone.Thread);
        Assert.Equal(48000, AudioSettings.outputSampleRate);
    }

    [Fact]
    public void RenderSumsTheFiltersAndAThrowingFilterNeitherEscapesNorSpamsTheLog()
    {
        new GameObject("a").AddComponent<Tone>();
        new GameObject("b").AddComponent<Tone>();
        new GameObject("bad").AddComponent<ThrowingFilter>();
        var buffer = new float[64];
        World.audio.Render(buffer);
        // Stack memory is not an array, although filters are given a float[], so this covers
        // rendering into a plain span.
        Span<float> deviceMemory = stackalloc float[64];
        World.audio.Render(deviceMemory);
        // Two tones give 0.25 + 0.25 = 0.5, with no trace of the failed filter's 99.
        Assert.All(buffer, s => Assert.Equal(0.5f, s));
        Assert.All(deviceMemory.ToArray(), s => Assert.Equal(0.5f, s));
        // The filter threw in both renders but is logged once.
        Assert.Single(LogLines.entries, e => e.Level == LogLevel.Error);
    }

    private sealed class ThrowingFilter : Behaviour
    {
        protected override void OnAudioFilterRead(float[] data, int channels)
        {
            data[0] = 99; // partial output of a failed filter must not reach the mix
            throw new InvalidOperationException("filter failed");
        }
    }

    [Fact]
    public void ADestroyedFilterIsNoLongerCalled()
    {
        var tone = new GameObject("tone").AddComponent<Tone>();
        GameObject.Destroy(tone.gameObject);
        // Destroy takes effect at the end of a frame, so one has to run before the render.
        Frame();
        World.audio.Render(new float[8]);
        Assert.Equal(0, tone.Calls);
    }
}
