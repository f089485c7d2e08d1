using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client;

/// <summary>
/// The client's camera on the standalone headset. It sits on the headset camera object, whose
/// parent is the rig's tracking space, and supplies the headset's profile, anchor, battery level
/// and recentring, the two hand trackers and the controller, and the hand trackers' vibration.
/// </summary>
public class HalvonCamera : VMRCameraBase
{
    private HalvonProfile _profile = null!;
    private HalvonControllerInputDevice? _controller;
    private HalvonLeftHandTrackerFeedback? _leftHandTrackerFeedback;
    private HalvonRightHandTrackerFeedback? _rightHandTrackerFeedback;
    private VMRAnchorComponent? _anchor;

    /// <summary>Created at the end of start-up and registered with the input manager.</summary>
    public HalvonLeftHandTrackerInputDevice? leftHandTracker { get; private set; }

    /// <summary>Created at the end of start-up and registered with the input manager.</summary>
    public HalvonRightHandTrackerInputDevice? rightHandTracker { get; private set; }

    /// <summary>
    /// The anchor poses are expressed in, or none for world space; part of the scene. The base
    /// creation step gives it to the head tracker, so set it before the component is created
    /// (on an inactive object).
    /// </summary>
    public VMRAnchorComponent? anchorComponent
    {
        get => _anchor;
        set => _anchor = value;
    }

    protected override IVMRAnchor? anchor => _anchor;

    public override VMRProfileBase profile => _profile;

    /// <summary>The headset's battery charge, 0 to 1, as the runtime reports it (0 without a runtime).</summary>
    public override float deviceBatteryLevel => HeadsetRuntime.Instance?.batteryLevel ?? 0f;

    /// <summary>Re-arms vibration polling of both hand trackers at the coming session's frame rate.</summary>
    public override void OnPreLink()
    {
        // The feedback components exist from the end of start-up; linking starts after it.
        _leftHandTrackerFeedback?.OnPreLink(profile);
        _rightHandTrackerFeedback?.OnPreLink(profile);
    }

    protected override void Awake()
    {
        // The base creation step reads the profile at once.
        _profile = new HalvonProfile();
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        _leftHandTrackerFeedback = gameObject.AddComponent<HalvonLeftHandTrackerFeedback>();
        _rightHandTrackerFeedback = gameObject.AddComponent<HalvonRightHandTrackerFeedback>();
    }

    protected override void OnRecenterPose() => HeadsetRuntime.Instance?.display?.RecenterPose();

    protected override void OnPostStart(IVMRAnchor? anchor)
    {
        // The rig's tracking space; a camera at the top of the scene has the world as its rig.
        var trackingSpace = transform.parent;
        leftHandTracker = new HalvonLeftHandTrackerInputDevice(trackingSpace, anchor);
        rightHandTracker = new HalvonRightHandTrackerInputDevice(trackingSpace, anchor);
        _controller = new HalvonControllerInputDevice();

        // The head tracker was registered by the base start step.
        var inputManager = VMRClient.inputManager;
        inputManager?.Register(leftHandTracker);
        inputManager?.Register(rightHandTracker);
        inputManager?.Register(_controller);
    }
}
