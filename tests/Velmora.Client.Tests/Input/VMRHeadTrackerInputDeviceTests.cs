/*
 * Checks the pose and battery values that the head tracker reports. Most tests place a head object
 * in the scene, give the tracker an optional anchor described only by its world-to-anchor matrix,
 * and compare the current pose with one worked out by hand or by transforming axes. The last test
 * lets the tracker pend into a recording stream and compares the lines. The scene objects belong
 * to a world shared by the process, so the class runs in the serial collection.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests.Input;

// Scene objects live in the process's one world, which the client tests reset.
[Collection(VMRClientCollection.Name)]
public class VMRHeadTrackerInputDeviceTests
{
    private sealed class Owner : IVMRHeadTrackerOwner
    {
        public float deviceBatteryLevel { get; set; } = 1f;
    }

    private sealed class Anchor : IVMRAnchor
    {
        /// <summary>
        /// The tracker sees nothing of the anchor but this matrix, so a scale in it has to be
        /// removed by the tracker itself.
        /// </summary>
        public Matrix4x4 worldToAnchorMatrix { get; set; } = Matrix4x4.Identity;
    }

    private static void AssertPose(Vector3 position, Quaternion rotation, VMRPose pose)
    {
        // Positions may differ by 1e-5 in distance, because the matrix inversion and the products
        // leave small float errors that exact equality would reject.
        Assert.True(Vector3.Distance(position, pose.position) < 1e-5f, $"position {pose.position}, expected {position}");
        // q and −q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, pose.rotation)) > 1 - 1e-5f, $"rotation {pose.rotation}, expected {rotation}");
    }

    /// <summary>
    /// Takes a world position and rotation; the new object is given no parent here.
    /// </summary>
    private static Transform Head(Vector3 position, Quaternion rotation)
    {
        var head = new GameObject("head").transform;
        head.SetPositionAndRotation(position, rotation);
        return head;
    }

    [Fact]
    public void WithoutAnAnchorThePoseIsTheHeadsWorldPose()
    {
        var tracker = new VMRHeadTrackerInputDevice(new Owner(), null, Head(new Vector3(1, 2, 3), Quaternion.Identity));
        Assert.Equal((byte)0, tracker.id);
        // Exact equality works here because no matrix is involved: the pose must be the
        // transform's own values.
        Assert.Equal(new VMRPose(new Vector3(1, 2, 3), new Quaternion(0, 0, 0, 1)), tracker.currentPose);
    }

    [Fact]
    public void AHeadAtTheAnchorsOriginFacingItsForwardIsAtTheIdentityWhereverTheAnchorStands()
    {
        var anchorObject = new GameObject("anchor").transform;
        anchorObject.SetPositionAndRotation(new Vector3(4, 0, -7), QuaternionMath.Euler(0, 125, 0));
        anchorObject.localScale = new Vector3(2, 2, 2); // scale must not leak into the rotation
        // The scale of 2 puts a factor of 0.5 into this matrix. The head stands at the anchor's
        // origin, so its position comes out as zero at any scale, and only the rotation can show a
        // leaked factor.
        var anchor = new Anchor { worldToAnchorMatrix = anchorObject.worldToLocalMatrix };

        var tracker = new VMRHeadTrackerInputDevice(new Owner(), anchor, Head(anchorObject.position, anchorObject.rotation));
        AssertPose(Vector3.Zero, Quaternion.Identity, tracker.currentPose);
    }

    [Fact]
    public void WithAnAnchorThePoseIsTheHeadsPoseInTheAnchorsFrame()
    {
        // Anchor turned 90° about +Y at (10, 0, 0): a head one metre along the anchor's forward,
        // looking along the anchor's right, is at (0, 1.6, 1) turned 90° in the anchor's frame.
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // System.Numerics multiplies row vectors, so the left factor applies first: turn, then
        // move. The other order would swing the offset of 10 around the origin as well.
        var anchorToWorld = Matrix4x4.CreateFromQuaternion(quarterTurn) * Matrix4x4.CreateTranslation(10, 0, 0);
        Matrix4x4.Invert(anchorToWorld, out var worldToAnchor);
        var anchor = new Anchor { worldToAnchorMatrix = worldToAnchor };

        // A quarter turn about +Y takes +Z to +X, so the head stands at (11, 1.6, 0). Less the
        // anchor's (10, 0, 0) that is (1, 1.6, 0), and turning back gives (0, 1.6, 1). The head's
        // half turn less the anchor's quarter turn leaves a quarter turn.
        var anchorForward = Vector3.Transform(Vector3.UnitZ, quarterTurn);
        var headRotation = quarterTurn * quarterTurn;
        var tracker = new VMRHeadTrackerInputDevice(
            new Owner(), anchor, Head(new Vector3(10, 1.6f, 0) + anchorForward, headRotation));
        AssertPose(new Vector3(0, 1.6f, 1), quarterTurn, tracker.currentPose);
    }

    [Fact]
    public void TheRotationInTheAnchorsFrameTurnsTheHeadsAxesAsTheAnchorSeesThem()
    {
        // Rotations about different axes, which do not commute: the order of the product shows.
        var anchorObject = new GameObject("anchor").transform;
        anchorObject.SetPositionAndRotation(new Vector3(-2, 1, 3), QuaternionMath.Euler(20, 125, 10));
        var anchor = new Anchor { worldToAnchorMatrix = anchorObject.worldToLocalMatrix };
        var head = Head(new Vector3(0.5f, 1.7f, -1), QuaternionMath.Euler(-30, 40, 15));

        var pose = new VMRHeadTrackerInputDevice(new Owner(), anchor, head).currentPose;

        foreach (var axis in new[] { Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX })
        {
            // Takes the axis from head to world and then from world to anchor. TransformNormal
            // leaves out the translation, as a direction needs, and the anchor has no scale, so
            // the result keeps its unit length.
            var seenByAnchor = Vector3.TransformNormal(Vector3.Transform(axis, head.rotation), anchor.worldToAnchorMatrix);
            var sent = Vector3.Transform(axis, pose.rotation);
            Assert.True(Vector3.Distance(seenByAnchor, sent) < 1e-5f, $"axis {axis}: sent {sent}, the anchor sees {seenByAnchor}");
        }
        // The pose's own rotation is passed as the expected one, since the loop has already
        // checked it; this call checks the position.
        AssertPose(Vector3.Transform(head.position, anchor.worldToAnchorMatrix), pose.rotation, pose);
    }

    /// <summary>
    /// The level times 100 is rounded, then cut to a byte. 12.5 goes down to 12 and 37.5 up to 38,
    /// both to the even neighbour. Out-of-range levels wrap and are not clamped: -100 + 256 = 156
    /// and 300 - 256 = 44.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 12)]
    [InlineData(0.375f, 38)]
    [InlineData(0.505f, 50)]
    [InlineData(1.0f, 100)]
    [InlineData(0.0f, 0)]
    [InlineData(-1f, 156)]
    [InlineData(3f, 44)]
    public void BatteryGoesAsPercentRoundedHalfToEvenInTheLow8Bits(float level, int expected)
    {
        var clock = new ManualTicks();
        var stream = new RecordingInputStream(clock.Read);
        var tracker = new VMRHeadTrackerInputDevice(
            new Owner { deviceBatteryLevel = level }, null, Head(new Vector3(1, 2, 3), Quaternion.Identity));

        // Called directly, outside a sending cycle, so no Begin or Send line surrounds the two
        // records: the pose on control 0, then the battery on control 1.
        tracker.PendInputsPerFrame(stream);

        Assert.Equal(
            new[] { $"Pose 0 0 {new Vector3(1, 2, 3)} {Quaternion.Identity}", $"ByteAxis 0 1 {expected}" },
            stream.calls);
    }
}
