using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>The left controller as hand tracker 1: status, pose in the anchor's frame and battery.</summary>
public class HalvonLeftHandTrackerInputDevice : HalvonHandTrackerInputDevice
{
    /// <param name="trackingSpace">the rig's tracking space (the headset camera's parent); none when the rig is the world</param>
    /// <param name="anchor">the camera's anchor, or none for world-space poses</param>
    public HalvonLeftHandTrackerInputDevice(Transform? trackingSpace, IVMRAnchor? anchor)
        : base(ControllerHand.Left, trackingSpace, anchor)
    {
    }

    public override byte id => (byte)VMRInputDeviceID.LeftHandTracker;
}
