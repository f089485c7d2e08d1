using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// The head tracker every camera owns: sends the head pose in the anchor's frame and the
/// headset's battery charge in percent.
/// </summary>
public class VMRHeadTrackerInputDevice : VMRTrackedInputDevice
{
    private readonly IVMRHeadTrackerOwner _camera;
    private readonly Transform _head;

    /// <param name="camera">the camera that owns the tracker; supplies the battery level</param>
    /// <param name="anchor">the camera's anchor, or none for world-space poses</param>
    /// <param name="head">the camera's own transform, whose world pose is the head pose</param>
    public VMRHeadTrackerInputDevice(IVMRHeadTrackerOwner camera, IVMRAnchor? anchor, Transform head)
        : base(anchor)
    {
        _camera = camera ?? throw new ArgumentNullException(nameof(camera));
        _head = head ?? throw new ArgumentNullException(nameof(head));
    }

    public override byte id => (byte)VMRInputDeviceID.HeadTracker;

    /// <summary>The head pose in the anchor's frame.</summary>
    public VMRPose currentPose => ToAnchorFrame(_head.position, _head.rotation);

    public override void PendInputsPerFrame(VMRInputStream inputStream)
    {
        var pose = currentPose;
        inputStream.PendPose(this, (byte)VMRHeadTrackerControl.Pose, pose.position, pose.rotation);
        inputStream.PendByteAxis(this, (byte)VMRHeadTrackerControl.Battery, BatteryPercent(_camera.deviceBatteryLevel));
    }

    /// <summary>
    /// A level (0 to 1) as the byte sent: percent rounded half to even, low 8 bits of the
    /// integer, so a level outside 0 to 1 wraps (−1 gives 156).
    /// </summary>
    public static byte BatteryPercent(float level)
    {
        float percent = level * 100f;
        int rounded = (int)MathF.Round(percent, MidpointRounding.ToEven);
        return unchecked((byte)rounded);
    }
}
