using System.Numerics;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// A controller as a tracked device: its connection status, its pose in the anchor's
/// frame and its battery, read from the headset runtime on every sending frame.
/// </summary>
public abstract class HalvonHandTrackerInputDevice : VMRTrackedInputDevice
{
    private readonly ControllerHand _hand;

    // The rig's tracking space, in which the runtime reports controller poses; none: the world.
    private readonly Transform? _trackingSpace;

    /// <param name="hand">the runtime controller this device reports</param>
    /// <param name="trackingSpace">the rig's tracking space (the headset camera's parent); none when the rig is the world</param>
    /// <param name="anchor">the camera's anchor, or none for world-space poses</param>
    protected HalvonHandTrackerInputDevice(ControllerHand hand, Transform? trackingSpace, IVMRAnchor? anchor)
        : base(anchor)
    {
        _hand = hand;
        _trackingSpace = trackingSpace;
    }

    /// <summary><see cref="VMRDeviceStatus.Ready"/> while the controller is connected and tracked, else <see cref="VMRDeviceStatus.Unavailable"/>.</summary>
    public byte currentStatus => HalvonInputHelper.Status(_hand);

    /// <summary>The controller's world pose (tracking space to world) re-expressed in the anchor's frame.</summary>
    public VMRPose currentPose
    {
        get
        {
            var (localPosition, localRotation) = HalvonInputHelper.LocalPose(_hand);
            var trackingToWorld = _trackingSpace?.localToWorldMatrix ?? Matrix4x4.Identity;
            return ToAnchorFrame(
                Vector3.Transform(localPosition, trackingToWorld),
                RotationOf(trackingToWorld) * localRotation);
        }
    }

    // Pose and battery go even while the controller is unavailable; the status says whether to trust them.
    public override void PendInputsPerFrame(VMRInputStream inputStream)
    {
        var pose = currentPose;
        inputStream.PendState(this, (byte)VMRHandTrackerControl.Status, currentStatus);
        inputStream.PendPose(this, (byte)VMRHandTrackerControl.Pose, pose.position, pose.rotation);
        inputStream.PendByteAxis(this, (byte)VMRHandTrackerControl.Battery, HalvonInputHelper.BatteryByte(_hand));
    }
}
