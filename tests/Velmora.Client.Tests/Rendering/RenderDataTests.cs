/*
 * Checks the view and projection matrices that Update computes and CopyTo writes into a native
 * block, for a camera's render data and for a volume's. Each test resets the world, builds a
 * camera with MakeCamera, and allocates a block that it must free itself, hence the finally.
 * Decode turns the block into two 4×4 arrays and Apply sends a point through the view matrix. The
 * expected point is worked out separately from the poses, by ToView or inline, and
 * AssertProjection holds hand-worked values for the lens that MakeCamera sets.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Game.Frames;

namespace Velmora.Client.Tests.Rendering;

/// <summary>
/// The 128-byte render-data block, decoded as the engine reads it (little-endian float32,
/// column-major, column vectors) and checked against points mapped by hand.
/// </summary>
[Collection(VMRClientCollection.Name)]
public sealed unsafe class RenderDataTests
{
    /// <summary>
    /// Half the distance between the eyes: MakeCamera sets a separation of 0.064, and the expected
    /// points shift by 0.032 per eye.
    /// </summary>
    private const float Half = 0.032f;
    private static readonly Vector3 CameraPosition = new(1, 2, 3);
    private static readonly Quaternion CameraRotation = QuaternionMath.Euler(10, 90, 0);
    private static readonly Vector3 AnchorPosition = new(0, 1, 2);
    private static readonly Quaternion AnchorRotation = QuaternionMath.Euler(0, 30, 0);
    /// <summary>
    /// The origin tests the translation alone; the last point has three different non-zero
    /// coordinates, so a swapped axis or a wrong sign shows.
    /// </summary>
    private static readonly Vector3[] Points = [Vector3.Zero, new(1, 0, 0), new(0.5f, -2, 4)];

    private static Camera MakeCamera(bool stereo)
    {
        var go = new GameObject("Cam");
        go.transform.SetPositionAndRotation(CameraPosition, CameraRotation);
        var camera = go.AddComponent<Camera>();
        camera.stereoEnabled = stereo;
        camera.stereoSeparation = 2 * Half;
        // The expected numbers in AssertProjection are worked from this and the next three values,
        // so change them together.
        camera.fieldOfView = 90;
        camera.aspect = 2;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 100;
        return camera;
    }

    /// <summary>The block's two matrices as the engine reads them: element (row, column) of each.</summary>
    private static (float[,] view, float[,] projection) Decode(IntPtr block)
    {
        var bytes = new ReadOnlySpan<byte>((void*)block, 128);
        var view = new float[4, 4];
        var projection = new float[4, 4];
        for (var column = 0; column < 4; column++)
        {
            for (var row = 0; row < 4; row++)
            {
                // Column-major: element (row 1, column 3) is float 3 * 4 + 1 = 13, at byte 52 of
                // the view matrix and byte 116 of the block for the projection, which starts at
                // 64.
                view[row, column] = BinaryPrimitives.ReadSingleLittleEndian(bytes[((column * 4 + row) * 4)..]);
                projection[row, column] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(64 + (column * 4 + row) * 4)..]);
            }
        }

        return (view, projection);
    }

    private static Vector3 Apply(float[,] m, Vector3 p)
    {
        float Row(int r) => m[r, 0] * p.X + m[r, 1] * p.Y + m[r, 2] * p.Z + m[r, 3];
        // A view matrix is affine, so w must come out as 1; that is why the result needs no
        // division by w.
        Assert.Equal(1f, Row(3), 5);
        return new Vector3(Row(0), Row(1), Row(2));
    }

    /// <summary>A world point in an eye's view space: camera-local, then OpenGL's −Z and the eye's offset; mono keeps the transform's local space.</summary>
    private static Vector3 ToView(Vector3 world, int eyeIndex, bool stereo)
    {
        var local = Vector3.Transform(world - CameraPosition, Quaternion.Inverse(CameraRotation));
        if (!stereo)
            return local;
        // The right eye (index 1) sits at +Half on the camera's X axis, so points seen from it
        // move by −Half; the left eye is the mirror case.
        var offset = eyeIndex == 1 ? -Half : Half;
        return new Vector3(local.X + offset, local.Y, -local.Z);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    private static void AssertProjection(float[,] p)
    {
        // fov 90°, aspect 2, near 0.5, far 100, OpenGL depth −1..1.
        var expected = new float[4, 4];
        // With tan(45°) = 1, this is 1 / aspect = 0.5 and the next element is 1. Elements not set
        // here stay 0 and are compared too, so an off-centre term would fail.
        expected[0, 0] = 0.5f;
        expected[1, 1] = 1f;
        // −(far + near) / (far − near), then −2 · far · near / (far − near). A point at z = −0.5
        // gives (50.25 − 100) / 99.5 = −0.5 with w = 0.5, so depth −1 at the near plane.
        expected[2, 2] = -100.5f / 99.5f;
        expected[2, 3] = -100f / 99.5f;
        expected[3, 2] = -1f;
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - p[r, c]) < 1e-5f, $"projection m{r}{c}: expected {expected[r, c]}, got {p[r, c]}");
        }
    }

    /// <summary>
    /// Points are given in the anchor's frame, so the matrix has to combine anchor-to-world with
    /// world-to-eye. The mono row expects no eye shift and no flipped Z.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void TheCameraBlockMapsAnchorPointsIntoTheEyeView(bool stereo, int eyeIndex)
    {
        World.Reset(new ManualClock());
        var camera = MakeCamera(stereo);
        var anchor = new RenderTestAnchor(AnchorPosition, AnchorRotation);
        // Zeroed, so an element that CopyTo left out would read as 0 and not as leftover memory.
        var block = (IntPtr)NativeMemory.AllocZeroed(VMRCameraBase.RenderData.Size);
        try
        {
            var data = new VMRCameraBase.RenderData();
            data.Update(camera, eyeIndex, anchor);
            data.CopyTo(block);
            var (view, projection) = Decode(block);

            foreach (var p in Points)
                AssertClose(ToView(AnchorPosition + Vector3.Transform(p, AnchorRotation), eyeIndex, stereo), Apply(view, p));
            AssertProjection(projection);
        }
        finally
        {
            NativeMemory.Free((void*)block);
        }
    }

    [Fact]
    public void WithoutAnAnchorTheCameraBlockMapsWorldPoints()
    {
        World.Reset(new ManualClock());
        var camera = MakeCamera(stereo: true);
        var data = new VMRCameraBase.RenderData();
        data.Update(camera, 1, null);
        // Holds the array references, not copies, so that Assert.Same can tell a refresh in place
        // from a new allocation.
        var arrays = (data.anchorViewMatrix, data.projectionMatrix);

        // Written again in place: the same arrays, refreshed.
        camera.transform.position += Vector3.UnitY;
        // The camera has moved up by one since the first update, so stale contents would fail the
        // point check below.
        data.Update(camera, 1, null);
        Assert.Same(arrays.anchorViewMatrix, data.anchorViewMatrix);
        Assert.Same(arrays.projectionMatrix, data.projectionMatrix);

        var block = (IntPtr)NativeMemory.AllocZeroed(128);
        try
        {
            data.CopyTo(block);
            var (view, _) = Decode(block);
            var world = new Vector3(3, 1, 4);
            // Written out here because ToView works from the fixed CameraPosition, and this camera
            // has moved.
            var expected = Vector3.Transform(world - (CameraPosition + Vector3.UnitY), Quaternion.Inverse(CameraRotation));
            AssertClose(new Vector3(expected.X - Half, expected.Y, -expected.Z), Apply(view, world));
        }
        finally
        {
            NativeMemory.Free((void*)block);
        }
    }

    [Fact]
    public void TheVolumeBlockMapsVolumePointsIntoTheEyeView()
    {
        World.Reset(new ManualClock());
        var camera = MakeCamera(stereo: true);
        var volume = new GameObject("Volume").transform;
        volume.SetPositionAndRotation(AnchorPosition, AnchorRotation);
        volume.localScale = new Vector3(3, 3, 3); // scale is not part of the volume's frame

        var block = (IntPtr)NativeMemory.AllocZeroed(VMRVolume.RenderData.Size);
        try
        {
            var data = new VMRVolume.RenderData();
            data.Update(camera, 1, volume);
            data.CopyTo(block);
            var (view, projection) = Decode(block);
            // The expected points ignore the scale of 3: (1, 0, 0) must land one unit from the
            // volume's position, not three.
            foreach (var p in Points)
                AssertClose(ToView(AnchorPosition + Vector3.Transform(p, AnchorRotation), 1, true), Apply(view, p));
            AssertProjection(projection);
        }
        finally
        {
            NativeMemory.Free((void*)block);
        }
    }
}
