namespace Velmora.Headset;

/// <summary>Which tracked pose of the runtime a <see cref="HeadsetTrackedPose"/> follows.</summary>
public enum HeadsetPoseSource
{
    Head,
    LeftController,
    RightController,
}
