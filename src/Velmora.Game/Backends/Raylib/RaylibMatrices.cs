using System.Numerics;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// The one place that hands System.Numerics matrices to raylib. raylib's Matrix lays its fields
/// out as the transpose of the Numerics memory order (Raylib-cs maps one onto the other), and
/// rlSetUniformMatrix reorders them again: passing the transpose uploads exactly the Numerics
/// memory order, which is the column-major form GLSL wants for a row-vector matrix.
/// </summary>
internal static class RaylibMatrices
{
    public static Matrix4x4 ToRaylib(Matrix4x4 numerics) => Matrix4x4.Transpose(numerics);
}
