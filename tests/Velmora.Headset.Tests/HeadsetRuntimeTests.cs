/*
 * Covers the simulated headset as a whole: display rates, recentring, boundary, passthrough, left
 * eye optics, user profile, battery and virtual keyboard. Most tests create a fresh
 * HeadsetRuntime, reach a device through its properties, change it and read the result back.
 * Events are checked by subscribing before the action and recording what arrives. Display and
 * boundary are nullable, because the runtime can be told that it has none.
 */
using System.Numerics;

namespace Velmora.Headset.Tests;

public class HeadsetRuntimeTests
{
    [Fact]
    public void DisplayOffersTheUsualRatesAndAcceptsOnlyOfferedOnes()
    {
        var display = new HeadsetRuntime().display!;
        Assert.Equal([72f, 80f, 90f, 120f], display.displayFrequenciesAvailable!);
        Assert.Equal(72f, display.displayFrequency);

        display.displayFrequency = 90f;
        Assert.Equal(90f, display.displayFrequency);
        // 100 lies between offered rates, so the check is membership in the list and not a range.
        // The refused writes leave 90 in place.
        Assert.Throws<ArgumentOutOfRangeException>(() => display.displayFrequency = 100f);
        Assert.Throws<ArgumentOutOfRangeException>(() => display.displayFrequency = float.NaN);
        Assert.Equal(90f, display.displayFrequency);

        // The getter hands out a copy: overwriting an element of it leaves the next read at 72.
        display.displayFrequenciesAvailable![0] = 1f;
        Assert.Equal(72f, display.displayFrequenciesAvailable![0]);
    }

    [Fact]
    public void DisplayRateListCanBeReplacedOrAbsent()
    {
        var display = new HeadsetRuntime().display!;
        display.displayFrequency = 120f;

        // The current 120 is not in the new list, so the rate drops to 60 at once; the display
        // never stays on a rate it does not offer.
        display.SetDisplayFrequenciesAvailable(60f, 72f);
        Assert.Equal(60f, display.displayFrequency);

        // Null means that no list is known, which lifts the membership check: 100, refused with
        // the default list, is now accepted.
        display.SetDisplayFrequenciesAvailable(null);
        Assert.Null(display.displayFrequenciesAvailable);
        display.displayFrequency = 100f;
        Assert.Equal(100f, display.displayFrequency);

        // Calling with no arguments gives an empty list, which is distinct from null. One bad rate
        // makes the whole call throw, even beside a valid 90.
        display.SetDisplayFrequenciesAvailable();
        Assert.Empty(display.displayFrequenciesAvailable!);
        Assert.Throws<ArgumentOutOfRangeException>(() => display.SetDisplayFrequenciesAvailable(90f, -1f));
    }

    [Fact]
    public void RecentreMakesTheHeadingForwardMovesControllersAlongAndRaisesTheEvent()
    {
        var runtime = new HeadsetRuntime();
        var display = runtime.display!;
        int raised = 0;
        // The handler reads the head pose while the event is being raised, which proves that the
        // pose is already recentred by then. X and Z become 0 while the height of 1.6 stays.
        display.RecenteredPose += () =>
        {
            raised++;
            Assert.Equal(Vector3.Zero with { Y = 1.6f }, Round(runtime.headLocalPosition));
        };

        // Head at (1, 1.6, 2) looking along +X; the right controller half a metre ahead of it.
        runtime.headLocalPosition = new Vector3(1f, 1.6f, 2f);
        // Forward is +Z here, and a quarter turn about +Y carries +Z to +X.
        runtime.headLocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        runtime.rightController.localPosition = new Vector3(1.5f, 1.3f, 2f);
        runtime.rightController.localRotation = runtime.headLocalRotation;

        display.RecenterPose();

        Assert.Equal(1, raised);
        Assert.Equal(1, display.recenterCount);
        Assert.Equal(new Vector3(0f, 0f, 1f), Round(Vector3.Transform(Vector3.UnitZ, runtime.headLocalRotation)));
        // The controller was (0.5, -0.3, 0) from the head. Undoing the quarter turn moves the 0.5
        // from X to Z, and since heights are kept, Y stays 1.3.
        Assert.Equal(new Vector3(0f, 1.3f, 0.5f), Round(runtime.rightController.localPosition));
        Assert.Equal(new Vector3(0f, 0f, 1f), Round(Vector3.Transform(Vector3.UnitZ, runtime.rightController.localRotation)));
    }

