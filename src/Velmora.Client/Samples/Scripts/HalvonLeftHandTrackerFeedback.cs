using Velmora.Headset;

namespace Velmora.Client;

/// <summary>Vibration of the left hand tracker, applied to the runtime's left controller.</summary>
public class HalvonLeftHandTrackerFeedback : HalvonTrackerFeedback
{
    protected override byte srcDevice => (byte)VMRInputDeviceID.LeftHandTracker;

    protected override ControllerHand runtimeController => ControllerHand.Left;
}
