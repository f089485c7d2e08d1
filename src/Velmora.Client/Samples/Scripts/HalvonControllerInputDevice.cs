/*
 * Copies the state of both handheld controllers into the input stream, one entry per control.
 * PendInputsPerFrame looks up the left and right controllers, passes them to four small static
 * readers, and queues each result under this device and a control number. The readers turn a
 * missing controller into a rest value, so the sending code needs no null checks. Nothing is kept
 * between calls: HalvonCamera creates one instance in its post-start step and registers it with
 * the input manager.
 */
using System.Numerics;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// The two handheld controllers' sticks, triggers, buttons and touches as device 3. Every
/// control goes on every sending frame, as the runtime reports it (raw physical controls, no
/// dead zone or scaling), whether or not it changed and whether or not the controller is
/// connected. <see cref="VMRControllerControl.ButtonBack"/> is never sent.
/// </summary>
public class HalvonControllerInputDevice : VMRInputSender
{
    public override byte id => (byte)VMRInputDeviceID.Controller;

    /// <summary>
    /// Both controllers are looked up again on each call instead of being held in fields, so a null
    /// result in one frame does not carry over to the next.
    /// </summary>
    public override void PendInputsPerFrame(VMRInputStream inputStream)
    {
        // Without a runtime every control reads as at rest.
        var left = HalvonInputHelper.Controller(ControllerHand.Left);
        var right = HalvonInputHelper.Controller(ControllerHand.Right);

        inputStream.PendAxis2D(this, (byte)VMRControllerControl.Axis2DLThumbstick, Axis2D(left, ControllerAxis2D.Thumbstick));
        inputStream.PendAxis2D(this, (byte)VMRControllerControl.Axis2DRThumbstick, Axis2D(right, ControllerAxis2D.Thumbstick));
        // Triggers go as floats exactly as read: a half-pulled trigger is queued as 0.5, while
        // HalvonSampleMulticast scales the same reading to a byte, 127.
        inputStream.PendAxis(this, (byte)VMRControllerControl.AxisLIndexTrigger, Axis1D(left, ControllerAxis1D.IndexTrigger));
        inputStream.PendAxis(this, (byte)VMRControllerControl.AxisRIndexTrigger, Axis1D(right, ControllerAxis1D.IndexTrigger));
        inputStream.PendAxis(this, (byte)VMRControllerControl.AxisLHandTrigger, Axis1D(left, ControllerAxis1D.HandTrigger));
        inputStream.PendAxis(this, (byte)VMRControllerControl.AxisRHandTrigger, Axis1D(right, ControllerAxis1D.HandTrigger));
        // A and B are read from the right controller, X, Y and Start from the left. These control
        // names do not tell the hand, so the first argument alone decides it; keep the two matched
        // when adding a control.
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.ButtonA, Button(right, ControllerButton.A));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.ButtonB, Button(right, ControllerButton.B));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.ButtonX, Button(left, ControllerButton.X));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.ButtonY, Button(left, ControllerButton.Y));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.ButtonStart, Button(left, ControllerButton.Start));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.ButtonLThumbstick, Button(left, ControllerButton.Thumbstick));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.ButtonRThumbstick, Button(right, ControllerButton.Thumbstick));
        // Touches are queued apart from presses, so a finger resting on A without pressing it
        // gives TouchA 1 and ButtonA 0.
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchA, Touch(right, ControllerTouch.A));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchB, Touch(right, ControllerTouch.B));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchX, Touch(left, ControllerTouch.X));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchY, Touch(left, ControllerTouch.Y));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchLThumbstick, Touch(left, ControllerTouch.Thumbstick));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchRThumbstick, Touch(right, ControllerTouch.Thumbstick));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchLThumbRest, Touch(left, ControllerTouch.ThumbRest));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchRThumbRest, Touch(right, ControllerTouch.ThumbRest));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchLIndexTrigger, Touch(left, ControllerTouch.IndexTrigger));
        inputStream.PendByteAxis(this, (byte)VMRControllerControl.TouchRIndexTrigger, Touch(right, ControllerTouch.IndexTrigger));
    }

    /// <summary>
    /// The fallback applies only when the controller is null; a centred stick gives the same zero,
    /// so the value alone cannot tell the two cases apart.
    /// </summary>
    private static Vector2 Axis2D(HeadsetController? c, ControllerAxis2D axis) => c?.GetAxis2D(axis) ?? Vector2.Zero;

    private static float Axis1D(HeadsetController? c, ControllerAxis1D axis) => c?.GetAxis1D(axis) ?? 0f;

    /// <summary>
    /// The null test comes first and short-circuits, so GetButton is never called on a missing
    /// controller; the result is 0 or 1 only.
    /// </summary>
    private static byte Button(HeadsetController? c, ControllerButton button) => c is not null && c.GetButton(button) ? (byte)1 : (byte)0;

    private static byte Touch(HeadsetController? c, ControllerTouch touch) => c is not null && c.GetTouch(touch) ? (byte)1 : (byte)0;
}