    [Fact]
    public void RecentreKeepsTheHeadPitch()
    {
        var runtime = new HeadsetRuntime();
        // Yaw is -1 and pitch 0.3 radians. Recentring may remove only the yaw: X of the forward
        // vector becomes 0, while Y stays at -sin(0.3), about -0.296. Clearing the whole rotation
        // would level the view and fail the second check.
        runtime.headLocalRotation = Quaternion.CreateFromYawPitchRoll(-1f, 0.3f, 0f);
        runtime.display!.RecenterPose();
        var forward = Vector3.Transform(Vector3.UnitZ, runtime.headLocalRotation);
        Assert.Equal(0f, forward.X, 4);
        Assert.Equal(-MathF.Sin(0.3f), forward.Y, 4);
    }

    [Fact]
    public void MissingDisplayAndBoundaryReadAsNull()
    {
        var runtime = new HeadsetRuntime { hasDisplay = false, hasBoundary = false };
        Assert.Null(runtime.display);
        Assert.Null(runtime.boundary);
        // The flag is read on each access, so a display can come back on a running runtime.
        runtime.hasDisplay = true;
        Assert.NotNull(runtime.display);
    }

    [Fact]
    public void BoundaryIsA3By3MetreRectangleOnTheFloorByDefault()
    {
        var boundary = new HeadsetRuntime().boundary!;
        var points = boundary.GetGeometry();
        Assert.Equal(4, points.Length);
        Assert.All(points, p => Assert.Equal(0f, p.Y));
        // All corners have |X| and |Z| of 1.5; together with the four distinct points below, this
        // leaves exactly one corner in each quadrant.
        Assert.All(points, p => Assert.Equal((1.5f, 1.5f), (MathF.Abs(p.X), MathF.Abs(p.Z))));
        Assert.Equal(4, points.Distinct().Count());
        Assert.Equal(new Vector3(3f, 0f, 3f), boundary.GetDimensions());

        // Changing the returned array must not move the boundary, so the next call returns the old
        // corner.
        points[0] = new Vector3(9f, 9f, 9f);
        Assert.NotEqual(points[0], boundary.GetGeometry()[0]);
    }

    [Fact]
    public void BoundaryGeometryCanBeReplacedWithAtLeastThreePoints()
    {
        var boundary = new HeadsetBoundary();
        // Dimensions are the extents of the points: X runs from 0 to 2 and Z from 0 to 1, giving
        // (2, 0, 1) even for a triangle.
        boundary.SetGeometry([new(0f, 0f, 0f), new(2f, 0f, 0f), new(0f, 0f, 1f)]);
        Assert.Equal(new Vector3(2f, 0f, 1f), boundary.GetDimensions());
        Assert.Throws<ArgumentException>(() => boundary.SetGeometry([Vector3.Zero, Vector3.One]));
        Assert.Throws<ArgumentException>(() => boundary.SetGeometry([Vector3.Zero, Vector3.One, new(float.NaN, 0f, 0f)]));
        boundary.SetRectangle(4f, 2f);
        Assert.Equal(new Vector3(4f, 0f, 2f), boundary.GetDimensions());
        Assert.Throws<ArgumentOutOfRangeException>(() => boundary.SetRectangle(0f, 2f));
    }

