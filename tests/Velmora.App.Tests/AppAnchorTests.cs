/*
 * Checks how floor markings become the world anchor: a ray is cut with the floor, the hit sets an
 * origin and a forward point, and a frame step then writes the pair to AppSettings. The
 * constructor starts the UI with world lock on over a fresh AppTestScene, and Dispose shuts that
 * world down. Tests mark through MarkOrigin and MarkForward or a simulated controller ray, step
 * the world where a save or a marker movement is due, and compare points with Near. The saved
 * matrix is relative to the play area, which is why some tests set context.boundary.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppAnchorTests : IDisposable
{
    private static readonly Vector3[] Square = [new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)];
    private readonly AppTestScene _t = new();

    /// <summary>
    /// The _t initialiser has already run and reset the settings, so world lock set here holds. It
    /// has to precede Start, because it decides whether the UI opens in anchor placement.
    /// </summary>
    public AppAnchorTests()
    {
        AppSettings.instance.SetWorldLock(true);
        _t.BuildUI().Start();
    }

    public void Dispose() => _t.Dispose();

    private AppAnchor Anchor => _t.scene.anchor;

    /// <summary>Marks a floor point by a ray straight down onto it.</summary>
    private void MarkOrigin(Vector3 at) => Anchor.MoveOriginByRay(at + Vector3.UnitY, -Vector3.UnitY, start: true);

    private void MarkForward(Vector3 at) => Anchor.MoveForwardByRay(at + Vector3.UnitY, -Vector3.UnitY, start: true);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void ARayMeetsTheFloorWhereItsHeightRunsOut()
    {
        // The ray is followed until it has dropped to the floor: from height 1.5 at -1 per unit, t
        // = 1.5 and z = 1.5. In the second case the floor lies at 0.5, so t = 1 and x = 2.
        Near(new Vector3(0, 0, 1.5f), AppFloor.IntersectionOnFloor(new Vector3(0, 1.5f, 0), new Vector3(0, -1, 1), 0f));
        Near(new Vector3(2, 0.5f, 0), AppFloor.IntersectionOnFloor(new Vector3(0, 1.5f, 0), new Vector3(2, -1, 0), 0.5f));
    }

    [Fact]
    public void ThePlayAreaPoseIsItsCentreFacingItsFirstBoundaryPoint()
    {
        _t.context.boundary = Square;

        var pose = Anchor.calcPlayAreaToWorldMatrix();

        Near(Vector3.Zero, pose.Translation);
        var forward = Vector3.TransformNormal(Vector3.UnitZ, pose);
        // Seen from the centre, the first corner (-1, 0, -1) gives atan2(-1, -1) = -135°; adding
        // 360 and taking the remainder makes it 225.
        var degrees = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        Assert.Equal(225f, (degrees + 360f) % 360f, 3);

        // A null boundary must yield identity, not an error or the last known pose.
        _t.context.boundary = null;
        Assert.Equal(Matrix4x4.Identity, Anchor.calcPlayAreaToWorldMatrix());
    }

    [Fact]
    public void TheMarkedAnchorIsSavedAfterTheFrameAndReloadsExactly()
    {
        MarkOrigin(new Vector3(1, 0, 2));
        MarkForward(new Vector3(1, 0, 3));
        _t.Step();

        var (matrix, forward) = AppSettings.instance.anchorMatrix;
        Near(new Vector3(1, 0, 2), matrix.Translation);
        // q and -q are the same rotation, so a dot product near 1 or -1 passes. The forward point
        // lies straight along +Z, hence no turn, and the stored forward value is the distance
        // between the marks, 3 - 2 = 1.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromRotationMatrix(matrix), Quaternion.Identity) is > 0.99999f or < -0.99999f);
        Assert.Equal(1.0f, forward, 5);

        // These marks get no frame step, so they stay unsaved and the reload must bring back the
        // earlier pair.
        MarkOrigin(new Vector3(5, 0, 5));
        MarkForward(new Vector3(-5, 0, 5));
        Anchor.ReloadAnchorMatrix();
        Near(new Vector3(1, 0, 2), Anchor.currentOrigin);
        Near(new Vector3(1, 0, 3), Anchor.currentForward);
        // Streamed poses are expressed relative to the anchor.
        Near(Vector3.Zero, Vector3.Transform(new Vector3(1, 0, 2), Anchor.worldToAnchorMatrix));
    }

    [Fact]
    public void TheSavedAnchorFollowsThePlayAreaWhenItTurns()
    {
        _t.context.boundary = Square;
        MarkOrigin(new Vector3(1, 0, 0));
        MarkForward(new Vector3(1, 0, 1));
        _t.Step();

        // The room turns by 90° about the vertical axis: so does every boundary point.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // Turning by 90° takes the marks (1, 0, 0) and (1, 0, 1) to (0, 0, -1) and (1, 0, -1).
        // Nothing is marked again; the reload alone moves them, by applying the new play area pose
        // to the saved matrix.
        _t.context.boundary = Square.Select(p => Vector3.Transform(p, turn)).ToArray();
        Anchor.ReloadAnchorMatrix();

        Near(Vector3.Transform(new Vector3(1, 0, 0), turn), Anchor.currentOrigin);
        Near(Vector3.Transform(new Vector3(1, 0, 1), turn), Anchor.currentForward);
    }

    [Fact]
    public void AMarkerCoversAQuarterOfTheRemainingDistanceEachFrame()
    {
        MarkOrigin(Vector3.Zero);
        MarkForward(new Vector3(0, 0, 1));
        _t.Step();
        var marker = Anchor.transform.Find("Origin")!;

        // With start: false the marker glides from where it stands instead of jumping to the new
        // point.
        Anchor.MoveOriginByRay(new Vector3(1, 1, 0), -Vector3.UnitY, start: false);
        _t.Step();
        // One frame leaves 0.75 of the distance, and ten frames leave 0.75^10 = 0.0563.
        Assert.Equal(0.75f, 1 - marker.position.X, 4);
        _t.Steps(9);
        Assert.Equal(0.0563f, 1 - marker.position.X, 3);
    }

    [Fact]
    public void MarkingPlaysItsSoundShowsTheMarkerAndANewPlacementStartsFromNothing()
    {
        var origin = Anchor.transform.Find("Origin")!.gameObject;
        var next = _t.DialogPart<Velmora.Game.UI.Button>(AppUIDialog.PrimaryPath);
        next.onClick.Invoke();
        _t.Step();
        Assert.False(origin.activeSelf);

        MarkOrigin(Vector3.Zero);
        _t.Step();
        Assert.True(Anchor.originSet);
        Assert.True(origin.activeSelf);
        Assert.Contains("sfx AnchorPlaced", _t.context.Calls);

        // Placement has to be completed before it can be opened afresh; the reopened one must
        // forget the earlier mark and hide its marker.
        _t.ui.CompleteAnchor();
        _t.ui.OnAnchorClicked();
        _t.Step();
        Assert.False(Anchor.originSet);
        Assert.False(origin.activeSelf);
    }

    [Fact]
    public void AControllerRayPressedOnTheFloorMarksThePointAndFollowsTheRayWhileHeld()
    {
        var ray = new GameObject("Right Controller Ray").AddComponent<Velmora.Game.UI.RayInteractor>();
        ray.transform.position = new Vector3(0, 1.5f, 0);
        ray.transform.rotation = QuaternionMath.LookRotation(new Vector3(0, -1, 1));
        var next = _t.DialogPart<Velmora.Game.UI.Button>(AppUIDialog.PrimaryPath);
        next.onClick.Invoke();
        _t.Step();
        _t.Step();
        var pointer = _t.scene.floor.transform.Find("Origin")!;
        Assert.True(pointer.gameObject.activeSelf);
        Near(new Vector3(0, 0, 1.5f), pointer.position);

        ray.isPressed = true;
        _t.Step();
        Near(new Vector3(0, 0, 1.5f), Anchor.currentOrigin);
        Assert.True(Anchor.originSet);
        // Still pressed, the ray now also leans to +X, so from height 1.5 it lands at (1.5, 0,
        // 1.5) and drags the origin there.
        ray.transform.rotation = QuaternionMath.LookRotation(new Vector3(1, -1, 1));
        _t.Step();
        Near(new Vector3(1.5f, 0, 1.5f), Anchor.currentOrigin);

        ray.isPressed = false;
        _t.Step();
        // After release the floor pointer goes on following the ray, but the origin stays where it
        // was let go.
        ray.transform.rotation = QuaternionMath.LookRotation(new Vector3(-1, -1, 1));
        _t.Step();
        Near(new Vector3(1.5f, 0, 1.5f), Anchor.currentOrigin);
        Near(new Vector3(-1.5f, 0, 1.5f), pointer.position);
    }

    /// <summary>
    /// With up = 0 the ray runs parallel to the floor and would divide by zero. With 0.5 from
    /// height 1 the crossing is at t = -2, behind the ray. Both must leave the marks and the saved
    /// matrix alone.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void ARayThatDoesNotMeetTheFloorAheadMovesNothing(float up)
    {
        MarkOrigin(new Vector3(1, 0, 2));
        MarkForward(new Vector3(1, 0, 3));
        _t.Step();

        Anchor.MoveOriginByRay(new Vector3(0, 1, 0), new Vector3(0, up, 1), start: true);
        Anchor.MoveForwardByRay(new Vector3(0, 1, 0), new Vector3(0, up, 1), start: false);
        _t.Step();

        Near(new Vector3(1, 0, 2), Anchor.currentOrigin);
        Near(new Vector3(1, 0, 3), Anchor.currentForward);
        Near(new Vector3(1, 0, 2), AppSettings.instance.anchorMatrix.matrix.Translation);
    }

    [Fact]
    public void WithoutWorldLockTheAnchorIsIdentityAndNothingIsSaved()
    {
        // World lock goes off after the UI started with it on, so the marks reach a live anchor
        // and must still change neither matrix nor store.
        AppSettings.instance.SetWorldLock(false);
        MarkOrigin(new Vector3(3, 0, 3));
        MarkForward(new Vector3(3, 0, 4));
        _t.Step();

        Assert.Equal(Matrix4x4.Identity, Anchor.worldToAnchorMatrix);
        Assert.Equal((Matrix4x4.Identity, 1.0f), AppSettings.instance.anchorMatrix);
        Assert.False(Anchor.transform.Find("Origin")!.gameObject.activeSelf);
    }
}
