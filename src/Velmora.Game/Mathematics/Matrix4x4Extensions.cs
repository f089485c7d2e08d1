using System.Numerics;

namespace Velmora.Game;

/// <summary>Matrix helpers of the host.</summary>
public static class Matrix4x4Extensions
{
    /// <summary>
    /// The frustum planes of an OpenGL-style projection (perspective or orthographic):
    /// left, right, bottom and top at the near plane, and the near and far distances.
    /// </summary>
    public static FrustumPlanes DecomposeProjection(this Matrix4x4 projection)
    {
        // Column-form elements: mRC = M[C+1, R+1] (see MatrixConvention).
        var m00 = projection.M11;
        var m11 = projection.M22;
        var m02 = projection.M31;
        var m12 = projection.M32;
        var m22 = projection.M33;
        var m23 = projection.M43;
        var m32 = projection.M34;
        if (m32 == 0)
        {
            // Orthographic: x' = m00 x + m03, z' = m22 z + m23.
            var m03 = projection.M41;
            var m13 = projection.M42;
            var near = (m23 + 1) / m22;
            var far = (m23 - 1) / m22;
            return new FrustumPlanes((-1 - m03) / m00, (1 - m03) / m00, (-1 - m13) / m11, (1 - m13) / m11, near, far);
        }
        var zNear = m23 / (m22 - 1);
        var zFar = m23 / (m22 + 1);
        return new FrustumPlanes(
            zNear * (m02 - 1) / m00,
            zNear * (m02 + 1) / m00,
            zNear * (m12 - 1) / m11,
            zNear * (m12 + 1) / m11,
            zNear,
            zFar);
    }
}
