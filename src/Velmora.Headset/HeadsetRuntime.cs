using System.Numerics;

namespace Velmora.Headset;

/// <summary>
/// The simulated headset runtime: everything a vendor runtime tells a headset application,
/// each value settable (by the desktop driver, by tests). Main thread only.
/// </summary>
/// <remarks>
/// <see cref="Instance"/> is the process's runtime; null means the runtime (its manager) is
/// not there at all, which applications must tolerate. Tests install a fresh one with
/// <see cref="Reset"/> or assign their own.
/// </remarks>
public sealed class HeadsetRuntime
{
    private readonly HeadsetDisplay _display;
    private readonly HeadsetBoundary _boundary = new();
    private Vector3 _headLocalPosition = new(0f, 1.6f, 0f);
    private Quaternion _headLocalRotation = Quaternion.Identity;
    private float _batteryLevel = 0.85f;
    private bool _passthroughEnabled;

    public HeadsetRuntime()
    {
        _display = new HeadsetDisplay(this);
        leftController = new HeadsetController(ControllerHand.Left);
        rightController = new HeadsetController(ControllerHand.Right);
    }

    /// <summary>The process's headset runtime, or null when there is none.</summary>
    public static HeadsetRuntime? Instance { get; set; } = new();

    /// <summary>Installs a new runtime with default values as <see cref="Instance"/> and returns it.</summary>
    public static HeadsetRuntime Reset()
    {
        var runtime = new HeadsetRuntime();
        Instance = runtime;
        return runtime;
    }

    /// <summary>Whether the runtime has a display object; when false <see cref="display"/> is null.</summary>
    public bool hasDisplay { get; set; } = true;

    /// <summary>The display, or null when the runtime has no display object.</summary>
    public HeadsetDisplay? display => hasDisplay ? _display : null;

    /// <summary>Whether the runtime has a boundary service; when false <see cref="boundary"/> is null.</summary>
    public bool hasBoundary { get; set; } = true;

    /// <summary>The play-area boundary service, or null when the runtime has none.</summary>
    public HeadsetBoundary? boundary => hasBoundary ? _boundary : null;

    /// <summary>True while the headset is being worn.</summary>
    public bool userPresent { get; set; } = true;

    /// <summary>Raised with the new state when <see cref="passthroughEnabled"/> changes.</summary>
    public event Action<bool>? PassthroughChanged;

    /// <summary>Whether the passthrough camera view is shown behind the application's layers.</summary>
    public bool passthroughEnabled
    {
        get => _passthroughEnabled;
        set
        {
            if (_passthroughEnabled == value)
                return;
            _passthroughEnabled = value;
            PassthroughChanged?.Invoke(value);
        }
    }

    public HeadsetEye leftEye { get; } = new();

    public HeadsetEye rightEye { get; } = new();

    public HeadsetUserProfile userProfile { get; } = new();

    public HeadsetController leftController { get; }

    public HeadsetController rightController { get; }

    public HeadsetController GetController(ControllerHand hand) => hand switch
    {
        ControllerHand.Left => leftController,
        ControllerHand.Right => rightController,
        _ => throw new ArgumentOutOfRangeException(nameof(hand), hand, "unknown controller hand"),
    };

    public VirtualKeyboard keyboard { get; } = new();

    /// <summary>The headset's own battery charge, a fraction from 0 to 1.</summary>
    public float batteryLevel
    {
        get => _batteryLevel;
        set => _batteryLevel = value is >= 0f and <= 1f ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "battery level must be between 0 and 1");
    }

    /// <summary>The runtime's system-headset code (8 and 9 are the standalone models).</summary>
    public int systemHeadsetType { get; set; } = 8;

    /// <summary>The head's position in the rig's tracking space (floor level at y = 0), metres.</summary>
    public Vector3 headLocalPosition
    {
        get => _headLocalPosition;
        set => _headLocalPosition = CheckFinite(value, nameof(headLocalPosition));
    }

    /// <summary>The head's rotation in the rig's tracking space; stored normalised.</summary>
    public Quaternion headLocalRotation
    {
        get => _headLocalRotation;
        set => _headLocalRotation = CheckRotation(value, nameof(headLocalRotation));
    }

    /// <summary>
    /// Starts a new input frame: the controllers remember their current buttons and triggers,
    /// against which the next button-down and button-up queries compare. Called once per
    /// frame by whatever feeds the runtime, before it writes that frame's readings.
    /// </summary>
    public void BeginInputFrame()
    {
        leftController.LatchFrame();
        rightController.LatchFrame();
    }

    // The head's heading becomes +Z and its floor position the origin; controllers follow.
    internal void RecenterTracking()
    {
        var forward = Vector3.Transform(Vector3.UnitZ, _headLocalRotation);
        float yaw = MathF.Atan2(forward.X, forward.Z);
        var undoYaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw);
        var shift = Vector3.Transform(new Vector3(-_headLocalPosition.X, 0f, -_headLocalPosition.Z), undoYaw);
        _headLocalPosition = Vector3.Transform(_headLocalPosition, undoYaw) + shift;
        _headLocalRotation = Quaternion.Normalize(undoYaw * _headLocalRotation);
        leftController.Transform(undoYaw, shift);
        rightController.Transform(undoYaw, shift);
    }

    internal static Vector3 CheckFinite(Vector3 value, string name) =>
        float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value
            : throw new ArgumentException($"{name} must be finite", name);

    internal static Quaternion CheckRotation(Quaternion value, string name)
    {
        float length = value.Length();
        if (!float.IsFinite(length) || length < 1e-6f)
            throw new ArgumentException($"{name} must be a non-zero finite quaternion", name);
        return Quaternion.Normalize(value);
    }
}
