using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// Builds OpenGL-style projections (camera looks along −Z, depth maps to −1..1) as
/// System.Numerics matrices (row vectors, so the transpose of the textbook column form).
/// </summary>
public static class Projection
{
    /// <summary>Symmetric perspective from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var top = near * MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var right = top * aspect;
        return Frustum(-right, right, -top, top, near, far);
    }

    /// <summary>Off-axis perspective from the frustum edges at the near plane.</summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float near, float far)
    {
        if (near <= 0 || far <= near) throw new ArgumentOutOfRangeException(nameof(near), $"need 0 < near < far (near {near}, far {far})");
        if (right == left || top == bottom) throw new ArgumentException("the frustum has no width or height");
        var m = new Matrix4x4
        {
            M11 = 2 * near / (right - left),
            M22 = 2 * near / (top - bottom),
            M31 = (right + left) / (right - left),
            M32 = (top + bottom) / (top - bottom),
            M33 = -(far + near) / (far - near),
            M34 = -1,
            M43 = -2 * far * near / (far - near),
        };
        return m;
    }

    /// <summary>Frustum from the tangents of the half-angles (left and down are negative).</summary>
    public static Matrix4x4 FromTangents(float leftTan, float rightTan, float downTan, float upTan, float near, float far) =>
        Frustum(leftTan * near, rightTan * near, downTan * near, upTan * near, near, far);

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        if (right == left || top == bottom || far == near) throw new ArgumentException("the box has no width, height or depth");
        return new Matrix4x4
        {
            M11 = 2 / (right - left),
            M22 = 2 / (top - bottom),
            M33 = -2 / (far - near),
            M41 = -(right + left) / (right - left),
            M42 = -(top + bottom) / (top - bottom),
            M43 = -(far + near) / (far - near),
            M44 = 1,
        };
    }
}
