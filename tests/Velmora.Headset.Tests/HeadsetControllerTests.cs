/*
 * Pins down the input model of a scripted headset controller: which buttons and touches each hand
 * has, how press and release edges arise, and which axis, vibration and pose values are accepted.
 * Tests write state through the setters and read it back from the same object. The edge tests take
 * their controller from a HeadsetRuntime, because BeginInputFrame on the runtime moves the
 * baseline that GetButtonDown and GetButtonUp compare with. Where a write must be refused, a later
 * read often shows that the earlier state survived.
 */
using System.Numerics;

namespace Velmora.Headset.Tests;

public class HeadsetControllerTests
{
    /// <summary>
    /// X, Y and Start belong to the left hand, A and B to the right, and Thumbstick to both, so a
    /// button's validity depends on the pair and not on the button alone.
    /// </summary>
    [Theory]
    [InlineData(ControllerHand.Left, ControllerButton.X, true)]
    [InlineData(ControllerHand.Left, ControllerButton.Y, true)]
    [InlineData(ControllerHand.Left, ControllerButton.Start, true)]
    [InlineData(ControllerHand.Left, ControllerButton.Thumbstick, true)]
    [InlineData(ControllerHand.Left, ControllerButton.A, false)]
    [InlineData(ControllerHand.Left, ControllerButton.B, false)]
    [InlineData(ControllerHand.Right, ControllerButton.A, true)]
    [InlineData(ControllerHand.Right, ControllerButton.B, true)]
    [InlineData(ControllerHand.Right, ControllerButton.Thumbstick, true)]
    [InlineData(ControllerHand.Right, ControllerButton.X, false)]
    [InlineData(ControllerHand.Right, ControllerButton.Start, false)]
    public void Buttons_exist_only_on_their_physical_controller(ControllerHand hand, ControllerButton button, bool present)
    {
        var controller = new HeadsetRuntime().GetController(hand);
        if (present)
        {
            controller.SetButton(button, true);
            Assert.True(controller.GetButton(button));
            controller.SetButton(button, false);
            Assert.False(controller.GetButton(button));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => controller.SetButton(button, true));
            // Reading is lenient where writing is strict: a button this hand lacks reads as false
            // instead of throwing, so callers can poll both hands for the same button.
            Assert.False(controller.GetButton(button));
        }
    }

    /// <summary>
    /// Touches follow the same split by hand. IndexTrigger can be set directly as a touch, while
    /// the button of that name is refused by SetButton because it is derived from an axis.
    /// </summary>
    [Theory]
    [InlineData(ControllerHand.Left, ControllerTouch.X, true)]
    [InlineData(ControllerHand.Left, ControllerTouch.ThumbRest, true)]
    [InlineData(ControllerHand.Left, ControllerTouch.A, false)]
    [InlineData(ControllerHand.Right, ControllerTouch.B, true)]
    [InlineData(ControllerHand.Right, ControllerTouch.IndexTrigger, true)]
    [InlineData(ControllerHand.Right, ControllerTouch.Y, false)]
    public void TouchesExistOnlyOnTheirPhysicalController(ControllerHand hand, ControllerTouch touch, bool present)
    {
        var controller = new HeadsetController(hand);
        if (present)
        {
            controller.SetTouch(touch, true);
            Assert.True(controller.GetTouch(touch));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => controller.SetTouch(touch, true));
            Assert.False(controller.GetTouch(touch));
        }
    }

    [Fact]
    public void ButtonEdgesCompareWithTheLastInputFrame()
    {
        var runtime = new HeadsetRuntime();
        var right = runtime.rightController;

        right.SetButton(ControllerButton.A, true);
        // Down means held now but not held at the last BeginInputFrame. No frame has begun yet, so
        // the baseline is the initial released state.
        Assert.True(right.GetButtonDown(ControllerButton.A));
        Assert.False(right.GetButtonUp(ControllerButton.A));

        // Starting a frame makes the current state the baseline: A still reads as held but no
        // longer as just pressed.
        runtime.BeginInputFrame();
        Assert.True(right.GetButton(ControllerButton.A));
        Assert.False(right.GetButtonDown(ControllerButton.A));

        right.SetButton(ControllerButton.A, false);
        Assert.True(right.GetButtonUp(ControllerButton.A));
        runtime.BeginInputFrame();
        Assert.False(right.GetButtonUp(ControllerButton.A));
    }

    [Fact]
    public void TriggerButtonsFollowTheirAxesAndCannotBeSet()
    {
        var runtime = new HeadsetRuntime();
        var left = runtime.leftController;

        // 0.49 leaves the button released and 0.5 presses it, so the threshold itself counts as
        // pressed. The hand trigger has its own axis and stays up.
        left.SetAxis1D(ControllerAxis1D.IndexTrigger, 0.49f);
        Assert.False(left.GetButton(ControllerButton.IndexTrigger));
        left.SetAxis1D(ControllerAxis1D.IndexTrigger, 0.5f);
        Assert.True(left.GetButtonDown(ControllerButton.IndexTrigger));
        Assert.False(left.GetButton(ControllerButton.HandTrigger));

        // The pressed state must become the baseline first. Without this call the fall to 0 would
        // be compared with a released button and give no up edge.
        runtime.BeginInputFrame();
        left.SetAxis1D(ControllerAxis1D.IndexTrigger, 0f);
        Assert.True(left.GetButtonUp(ControllerButton.IndexTrigger));

        // Trigger buttons have the axis as their one source; a direct write could make button and
        // axis disagree, so both throw.
        Assert.Throws<ArgumentException>(() => left.SetButton(ControllerButton.IndexTrigger, true));
        Assert.Throws<ArgumentException>(() => left.SetButton(ControllerButton.HandTrigger, true));
    }

    [Theory]
    [InlineData(-0.01f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    public void TriggerAxesRejectValuesOutside0To1(float value)
    {
        var controller = new HeadsetController(ControllerHand.Right);
        // A value other than the default is stored first, so the last read proves that a refused
        // write changes nothing. NaN has its own case because it compares false with both limits
        // and would slip past a plain "below 0 or above 1" test.
        controller.SetAxis1D(ControllerAxis1D.HandTrigger, 0.3f);
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.SetAxis1D(ControllerAxis1D.HandTrigger, value));
        Assert.Equal(0.3f, controller.GetAxis1D(ControllerAxis1D.HandTrigger));
    }

    [Fact]
    public void ThumbstickAcceptsFullRangeAndRejectsBeyond()
    {
        var controller = new HeadsetController(ControllerHand.Left);
        // (-1, 1) is about 1.41 long, so the limit applies to each component and not to the
        // stick's distance from the centre.
        controller.SetAxis2D(ControllerAxis2D.Thumbstick, new Vector2(-1f, 1f));
        Assert.Equal(new Vector2(-1f, 1f), controller.GetAxis2D(ControllerAxis2D.Thumbstick));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.SetAxis2D(ControllerAxis2D.Thumbstick, new Vector2(0f, 1.5f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.SetAxis2D(ControllerAxis2D.Thumbstick, new Vector2(float.NaN, 0f)));
        Assert.Equal(new Vector2(-1f, 1f), controller.GetAxis2D(ControllerAxis2D.Thumbstick));
    }

    [Fact]
    public void VibrationKeepsValidValuesAndRejectsUnclampedOnes()
    {
        var controller = new HeadsetController(ControllerHand.Right);
        controller.SetVibration(0.4f, 0.4f);
        Assert.True(controller.vibrating);
        Assert.Equal((0.4f, 0.4f), (controller.vibrationFrequency, controller.vibrationAmplitude));

        Assert.Throws<ArgumentOutOfRangeException>(() => controller.SetVibration(1.5f, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.SetVibration(0.5f, -0.2f));
        Assert.Throws<ArgumentOutOfRangeException>(() => controller.SetVibration(float.NaN, 0.5f));
        // The three refused calls are not counted; only the first valid one is.
        Assert.Equal(1, controller.vibrationCallCount);

        // Zero for both values is a valid call that stops the vibration, so it raises the count to
        // 2.
        controller.SetVibration(0f, 0f);
        Assert.False(controller.vibrating);
        Assert.Equal(2, controller.vibrationCallCount);
    }

    [Fact]
    public void PoseBatteryAndConnectionAreSettableAndChecked()
    {
        var controller = new HeadsetController(ControllerHand.Left);
        controller.localPosition = new Vector3(1f, 2f, 3f);
        // This quaternion has length 2, and the setter normalises it: the read below gives (0, 1,
        // 0, 0).
        controller.localRotation = new Quaternion(0f, 2f, 0f, 0f);
        controller.connected = false;
        controller.positionTracked = false;
        controller.batteryPercent = 37;

        Assert.Equal(new Vector3(1f, 2f, 3f), controller.localPosition);
        Assert.Equal(new Quaternion(0f, 1f, 0f, 0f), controller.localRotation);
        Assert.False(controller.connected);
        Assert.False(controller.positionTracked);
        Assert.Equal(37, controller.batteryPercent);

        Assert.Throws<ArgumentOutOfRangeException>(() => controller.batteryPercent = 101);
        Assert.Throws<ArgumentException>(() => controller.localPosition = new Vector3(float.NaN, 0f, 0f));
        // The default quaternion is all zeros and has no length to normalise by, so it is refused
        // and not turned into the identity.
        Assert.Throws<ArgumentException>(() => controller.localRotation = default);
    }
}
