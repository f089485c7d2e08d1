/*
 * Fills each audio buffer with a sine, carrying its phase over from the last so the tone has no
 * jump, and counts the buffers for readers on other threads.
 */
using Velmora.Game;

namespace Velmora.App;

/// <summary>A quiet 440 Hz tone for the demo, written on the audio thread.</summary>
internal sealed class DemoTone : Behaviour
{
    private double _phase;
    private int _buffers;

    public int Buffers => Volatile.Read(ref _buffers);

    protected override void OnAudioFilterRead(float[] data, int channels)
    {
        // At 48000 Hz each sample advances the phase by about 0.0576 radians.
        var step = 2 * Math.PI * 440 / AudioSettings.outputSampleRate;
        for (var i = 0; i < data.Length; i += channels)
        {
            var s = (float)(0.1 * Math.Sin(_phase));
            _phase += step;
            for (var c = 0; c < channels; c++) data[i + c] = s;
        }
        Interlocked.Increment(ref _buffers);
    }
}
