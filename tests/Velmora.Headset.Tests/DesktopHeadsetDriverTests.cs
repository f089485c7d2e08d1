/*
 * Feeds scripted keyboard, mouse and gamepad state to the desktop driver and checks the headset
 * runtime it writes to. Each step sets up the fake input, calls Update with the elapsed time and
 * then reads controllers, head pose or keyboard events from the runtime. NextFrame on the input
 * separates a key that was just pressed from one that is merely still held, so tests of one-time
 * actions call it between updates. The first class hands the driver its own runtime, while the
 * second lets the driver look up the shared static instance.
 */
using System.Numerics;

namespace Velmora.Headset.Tests;

public class DesktopHeadsetDriverTests
{
    private readonly HeadsetRuntime _runtime = new();
    private readonly FakeDesktopInput _input = new();
    private readonly DesktopHeadsetDriver _driver;

    /// <summary>
    /// The driver needs both other fields, which an instance field initializer may not refer to.
    /// The test framework builds a new object for each test case, so no input or runtime state
    /// carries over.
    /// </summary>
    public DesktopHeadsetDriverTests() => _driver = new DesktopHeadsetDriver(_input, _runtime);

    [Theory]
    [InlineData(DesktopKey.X, ControllerHand.Left, ControllerButton.X)]
    [InlineData(DesktopKey.Y, ControllerHand.Left, ControllerButton.Y)]
    [InlineData(DesktopKey.Tab, ControllerHand.Left, ControllerButton.Start)]
    [InlineData(DesktopKey.T, ControllerHand.Left, ControllerButton.Thumbstick)]
    [InlineData(DesktopKey.F, ControllerHand.Left, ControllerButton.IndexTrigger)]
    [InlineData(DesktopKey.G, ControllerHand.Left, ControllerButton.HandTrigger)]
    [InlineData(DesktopKey.A, ControllerHand.Right, ControllerButton.A)]
    [InlineData(DesktopKey.B, ControllerHand.Right, ControllerButton.B)]
    [InlineData(DesktopKey.U, ControllerHand.Right, ControllerButton.Thumbstick)]
    [InlineData(DesktopKey.J, ControllerHand.Right, ControllerButton.IndexTrigger)]
    [InlineData(DesktopKey.H, ControllerHand.Right, ControllerButton.HandTrigger)]
    public void Keys_press_the_mapped_button_for_as_long_as_they_are_held(DesktopKey key, ControllerHand hand, ControllerButton button)
    {
        var controller = _runtime.GetController(hand);
        // Thumbstick and both triggers exist on either hand, so the opposite controller is checked
        // to prove that a key reaches just one of them.
        var other = _runtime.GetController(hand == ControllerHand.Left ? ControllerHand.Right : ControllerHand.Left);

        _input.Press(key);
        _driver.Update(0.016f);
        Assert.True(controller.GetButtonDown(button));
        Assert.False(other.GetButton(button));

        // The key stays held but is no longer newly pressed: the button must remain down while its
        // down edge is gone after one update.
        _input.NextFrame();
        _driver.Update(0.016f);
        Assert.True(controller.GetButton(button));
        Assert.False(controller.GetButtonDown(button));

        // Taking the key out of the held set is the release, and the up edge must show in the very
        // next update.
        _input.held.Remove(key);
        _driver.Update(0.016f);
        Assert.True(controller.GetButtonUp(button));
    }

