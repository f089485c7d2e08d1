using System.Numerics;
using Velmora.Server.Scene;

namespace Velmora.Server.Audio;

/// <summary>
/// A stereo tone that follows the scene's moving cube: its pitch rises with the cube's height,
/// it pans towards the side the cube is on as the listener's head sees it, and fades with
/// distance. Phase and gains are continuous from block to block (no clicks).
/// </summary>
public sealed class ToneSynth
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private double _phase;
    private float _gainL, _gainR;
    private bool _started;

    /// <summary>The test card's tone: a steady pitch, whatever the scene does.</summary>
    public const double TestCardFrequency = 1000;

    /// <summary>When set, the pitch stays at this frequency (the test card) instead of following the cube.</summary>
    public double? SteadyFrequency { get; init; }

    /// <summary>The tone's pitch for the cube at this time.</summary>
    public static double FrequencyAt(double seconds) => FrequencyFor(SceneContent.MovingObject(seconds).Centre);

    private static double FrequencyFor(Vector3 cube) => 330 + 440 * (cube.Y - 1.3);

    /// <summary>Left and right gains for a source at <paramref name="source"/> heard from the head pose.</summary>
    public static (float Left, float Right) Gains(Vector3 source, Vector3 head, Quaternion headRotation)
    {
        var local = Vector3.Transform(source - head, Quaternion.Conjugate(headRotation));
        float dist = local.Length();
        float pan = dist > 1e-4f ? Math.Clamp(local.X / dist, -1, 1) : 0;
        float level = 0.3f / (1 + Math.Max(0, dist - 1));
        return (level * MathF.Sqrt((1 - pan) / 2), level * MathF.Sqrt((1 + pan) / 2));
    }

    /// <summary>Fills interleaved stereo samples for the block starting at <paramref name="seconds"/>.</summary>
    public void Render(Span<float> interleaved, double seconds, Vector3 head, Quaternion headRotation)
    {
        int frames = interleaved.Length / Channels;
        var cube = SceneContent.MovingObject(seconds).Centre;
        var (tl, tr) = Gains(cube, head, headRotation);
        if (!_started) { _gainL = tl; _gainR = tr; _started = true; }
        double step = 2 * Math.PI * (SteadyFrequency ?? FrequencyFor(cube)) / SampleRate;
        for (int i = 0; i < frames; i++)
        {
            float k = (i + 1) / (float)frames;
            float s = (float)Math.Sin(_phase);
            interleaved[2 * i] = s * (_gainL + (tl - _gainL) * k);
            interleaved[2 * i + 1] = s * (_gainR + (tr - _gainR) * k);
            _phase += step;
        }
        _phase %= 2 * Math.PI;
        _gainL = tl;
        _gainR = tr;
    }
}
