using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>The right controller as hand tracker 2: status, pose in the anchor's frame and battery.</summary>
public class HalvonRightHandTrackerInputDevice : HalvonHandTrackerInputDevice
{
    /// <param name="trackingSpace">the rig's tracking space (the headset camera's parent); none when the rig is the world</param>
    /// <param name="anchor">the camera's anchor, or none for world-space poses</param>
    public HalvonRightHandTrackerInputDevice(Transform? trackingSpace, IVMRAnchor? anchor)
        : base(ControllerHand.Right, trackingSpace, anchor)
    {
    }

    public override byte id => (byte)VMRInputDeviceID.RightHandTracker;
}
