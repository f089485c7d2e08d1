using Velmora.Headset;

namespace Velmora.Client;

/// <summary>Vibration of the right hand tracker, applied to the runtime's right controller.</summary>
public class HalvonRightHandTrackerFeedback : HalvonTrackerFeedback
{
    protected override byte srcDevice => (byte)VMRInputDeviceID.RightHandTracker;

    protected override ControllerHand runtimeController => ControllerHand.Right;
}
