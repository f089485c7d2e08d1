/*
 * Wraps interleaved samples with a layout checked at construction, so the derived sizes never
 * divide by zero.
 */
namespace Velmora.Game;

/// <summary>Audio samples in memory (interleaved float).</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        // Keeps the caller's array without copying, so later writes change the clip.
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }

    public float[] samples { get; }

    public int channels { get; }

    public int frequency { get; }

    /// <summary>
    /// Drops a partial last frame: 7 samples in 2 channels give 3.
    /// </summary>
    public int frameCount => samples.Length / channels;

    public float length => frameCount / (float)frequency;
}
