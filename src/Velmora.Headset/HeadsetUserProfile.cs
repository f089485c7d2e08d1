namespace Velmora.Headset;

/// <summary>The wearer's profile: eye geometry in metres.</summary>
public sealed class HeadsetUserProfile
{
    private float _ipd = 0.063f;
    private float _eyeHeight = 1.675f;
    private float _neckHeight = 1.6f;
    private float _eyeDepth = 0.0805f;

    /// <summary>Interpupillary distance, metres.</summary>
    public float ipd { get => _ipd; set => _ipd = CheckPositive(value, nameof(ipd)); }

    /// <summary>Height of the eyes above the floor, metres.</summary>
    public float eyeHeight { get => _eyeHeight; set => _eyeHeight = CheckPositive(value, nameof(eyeHeight)); }

    /// <summary>Height of the neck pivot above the floor, metres.</summary>
    public float neckHeight { get => _neckHeight; set => _neckHeight = CheckPositive(value, nameof(neckHeight)); }

    /// <summary>Distance of the eyes in front of the neck pivot, metres.</summary>
    public float eyeDepth
    {
        get => _eyeDepth;
        set => _eyeDepth = float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(eyeDepth), value, "eyeDepth must be finite");
    }

    private static float CheckPositive(float value, string name) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive distance");
}
