using System.Numerics;

namespace Vmr.Render;

/// <summary>
/// Network time-warp, rotation only: the head turned between the pose a frame was rendered for
/// and the pose of the view drawn now, so the picture is shifted by that turn. The shift is in
/// image coordinates (x right, y down) as a fraction of the view, from the view's tangents at
/// unit distance (vmr_SetCameraProjection; a 90° view when not given).
/// </summary>
internal static class TimeWarp
{
    /// <summary>Largest shift applied: beyond this the picture is too far off to patch up.</summary>
    public const float MaxShift = 0.25f;

    public static Vector2 ImageShift(Quaternion renderedFor, Quaternion now, (float Left, float Top, float Right, float Bottom) tangents)
    {
        if (renderedFor.LengthSquared() < 1e-6f || now.LengthSquared() < 1e-6f) return Vector2.Zero;
        // The current orientation relative to the rendered one, in the rendered view's own axes.
        var relative = Quaternion.Inverse(Quaternion.Normalize(renderedFor)) * Quaternion.Normalize(now);
        var forward = Vector3.Transform(Vector3.UnitZ, relative);
        if (forward.Z <= 0.1f) return Vector2.Zero;
        // Left-handed, +Y up, +Z forward: turning right moves the content left, so sample further right;
        // looking further down samples lower in the picture.
        var dx = forward.X / forward.Z / (tangents.Right - tangents.Left);
        var dy = -forward.Y / forward.Z / (tangents.Top - tangents.Bottom);
        return new Vector2(Math.Clamp(dx, -MaxShift, MaxShift), Math.Clamp(dy, -MaxShift, MaxShift));
    }
}
