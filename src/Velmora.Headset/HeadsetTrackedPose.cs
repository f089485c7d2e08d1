using Velmora.Game;

namespace Velmora.Headset;

/// <summary>
/// Moves its object to a tracked pose of <see cref="HeadsetRuntime.Instance"/> every frame:
/// the local position and rotation become the runtime's tracking-space pose, so the object's
/// parent plays the rig's tracking space. Put it on the headset camera and on each
/// controller's object.
/// </summary>
public sealed class HeadsetTrackedPose : Behaviour
{
    public HeadsetPoseSource source { get; set; } = HeadsetPoseSource.Head;

    /// <summary>Copies the pose now (also done at start and in every update).</summary>
    public void Apply()
    {
        var runtime = HeadsetRuntime.Instance;
        if (runtime is null)
            return;
        switch (source)
        {
            case HeadsetPoseSource.Head:
                transform.SetLocalPositionAndRotation(runtime.headLocalPosition, runtime.headLocalRotation);
                break;
            case HeadsetPoseSource.LeftController:
                transform.SetLocalPositionAndRotation(runtime.leftController.localPosition, runtime.leftController.localRotation);
                break;
            case HeadsetPoseSource.RightController:
                transform.SetLocalPositionAndRotation(runtime.rightController.localPosition, runtime.rightController.localRotation);
                break;
        }
    }

    protected override void Start() => Apply();

    protected override void Update() => Apply();
}
