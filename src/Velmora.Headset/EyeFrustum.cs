namespace Velmora.Headset;

/// <summary>
/// An eye's frustum as the tangents of its four half-angles, each measured from the view
/// axis and positive for a frustum that contains the axis.
/// </summary>
public readonly record struct EyeFrustum(float upTan, float downTan, float leftTan, float rightTan)
{
    /// <summary>The frustum whose half-angles are the given field of view, in degrees.</summary>
    public static EyeFrustum FromFieldOfView(EyeFieldOfView fov) => new(
        MathF.Tan(fov.up / 180f * MathF.PI),
        MathF.Tan(fov.down / 180f * MathF.PI),
        MathF.Tan(fov.left / 180f * MathF.PI),
        MathF.Tan(fov.right / 180f * MathF.PI));
}
