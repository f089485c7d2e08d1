/*
 * Checks the AppUI state machine and the way the board follows the user's head. Tests drive it
 * through a recording context that supplies the head pose, user presence and toolbar toggle, and
 * that logs the start and stop requests the UI sends. State changes from direct calls can be read
 * at once, while presence, the toolbar and the board's motion need frames to be stepped. World
 * lock decides whether start-up enters anchor placement or the default mode.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppUITests : IDisposable
{
    private readonly AppTestScene _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Turns a rotation into degrees about the vertical axis by rotating +Z and measuring where it
    /// points: 0 along +Z, 90 along +X. Pitch drops out because Y is ignored.
    /// </summary>
    private static float Heading(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    [Fact]
    public void StartUpEntersDefaultAndTheSettingsButtonTwiceAsksToLinkWithTheClientsDelay()
    {
        AppSettings.instance.SetAutoPlay(true);
        _t.BuildUI().Start();
        Assert.Equal(AppUI.State.Default, _t.ui.state);

        _t.ui.OnSettingsClicked();
        Assert.Equal(AppUI.State.Settings, _t.ui.state);
        _t.ui.OnSettingsClicked();

        Assert.Equal(AppUI.State.Default, _t.ui.state);
        // Entering Default sends "start -1", entering Settings sends "stop", and coming back sends
        // "start -1" again.
        Assert.Equal(new[] { "start -1", "stop", "start -1" }, _t.context.Calls);
    }

    [Fact]
    public void WorldLockStartsInAnchorPlacementAndAModeChangeToTheSameModeSendsNothing()
    {
        AppSettings.instance.SetWorldLock(true);
        _t.BuildUI().Start();
        Assert.Equal(AppUI.State.Anchor, _t.ui.state);
        Assert.Equal(AppUIDialogManager.Dialog.StartAnchorAdjustment, _t.ui.currentDialog);

        // The UI is in anchor placement already, so the list below holds the one "stop" from
        // start-up and no second one.
        _t.ui.OnAnchorClicked();

        Assert.Equal(new[] { "stop" }, _t.context.Calls);
    }

    [Fact]
    public void WithoutAContextStartUpFailsWithTheConfigureMessageAndRequestsNothing()
    {
        var scene = AppScene.BuildUIOnly();
        _t.Steps(3);

        Assert.True(_t.log.Contains(LogLevel.Error, "[ERROR] AppUI.Configure() must be called"));
        Assert.Equal(AppUI.State.Default, scene.ui.state);
    }

    [Fact]
    public void TheToolbarToggleIsRememberedThroughAnchorPlacement()
    {
        AppSettings.instance.SetWorldLock(true);
        _t.BuildUI().Start();
        var toolbar = _t.ui.GetComponentInChildren<AppUIToolbar>(true)!;
        _t.ui.CompleteAnchor();

        // The toggle is held for one frame and then released, so that it counts as a single press.
        _t.context.toggleToolbar = true;
        _t.Step();
        _t.context.toggleToolbar = false;
        _t.Step();
        Assert.True(toolbar.visible);

        _t.ui.OnAnchorClicked();
        _t.Step();
        Assert.False(toolbar.visible);
        _t.ui.CompleteAnchor();
        _t.Step();
        // No second toggle was sent: the toolbar returns because its setting outlives the anchor
        // placement that hid it.
        Assert.True(toolbar.visible);
    }

    [Theory]
    [InlineData(20f, 0f)]
    [InlineData(30f, 30f)]
    public void TheBoardKeepsItsHeadingUpTo24DegreesAndTurnsGraduallyBeyond(float turn, float expectedHeading)
    {
        _t.BuildUI().Start();
        var board = _t.ui.transform.Find(AppUI.BoardAnchorName)!;
        // Lets the board settle on the starting heading, so that later movement comes from the
        // turn alone.
        _t.Steps(120);
        Assert.Equal(0f, Heading(board.rotation), 2);

        _t.context.Look(turn);
        _t.Step(0.1);
        if (expectedHeading != 0)
        {
            // Slerp by twice the frame time: one 0.1 s frame covers a fifth of the way.
            Assert.Equal(expectedHeading * 0.2f, Heading(board.rotation), 0);
        }
        _t.Steps(300);

        // Once the 24 degrees are exceeded the board turns all the way to 30 instead of stopping
        // at the edge of the tolerance. A turn of 20 leaves it at 0 even after 300 frames.
        Assert.Equal(expectedHeading, Heading(board.rotation), 1);
        Assert.Equal(_t.context.centerEyePose.position, board.position);
    }

    [Theory]
    [InlineData(90f, 0f)]
    [InlineData(70f, 0.5f)]
    [InlineData(50f, 1f)]
    [InlineData(0f, 1f)]
    public void TheSuggestedOpacityIsTheAngleFromStraightDownOver40Degrees(float below, float expected)
    {
        _t.BuildUI().Start();
        _t.context.Look(0, below);
        _t.Step();

        Assert.Equal(expected, _t.ui.suggestedContentOpacity, 3);
    }

    [Theory]
    [InlineData(true, AppUI.State.Anchor)]
    [InlineData(false, AppUI.State.Default)]
    public void PuttingTheHeadsetBackOnAfter75SecondsReplacesTheAnchorOnlyWithWorldLock(bool worldLock, AppUI.State expected)
    {
        _t.BuildUI().Start();
        // World lock is set after Start, so the UI is in Default in both cases and can reach
        // Anchor only through the headset's return.
        AppSettings.instance.SetWorldLock(worldLock);

        _t.context.isUserPresent = false;
        _t.Step(300);
        _t.context.isUserPresent = true;
        _t.Step();

        Assert.Equal(expected, _t.ui.state);
    }

    [Fact]
    public void ABriefAbsenceKeepsTheMode()
    {
        AppSettings.instance.SetWorldLock(true);
        _t.BuildUI().Start();
        // Leaves the anchor placement that world lock began with, so that falling back into it
        // would show.
        _t.ui.CompleteAnchor();

        _t.context.isUserPresent = false;
        _t.Step(70);
        _t.context.isUserPresent = true;
        _t.Step();

        Assert.Equal(AppUI.State.Default, _t.ui.state);
    }

    [Fact]
    public void ForwardParallelToGroundDropsTheVerticalPart()
    {
        var pose = new Velmora.Client.VMRPose(Vector3.Zero, QuaternionMath.Euler(45, 90, 0));
        // Pitch 45 and yaw 90 give a forward of about (0.71, -0.71, 0); without Y and scaled to
        // length 1 that is (1, 0, 0). Straight down leaves no horizontal part, and the result must
        // be zero rather than NaN.
        Assert.Equal(Vector3.UnitX, AppUIExtensions.forwardParallelToGround(pose), new VectorComparer());
        var down = pose with { rotation = QuaternionMath.Euler(90, 0, 0) };
        Assert.Equal(Vector3.Zero, AppUIExtensions.forwardParallelToGround(down));
    }

    private sealed class VectorComparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Closeness within a tolerance cannot be hashed consistently, so one shared value keeps
        /// equal vectors from getting different codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
