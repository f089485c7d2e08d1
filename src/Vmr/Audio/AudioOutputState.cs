namespace Vmr.Audio;

/// <summary>The audio ring at the output rate given to vmr_Init, and the pull logic of the audio thread.</summary>
internal sealed class AudioOutputState
{
    public const int Channels = 2;

    private float[] _scratch = Array.Empty<float>();
    private bool _primed;

    public AudioOutputState(int sampleRate)
    {
        SampleRate = sampleRate;
        Ring = new AudioRing(sampleRate * Channels); // one second
    }

    public int SampleRate { get; }
    public AudioRing Ring { get; }

    /// <summary>
    /// Audio thread: fills <paramref name="frames"/> × <paramref name="channels"/> interleaved samples.
    /// False (and nothing written) when there is no audio to play; a short ring is padded with silence.
    /// </summary>
    public unsafe bool Fill(float* buffer, int frames, int channels, int maxLatencySamples)
    {
        if (buffer == null || frames <= 0 || channels <= 0) return false;
        var wanted = frames * Channels;
        if (!_primed)
        {
            // After an underrun wait for a little more than one buffer so that playback does not stutter.
            if (Ring.Available < Math.Max(wanted, SampleRate / 50 * Channels)) return false;
            _primed = true;
        }
        Ring.TrimTo(Math.Max(maxLatencySamples, wanted * 2));
        var dst = new Span<float>(buffer, frames * channels);
        // Stereo output is read straight into the caller's buffer; other layouts go through the scratch buffer.
        if (channels != Channels && _scratch.Length < wanted) _scratch = new float[wanted];
        var samples = channels == Channels ? dst : _scratch.AsSpan(0, wanted);
        var got = Ring.Read(samples);
        if (got == 0)
        {
            _primed = false;
            return false;
        }
        if (got < wanted)
        {
            samples[got..].Clear();
            _primed = false;
        }
        if (channels == Channels) return true;
        if (channels == 1)
        {
            for (var i = 0; i < frames; i++) dst[i] = 0.5f * (_scratch[2 * i] + _scratch[2 * i + 1]);
        }
        else
        {
            dst.Clear();
            for (var i = 0; i < frames; i++)
            {
                dst[i * channels] = _scratch[2 * i];
                dst[i * channels + 1] = _scratch[2 * i + 1];
            }
        }
        return true;
    }
}
