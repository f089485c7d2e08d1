/*
 * Checks the engine's matrix, projection and quaternion helpers against System.Numerics and
 * hand-worked values. Numerics multiplies row vectors, while the column form used here multiplies
 * column vectors, so the matrix tests fix where elements land and in which order factors apply.
 * Projections and Euler angles are tested by going there and back. No world is needed, so the
 * class does without the engine fixture.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class MathTests
{
    [Fact]
    public void ColumnFormElementsMapToTheTransposedNumericsMatrix()
    {
        // Numerics keeps the translation in its fourth row (M41, M42, M43). Element takes row and
        // column of the transposed form, which makes it the fourth column.
        var m = Matrix4x4.CreateTranslation(7, 8, 9);
        // m03 is the x translation in column-vector texts.
        Assert.Equal(7f, MatrixConvention.Element(m, 0, 3));
        Assert.Equal(8f, MatrixConvention.Element(m, 1, 3));
        Assert.Equal(9f, MatrixConvention.Element(m, 2, 3));
        Assert.Equal(0f, MatrixConvention.Element(m, 3, 0));

        var built = MatrixConvention.FromColumnForm(
            1, 0, 0, 7,
            0, 1, 0, 8,
            0, 0, 1, 9,
            0, 0, 0, 1);
        Assert.Equal(m, built);
        Assert.Throws<ArgumentOutOfRangeException>(() => MatrixConvention.Element(m, 4, 0));
    }

    [Fact]
    public void ColumnMajorFloatsAreTheNumericsMemoryOrderAndRoundTrip()
    {
        // The constructor takes Numerics rows in order, so column 0 of the column form is the
        // first row: 1, 2, 3, 4.
        var m = new Matrix4x4(1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16);
        var floats = new float[16];
        MatrixConvention.ToColumnMajor(m, floats);
        Assert.Equal(Enumerable.Range(1, 16).Select(i => (float)i), floats);
        // dest[0..3] is column 0 from top to bottom: m00, m10, m20, m30.
        Assert.Equal([MatrixConvention.Element(m, 0, 0), MatrixConvention.Element(m, 1, 0), MatrixConvention.Element(m, 2, 0), MatrixConvention.Element(m, 3, 0)], floats[..4]);
        Assert.Equal(m, MatrixConvention.FromColumnMajor(floats));
    }

    [Fact]
    public void AColumnFormProductAppliesTheRightFactorFirst()
    {
        var v = Matrix4x4.CreateTranslation(1, 0, 0);
        var w = Matrix4x4.CreateScale(2);
        // (V × W) p = V (W p): scale first, then translate.
        var p = Vector3.Transform(new Vector3(1, 1, 1), MatrixConvention.MultiplyColumnForm(v, w));
        // (1, 1, 1) scales to (2, 2, 2) and moves to (3, 2, 2). Translating first would give (4,
        // 2, 2).
        Assert.Equal(new Vector3(3, 2, 2), p);
    }

    [Theory]
    [InlineData(-0.2f, 0.3f, -0.1f, 0.25f, 0.1f, 100f)]
    [InlineData(-1f, 1f, -1f, 1f, 0.01f, 0.02f)]
    [InlineData(-0.05f, 0.04f, -0.06f, 0.05f, 0.05f, 500f)]
    public void AFrustumProjectionDecomposesIntoItsPlanes(float l, float r, float b, float t, float n, float f)
    {
        var planes = Projection.Frustum(l, r, b, t, n, f).DecomposeProjection();
        // The tolerance for the far plane grows with its distance: 0.5 at 500, but never below
        // 0.001. The other planes are compared to four decimals.
        var tol = 1e-3f * MathF.Max(1, f);
        Assert.Equal(l, planes.left, 4);
        Assert.Equal(r, planes.right, 4);
        Assert.Equal(b, planes.bottom, 4);
        Assert.Equal(t, planes.top, 4);
        Assert.Equal(n, planes.zNear, 4);
        Assert.InRange(planes.zFar, f - tol, f + tol);
    }

    [Fact]
    public void AnOrthographicProjectionDecomposesToo()
    {
        var planes = Projection.Orthographic(-2, 3, -1, 4, 0.5f, 20).DecomposeProjection();
        float[] expected = [-2, 3, -1, 4, 0.5f, 20];
        float[] actual = [planes.left, planes.right, planes.bottom, planes.top, planes.zNear, planes.zFar];
        for (var i = 0; i < 6; i++) Assert.Equal(expected[i], actual[i], 4);
    }

    [Fact]
    public void LookRotationTurnsForwardOntoTheDirectionAndKeepsUp()
    {
        var q = QuaternionMath.LookRotation(new Vector3(1, 0, 0), Vector3.UnitY);
        Assert.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q), new Vector3Comparer(1e-5f));
        // A turn about the up axis must leave up where it was.
        Assert.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, q), new Vector3Comparer(1e-5f));
        // Left-handed: turning +90° about +Y also turns forward to +X.
        Assert.True(QuaternionMath.Angle(q, QuaternionMath.Euler(0, 90, 0)) < 0.01f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 0)]
    [InlineData(0, 270, 80)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var back = QuaternionMath.ToEuler(QuaternionMath.Euler(x, y, z));
        // Compares rotations, not angles, because different angles can describe the same rotation:
        // 350° and -10° are equal turns.
        Assert.True(QuaternionMath.Angle(QuaternionMath.Euler(back), QuaternionMath.Euler(x, y, z)) < 0.01f, $"{back}");
    }
}
