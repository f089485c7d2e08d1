using System.Numerics;

namespace Velmora.Server.Scene;

/// <summary>
/// One eye: position and rotation in the anchor's (left-handed, +Z forward) space and the
/// frustum as tangents at unit distance (left and bottom negative).
/// </summary>
public readonly record struct EyeCamera(Vector3 Position, Quaternion Rotation, float Left, float Top, float Right, float Bottom)
{
    public const float Near = 0.05f;

    /// <summary>Pixel coordinates of a world point in a w x h view, or false when behind the near plane.</summary>
    public bool Project(Vector3 world, int w, int h, out Vector2 pixel)
    {
        var e = ToEye(world);
        pixel = default;
        if (e.Z < Near) return false;
        pixel = EyeToPixel(e, w, h);
        return true;
    }

    public Vector3 ToEye(Vector3 world) => Vector3.Transform(world - Position, Quaternion.Conjugate(Rotation));

    public Vector2 EyeToPixel(Vector3 e, int w, int h) =>
        new((e.X / e.Z - Left) / (Right - Left) * w, (Top - e.Y / e.Z) / (Top - Bottom) * h);
}