    [Fact]
    public void PassthroughChangeEventFiresOnlyOnAChange()
    {
        var runtime = new HeadsetRuntime();
        var seen = new List<bool>();
        runtime.PassthroughChanged += seen.Add;
        runtime.passthroughEnabled = true;
        // Setting the same value again is no change and adds nothing to the list. That the first
        // true is reported also shows that passthrough starts off.
        runtime.passthroughEnabled = true;
        runtime.passthroughEnabled = false;
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void LeftEyeQueriesAnswerFailAndThrowAsSet()
    {
        var eye = new HeadsetRuntime().leftEye;
        Assert.True(eye.TryGetFrustum(out var frustum));
        // The default view is 45 degrees to each side, and the tangent of 45 degrees is 1.
        Assert.Equal(1f, frustum.upTan, 5);
        Assert.Equal(1f, frustum.leftTan, 5);
        var description = eye.GetRenderDescription();
        Assert.Equal(new Vector2(1600f, 1600f), description.resolution);
        Assert.Equal(new EyeFieldOfView(45f, 45f, 45f, 45f), description.fov);

        eye.frustumAvailable = false;
        Assert.False(eye.TryGetFrustum(out _));

        // The frustum is still marked unavailable here, so this also shows that a set error wins
        // over the false answer. The very same exception object is thrown.
        eye.frustumError = new InvalidOperationException("no compositor");
        Assert.Same(eye.frustumError, Assert.Throws<InvalidOperationException>(() => eye.TryGetFrustum(out _)));
        eye.renderDescriptionError = new InvalidOperationException("no compositor");
        Assert.Throws<InvalidOperationException>(() => eye.GetRenderDescription());

        // A resolution with a zero side is refused when it is set, not when it is later read.
        Assert.Throws<ArgumentException>(() => eye.renderDescription = new EyeRenderDescription(new Vector2(0f, 10f), default));
    }

    [Fact]
    public void FrustumFromFieldOfViewTakesTangentsOfTheDegrees()
    {
        // The angles go in as up, down, left, right. The tangents are 1 for 45 degrees, about
        // 0.577 for 30, about 1.732 for 60 and 0 for 0.
        var frustum = EyeFrustum.FromFieldOfView(new EyeFieldOfView(45f, 30f, 60f, 0f));
        Assert.Equal(1f, frustum.upTan, 5);
        Assert.Equal(MathF.Tan(MathF.PI / 6f), frustum.downTan, 5);
        Assert.Equal(MathF.Sqrt(3f), frustum.leftTan, 5);
        Assert.Equal(0f, frustum.rightTan, 5);
    }

    [Fact]
    public void UserProfileAndBatteryAreSettableAndChecked()
    {
        var runtime = new HeadsetRuntime();
        var profile = runtime.userProfile;
        Assert.True(profile.eyeHeight > profile.neckHeight);
        profile.ipd = 0.07f;
        profile.eyeHeight = 1.8f;
        profile.neckHeight = 1.7f;
        profile.eyeDepth = 0.09f;
        Assert.Equal((0.07f, 1.8f, 1.7f, 0.09f), (profile.ipd, profile.eyeHeight, profile.neckHeight, profile.eyeDepth));
        Assert.Throws<ArgumentOutOfRangeException>(() => profile.ipd = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => profile.eyeDepth = float.PositiveInfinity);

        runtime.batteryLevel = 0.25f;
        Assert.Equal(0.25f, runtime.batteryLevel);
        Assert.Throws<ArgumentOutOfRangeException>(() => runtime.batteryLevel = 1.2f);
    }

    [Fact]
    public void VirtualKeyboardRaisesTheUsersKeyEvents()
    {
        var keyboard = new HeadsetRuntime().keyboard;
        var log = new List<string>();
        keyboard.CommitText += t => log.Add("commit:" + t);
        keyboard.Backspace += () => log.Add("backspace");
        keyboard.KeyboardHidden += () => log.Add("hidden");
        keyboard.visible = true;

        keyboard.TypeText("a");
        // Empty text raises no CommitText, so the log below has no entry for it; a newline is
        // ordinary text and is committed.
        keyboard.TypeText("");
        keyboard.TypeText("\n");
        keyboard.PressBackspace();
        // Dismissing does two things: it raises KeyboardHidden and turns visible off.
        keyboard.Dismiss();

        Assert.Equal(["commit:a", "commit:\n", "backspace", "hidden"], log);
        Assert.False(keyboard.visible);

        keyboard.ChangeTextContext("10.0.0.2");
        Assert.Equal(("10.0.0.2", 1), (keyboard.textContext, keyboard.textContextChangeCount));
    }

    /// <summary>
    /// Rounding to four decimals absorbs the error of the rotation maths, so vectors can be
    /// compared exactly. Adding 0 turns a negative zero into a positive one.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4) + 0f, MathF.Round(v.Y, 4) + 0f, MathF.Round(v.Z, 4) + 0f);
}