    [Fact]
    public void TheLeftMouseButtonHoldsTheRightIndexTrigger()
    {
        _input.mouseButtons.Add(DesktopMouseButton.Left);
        _driver.Update(0.016f);
        // A mouse button has no travel, so holding it puts the analogue trigger at its full value
        // of 1.
        Assert.Equal(1f, _runtime.rightController.GetAxis1D(ControllerAxis1D.IndexTrigger));
        Assert.Equal(0f, _runtime.leftController.GetAxis1D(ControllerAxis1D.IndexTrigger));

        _input.mouseButtons.Clear();
        _driver.Update(0.016f);
        Assert.Equal(0f, _runtime.rightController.GetAxis1D(ControllerAxis1D.IndexTrigger));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]     // the middle of the view: straight ahead
    [InlineData(1f, 0.5f, 45f, 0f)]      // the right edge of a 45-degree view
    [InlineData(0f, 0.5f, -45f, 0f)]
    [InlineData(0.5f, 0f, 0f, -45f)]     // the top edge: looking up (pitch is positive downwards)
    public void TheRightControllerPointsAlongTheMouseRay(float x, float y, float yawDegrees, float pitchDegrees)
    {
        // The head is turned 90 degrees first, so the test fails if the mouse ray is taken in
        // world space and not relative to the view.
        _runtime.headLocalRotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        _input.mouseInEyeView = new Vector2(x, y);
        _driver.Update(0.016f);

        var forward = Vector3.Transform(Vector3.UnitZ, _runtime.rightController.localRotation);
        // The mouse angles are added to the head's yaw. For x = 1 that is 90 + 45 = 135 degrees, a
        // forward of about (0.707, 0, -0.707).
        var expected = Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromYawPitchRoll(
            MathF.PI / 2 + yawDegrees * MathF.PI / 180, pitchDegrees * MathF.PI / 180, 0));
        // Compares directions and not quaternions, because a quaternion and its negative stand for
        // the same rotation.
        Assert.True(Vector3.Distance(expected, forward) < 1e-4f, $"pointing {forward}, expected {expected}");
        // The left controller keeps following the head.
        Assert.Equal(_runtime.headLocalRotation, _runtime.leftController.localRotation);
    }

    [Fact]
    public void GamepadDrivesBothControllersWithClampedAxes()
    {
        _input.gamepadConnected = true;
        // Each axis is limited on its own: -1.2 becomes -1 while 0.5 stays as it is. Below, a NaN
        // axis reads as 0 without spoiling its neighbour, and a trigger at 1.5 reads as 1.
        _input.leftStick = new Vector2(0.5f, -1.2f);
        _input.rightStick = new Vector2(float.NaN, 0.25f);
        _input.leftTrigger = 0.7f;
        _input.rightTrigger = 1.5f;
        _input.padButtons.UnionWith([DesktopGamepadButton.FaceDown, DesktopGamepadButton.FaceUp, DesktopGamepadButton.RightBumper, DesktopGamepadButton.Start]);

        _driver.Update(0.016f);

        var left = _runtime.leftController;
        var right = _runtime.rightController;
        Assert.Equal(new Vector2(0.5f, -1f), left.GetAxis2D(ControllerAxis2D.Thumbstick));
        Assert.Equal(new Vector2(0f, 0.25f), right.GetAxis2D(ControllerAxis2D.Thumbstick));
        Assert.Equal(0.7f, left.GetAxis1D(ControllerAxis1D.IndexTrigger));
        Assert.Equal(1f, right.GetAxis1D(ControllerAxis1D.IndexTrigger));
        // The bumper is a plain button, so it sets the hand trigger to either 0 or 1.
        Assert.Equal((0f, 1f), (left.GetAxis1D(ControllerAxis1D.HandTrigger), right.GetAxis1D(ControllerAxis1D.HandTrigger)));
        Assert.True(right.GetButton(ControllerButton.A));
        Assert.True(left.GetButton(ControllerButton.Y));
        Assert.True(left.GetButton(ControllerButton.Start));
        Assert.False(right.GetButton(ControllerButton.B));
        // Touch is derived from use: a pressed button, a moved stick or a pulled trigger counts as
        // touched. The right thumb is busy here, so its thumb rest is not touched; once the
        // gamepad is gone it is.
        Assert.True(right.GetTouch(ControllerTouch.A));
        Assert.False(right.GetTouch(ControllerTouch.ThumbRest));
        Assert.True(left.GetTouch(ControllerTouch.Thumbstick));
        Assert.True(left.GetTouch(ControllerTouch.IndexTrigger));

        // A gamepad that goes away leaves nothing pressed.
        _input.gamepadConnected = false;
        _driver.Update(0.016f);
        Assert.False(right.GetButton(ControllerButton.A));
        Assert.Equal(Vector2.Zero, left.GetAxis2D(ControllerAxis2D.Thumbstick));
        Assert.True(right.GetTouch(ControllerTouch.ThumbRest));
    }

    [Fact]
    public void RightMouseDragTurnsTheHeadAndWalkingFollowsTheHeading()
    {
        _input.mouseButtons.Add(DesktopMouseButton.Right);
        // Dividing a quarter turn by the radians per pixel gives the drag length in pixels that
        // turns the head by 90 degrees, from +Z to +X.
        _input.mouseDelta = new Vector2(MathF.PI / 2f / DesktopHeadsetDriver.LookRadiansPerPixel, 0f);
        _driver.Update(0.016f);
        var forward = Vector3.Transform(Vector3.UnitZ, _runtime.headLocalRotation);
        Assert.Equal(1f, forward.X, 3);

        // The look button is still held, so a leftover mouse movement would turn the head again
        // and spoil the walking direction.
        _input.NextFrame();
        _input.held.Add(DesktopKey.Up);
        var before = _runtime.headLocalPosition;
        // With a step of one second the distance walked equals the speed. It must lie along X,
        // where the head now faces, and not along the world's Z.
        _driver.Update(1f);
        var moved = _runtime.headLocalPosition - before;
        Assert.Equal(DesktopHeadsetDriver.MoveSpeed, moved.X, 3);
        Assert.Equal(0f, moved.Z, 3);

        // The mouse without the look button leaves the head alone.
        _input.held.Clear();
        _input.mouseButtons.Clear();
        var rotation = _runtime.headLocalRotation;
        _input.mouseDelta = new Vector2(300f, 300f);
        _driver.Update(0.016f);
        Assert.Equal(rotation, _runtime.headLocalRotation);
    }

    [Fact]
    public void LookingDownIsLimitedAndTheControllersFollowTheHead()
    {
        _input.mouseButtons.Add(DesktopMouseButton.Right);
        // A drag far beyond any real one, to run into the pitch limit. Positive y looks down.
        _input.mouseDelta = new Vector2(0f, 100000f);
        _driver.Update(0.016f);
        var forward = Vector3.Transform(Vector3.UnitZ, _runtime.headLocalRotation);
        // Forward must be steeper than about 82 degrees but short of vertical, which leaves it a
        // horizontal part and so a heading.
        Assert.True(forward.Y < -0.99f && forward.Y > -1f, $"forward {forward}");
        // No mouse position in the view is given in this test, so the right controller takes the
        // head's rotation too.
        Assert.Equal(_runtime.headLocalRotation, _runtime.rightController.localRotation);
        // The offset is given in head space, so it is rotated with the head before it is added to
        // the position.
        var expected = _runtime.headLocalPosition + Vector3.Transform(DesktopHeadsetDriver.RightControllerOffset, _runtime.headLocalRotation);
        Assert.Equal(expected, _runtime.rightController.localPosition);
    }

    [Fact]
    public void ToggleKeysSwitchPresenceConnectionAndRecentre()
    {
        int recentred = 0;
        _runtime.display!.RecenteredPose += () => recentred++;
        _runtime.headLocalPosition = new Vector3(1f, 1.6f, 1f);
        _runtime.rightController.SetButton(ControllerButton.A, true);

        // P toggles presence, 2 the right controller's connection, and R recentres. All three are
        // handled in the same update.
        _input.Press(DesktopKey.P);
        _input.Press(DesktopKey.Digit2);
        _input.Press(DesktopKey.R);
        _driver.Update(0.016f);

        Assert.False(_runtime.userPresent);
        Assert.False(_runtime.rightController.connected);
        Assert.False(_runtime.rightController.GetButton(ControllerButton.A));
        Assert.True(_runtime.leftController.connected);
        Assert.Equal(1, recentred);
        Assert.Equal(0f, _runtime.headLocalPosition.X, 4);

        // Held keys toggle once, not every frame.
        _input.NextFrame();
        // A second toggle would flip presence back to true and raise the count to 2.
        _driver.Update(0.016f);
        Assert.False(_runtime.userPresent);
        Assert.Equal(1, recentred);
    }

    [Fact]
    public void WhileTheVirtualKeyboardShowsTheKeysTypeInsteadOfPressingButtons()
    {
        var keyboard = _runtime.keyboard;
        var log = new List<string>();
        keyboard.CommitText += t => log.Add(t);
        keyboard.Backspace += () => log.Add("<bs>");
        keyboard.KeyboardHidden += () => log.Add("<hidden>");
        keyboard.visible = true;

        _input.Press(DesktopKey.A);
        _input.Press(DesktopKey.P);
        // The typed text ends in a control character, which must not be committed: the log gets
        // "ap" alone.
        _input.typedText = "ap\u0007";
        _driver.Update(0.016f);
        // A and P are also mapped keys, so an unpressed button and an unchanged presence show that
        // the keyboard has taken them over.
        Assert.False(_runtime.rightController.GetButton(ControllerButton.A));
        Assert.True(_runtime.userPresent);

        _input.NextFrame();
        // NextFrame leaves held keys held, so the old ones are cleared by hand before the next
        // keys go down.
        _input.held.Clear();
        _input.Press(DesktopKey.Backspace);
        _input.Press(DesktopKey.Enter);
        _driver.Update(0.016f);

        _input.NextFrame();
        _input.held.Clear();
        _input.Press(DesktopKey.Escape);
        _driver.Update(0.016f);

        // Backspace is reported before Enter although both arrive in one update, and Enter is
        // committed as a newline.
        Assert.Equal(["ap", "<bs>", "\n", "<hidden>"], log);
        Assert.False(keyboard.visible);

        // Hidden again: the same key presses the button.
        _input.NextFrame();
        _input.Press(DesktopKey.A);
        _driver.Update(0.016f);
        Assert.True(_runtime.rightController.GetButton(ControllerButton.A));
        // Still four entries: the last key press went to the controller and typed nothing.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void KeyMapNamesEveryMappedKey()
    {
        // The space after a single letter keeps it from matching the start of a word: "P " is not
        // found in "Page Up".
        foreach (var name in new[] { "right mouse button", "arrow keys", "Page Up", "R ", "P ", "F ", "G ", "X / Y", "Tab", "T ",
                     "J ", "H ", "A / B", "U ", "1 ", "2 ", "Backspace", "Enter", "Escape" })
        {
            Assert.Contains(name, DesktopHeadsetDriver.KeyMap);
        }
    }
}

/// <summary>
/// Joins the non-parallel collection because it replaces the static runtime instance, which other
/// test classes use as well.
/// </summary>
[Collection(nameof(StaticStateCollection))]
public class DesktopHeadsetDriverInstanceTests
{
    [Fact]
    public void WithoutAGivenRuntimeTheDriverFollowsTheCurrentInstance()
    {
        var input = new FakeDesktopInput();
        var driver = new DesktopHeadsetDriver(input);
        try
        {
            // With no instance the update must pass without throwing. The driver looks the
            // instance up again on the next update, so the replacement gets the key that is still
            // held.
            HeadsetRuntime.Instance = null;
            input.Press(DesktopKey.A);
            driver.Update(0.016f);

            var replacement = new HeadsetRuntime();
            HeadsetRuntime.Instance = replacement;
            driver.Update(0.016f);
            Assert.True(replacement.rightController.GetButton(ControllerButton.A));
        }
        finally
        {
            HeadsetRuntime.Reset();
        }
    }
}
