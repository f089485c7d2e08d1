/*
 * Holds a vibration pattern whose values are all checked in the constructor, so code that plays it
 * can rely on their ranges.
 */
namespace Velmora.App;

/// <summary>A controller vibration pattern: amplitudes (0..1) sampled at a fixed rate.</summary>
public sealed class HapticsClip
{
    public HapticsClip(string name, float[] samples, int sampleRate, float frequency = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a haptics clip needs a positive sample rate");
        // The negated range test also rejects NaN, which a plain below-0 or above-1 test would let
        // through.
        if (!(frequency is >= 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "vibration frequency must be between 0 and 1");
        foreach (var s in samples)
        {
            if (!(s is >= 0f and <= 1f))
                throw new ArgumentOutOfRangeException(nameof(samples), s, "haptics amplitudes must be between 0 and 1");
        }

        this.name = name;
        // The array is kept without a copy, so the caller must not change it afterwards.
        this.samples = samples;
        this.sampleRate = sampleRate;
        this.frequency = frequency;
    }

    public string name { get; }

    public IReadOnlyList<float> samples { get; }

    /// <summary>Samples per second.</summary>
    public int sampleRate { get; }

    /// <summary>The vibration frequency the clip plays at, 0..1.</summary>
    public float frequency { get; }

    /// <summary>
    /// The cast avoids integer division: 30 samples at 100 per second last 0.3 seconds, and an
    /// empty clip lasts 0.
    /// </summary>
    public float duration => samples.Count / (float)sampleRate;
}
