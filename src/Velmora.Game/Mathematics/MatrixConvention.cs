using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// The one place that converts between System.Numerics matrices (row vectors, translation in
/// M41..M43) and texts written with column vectors as mRC (m03 = x translation). Element mRC is
/// <c>M[C+1, R+1]</c>; the column-major float order m00, m10, m20, m30, m01, ... is exactly the
/// Numerics memory order M11, M12, M13, M14, M21, ...; a column-form product <c>V × W⁻¹</c> is
/// <c>W⁻¹ * V</c> here.
/// </summary>
public static class MatrixConvention
{
    /// <summary>Column-form element mRC (row, column 0..3).</summary>
    public static float Element(Matrix4x4 m, int row, int column)
    {
        if ((uint)row > 3 || (uint)column > 3) throw new ArgumentOutOfRangeException(row > 3 || row < 0 ? nameof(row) : nameof(column));
        return m[column, row];
    }

    /// <summary>Returns the matrix with column-form element mRC set.</summary>
    public static Matrix4x4 WithElement(Matrix4x4 m, int row, int column, float value)
    {
        if ((uint)row > 3 || (uint)column > 3) throw new ArgumentOutOfRangeException(row > 3 || row < 0 ? nameof(row) : nameof(column));
        m[column, row] = value;
        return m;
    }

    /// <summary>Writes the 16 floats in column-major order (m00, m10, m20, m30, m01, ...).</summary>
    public static void ToColumnMajor(Matrix4x4 m, Span<float> destination)
    {
        if (destination.Length < 16) throw new ArgumentException("need room for 16 floats", nameof(destination));
        for (var column = 0; column < 4; column++)
        {
            for (var row = 0; row < 4; row++)
                destination[column * 4 + row] = m[column, row];
        }
    }

    /// <summary>Reads 16 floats in column-major order.</summary>
    public static Matrix4x4 FromColumnMajor(ReadOnlySpan<float> source)
    {
        if (source.Length < 16) throw new ArgumentException("need 16 floats", nameof(source));
        var m = new Matrix4x4();
        for (var column = 0; column < 4; column++)
        {
            for (var row = 0; row < 4; row++)
                m[column, row] = source[column * 4 + row];
        }

        return m;
    }

    /// <summary>Builds a matrix from its column-form rows (m00, m01, m02, m03, m10, ...), as a text writes it.</summary>
    public static Matrix4x4 FromColumnForm(
        float m00, float m01, float m02, float m03,
        float m10, float m11, float m12, float m13,
        float m20, float m21, float m22, float m23,
        float m30, float m31, float m32, float m33) =>
        new(m00, m10, m20, m30,
            m01, m11, m21, m31,
            m02, m12, m22, m32,
            m03, m13, m23, m33);

    /// <summary>The column-form product A × B (apply B, then A) as a Numerics matrix.</summary>
    public static Matrix4x4 MultiplyColumnForm(Matrix4x4 a, Matrix4x4 b) => b * a;
}
