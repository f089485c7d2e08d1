using Velmora.Game;

namespace Velmora.App;

/// <summary>The sound effects, synthesised: short soft tones at the output rate, mono.</summary>
internal static class AppSounds
{
    private const int Rate = 48000;

    /// <summary>A short tick.</summary>
    public static AudioClip ButtonClicked() => Tones("Sounds/button-clicked", (1800f, 0.035f));

    /// <summary>Two rising notes.</summary>
    public static AudioClip AnchorPlaced() => Tones("Sounds/anchor-placed", (660f, 0.07f), (880f, 0.09f));

    /// <summary>A rising three-note chime.</summary>
    public static AudioClip AnchorCompleted() => Tones("Sounds/anchor-completed", (523.25f, 0.1f), (659.25f, 0.1f), (783.99f, 0.22f));

    /// <summary>Notes one after another, each with a quick attack and an exponential fade.</summary>
    private static AudioClip Tones(string name, params (float Hz, float Seconds)[] notes)
    {
        var samples = new List<float>();
        foreach (var (hz, seconds) in notes)
        {
            var count = (int)(seconds * Rate);
            for (var i = 0; i < count; i++)
            {
                var t = i / (float)Rate;
                var envelope = MathF.Min(1f, t / 0.004f) * MathF.Exp(-5f * t / seconds);
                samples.Add(0.25f * envelope * MathF.Sin(2 * MathF.PI * hz * t));
            }
        }
        return new AudioClip(name, samples.ToArray(), 1, Rate);
    }
}
