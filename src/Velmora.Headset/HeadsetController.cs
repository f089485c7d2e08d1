using System.Numerics;

namespace Velmora.Headset;

/// <summary>
/// One handheld controller as the runtime reports it: raw buttons, touches and axes of the
/// physical control (no handedness remapping), its pose in tracking space, connection,
/// tracking, battery and the vibration the application asked for.
/// </summary>
/// <remarks>
/// Edge queries (<see cref="GetButtonDown"/>, <see cref="GetButtonUp"/>) compare the current
/// reading with the one latched by the last <see cref="HeadsetRuntime.BeginInputFrame"/>,
/// which whatever feeds the runtime calls once per frame before it writes new readings.
/// A control the controller does not have (A on the left controller, X on the right one)
/// always reads as released; setting it is an error.
/// </remarks>
public sealed class HeadsetController
{
    /// <summary>Axis value at or above which a trigger counts as a pressed button.</summary>
    public const float TriggerPressThreshold = 0.5f;

    private const int ButtonCount = 8;
    private const int TouchCount = 7;
    private const int Axis1DCount = 2;
    private const int Axis2DCount = 1;

    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _previousButtons = new bool[ButtonCount];
    private readonly bool[] _touches = new bool[TouchCount];
    private readonly float[] _axes1D = new float[Axis1DCount];
    private readonly float[] _previousAxes1D = new float[Axis1DCount];
    private readonly Vector2[] _axes2D = new Vector2[Axis2DCount];

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private byte _batteryPercent = 80;
    private float _vibrationFrequency;
    private float _vibrationAmplitude;

    public HeadsetController(ControllerHand hand)
    {
        if (hand is not (ControllerHand.Left or ControllerHand.Right))
            throw new ArgumentOutOfRangeException(nameof(hand), hand, "unknown controller hand");
        this.hand = hand;
        _localPosition = hand == ControllerHand.Left ? new Vector3(-0.2f, 1.3f, 0.35f) : new Vector3(0.2f, 1.3f, 0.35f);
    }

    public ControllerHand hand { get; }

    /// <summary>True when the runtime sees the controller (paired, switched on).</summary>
    public bool connected { get; set; } = true;

    /// <summary>True when the runtime tracks the controller's position.</summary>
    public bool positionTracked { get; set; } = true;

    /// <summary>Remaining battery charge in percent, 0 to 100.</summary>
    public byte batteryPercent
    {
        get => _batteryPercent;
        set
        {
            if (value > 100)
                throw new ArgumentOutOfRangeException(nameof(value), value, "battery percent must be 0 to 100");
            _batteryPercent = value;
        }
    }

    /// <summary>Position in the rig's tracking space, metres.</summary>
    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = HeadsetRuntime.CheckFinite(value, nameof(localPosition));
    }

    /// <summary>Rotation in the rig's tracking space; stored normalised.</summary>
    public Quaternion localRotation
    {
        get => _localRotation;
        set => _localRotation = HeadsetRuntime.CheckRotation(value, nameof(localRotation));
    }

    /// <summary>Vibration frequency last set by the application, 0 to 1.</summary>
    public float vibrationFrequency => _vibrationFrequency;

    /// <summary>Vibration amplitude last set by the application, 0 to 1.</summary>
    public float vibrationAmplitude => _vibrationAmplitude;

    /// <summary>True while a non-zero amplitude is set.</summary>
    public bool vibrating => _vibrationAmplitude > 0f;

    /// <summary>How many times the application called <see cref="SetVibration"/>.</summary>
    public int vibrationCallCount { get; private set; }

    /// <summary>True when this controller physically has the button.</summary>
    public bool HasButton(ControllerButton button) => button switch
    {
        ControllerButton.A or ControllerButton.B => hand == ControllerHand.Right,
        ControllerButton.X or ControllerButton.Y or ControllerButton.Start => hand == ControllerHand.Left,
        ControllerButton.Thumbstick or ControllerButton.IndexTrigger or ControllerButton.HandTrigger => true,
        _ => false,
    };

    /// <summary>True when this controller physically has the touch sensor.</summary>
    public bool HasTouch(ControllerTouch touch) => touch switch
    {
        ControllerTouch.A or ControllerTouch.B => hand == ControllerHand.Right,
        ControllerTouch.X or ControllerTouch.Y => hand == ControllerHand.Left,
        ControllerTouch.Thumbstick or ControllerTouch.ThumbRest or ControllerTouch.IndexTrigger => true,
        _ => false,
    };

    public bool GetButton(ControllerButton button) => ReadButton(button, _buttons, _axes1D);

    /// <summary>True when the button is pressed now and was not at the last input frame.</summary>
    public bool GetButtonDown(ControllerButton button) =>
        ReadButton(button, _buttons, _axes1D) && !ReadButton(button, _previousButtons, _previousAxes1D);

    /// <summary>True when the button is released now and was pressed at the last input frame.</summary>
    public bool GetButtonUp(ControllerButton button) =>
        !ReadButton(button, _buttons, _axes1D) && ReadButton(button, _previousButtons, _previousAxes1D);

    /// <summary>Sets a physical button. The trigger "buttons" follow their axes and cannot be set.</summary>
    public void SetButton(ControllerButton button, bool pressed)
    {
        if (button is ControllerButton.IndexTrigger or ControllerButton.HandTrigger)
            throw new ArgumentException($"{button} follows its trigger axis; set the axis instead", nameof(button));
        if (!HasButton(button))
            throw new ArgumentException($"the {Describe()} has no {button} button", nameof(button));
        _buttons[(int)button] = pressed;
    }

    public bool GetTouch(ControllerTouch touch) => HasTouch(touch) && _touches[(int)touch];

    public void SetTouch(ControllerTouch touch, bool touched)
    {
        if (!HasTouch(touch))
            throw new ArgumentException($"the {Describe()} has no {touch} touch sensor", nameof(touch));
        _touches[(int)touch] = touched;
    }

    public float GetAxis1D(ControllerAxis1D axis) => _axes1D[Axis1DIndex(axis)];

    /// <summary>Sets a trigger axis, 0 to 1.</summary>
    public void SetAxis1D(ControllerAxis1D axis, float value)
    {
        int index = Axis1DIndex(axis);
        if (!(value >= 0f && value <= 1f))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{axis} must be between 0 and 1");
        _axes1D[index] = value;
    }

    public Vector2 GetAxis2D(ControllerAxis2D axis) => _axes2D[Axis2DIndex(axis)];

    /// <summary>Sets a 2D axis; each component -1 to 1.</summary>
    public void SetAxis2D(ControllerAxis2D axis, Vector2 value)
    {
        int index = Axis2DIndex(axis);
        if (!(value.X >= -1f && value.X <= 1f && value.Y >= -1f && value.Y <= 1f))
            throw new ArgumentOutOfRangeException(nameof(value), value, $"{axis} components must be between -1 and 1");
        _axes2D[index] = value;
    }

    /// <summary>
    /// Sets the vibration; both values must lie in 0..1 (callers clamp what they receive).
    /// An amplitude of 0 stops it.
    /// </summary>
    public void SetVibration(float frequency, float amplitude)
    {
        if (!(frequency >= 0f && frequency <= 1f))
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "vibration frequency must be between 0 and 1");
        if (!(amplitude >= 0f && amplitude <= 1f))
            throw new ArgumentOutOfRangeException(nameof(amplitude), amplitude, "vibration amplitude must be between 0 and 1");
        _vibrationFrequency = frequency;
        _vibrationAmplitude = amplitude;
        vibrationCallCount++;
    }

    /// <summary>Releases every button, touch and axis (a controller put down).</summary>
    public void ClearControls()
    {
        Array.Clear(_buttons);
        Array.Clear(_touches);
        Array.Clear(_axes1D);
        Array.Clear(_axes2D);
    }

    internal void LatchFrame()
    {
        Array.Copy(_buttons, _previousButtons, ButtonCount);
        Array.Copy(_axes1D, _previousAxes1D, Axis1DCount);
    }

    internal void Transform(Quaternion rotation, Vector3 translation)
    {
        _localPosition = Vector3.Transform(_localPosition, rotation) + translation;
        _localRotation = Quaternion.Normalize(rotation * _localRotation);
    }

    private bool ReadButton(ControllerButton button, bool[] buttons, float[] axes)
    {
        if (!HasButton(button))
            return false;
        return button switch
        {
            ControllerButton.IndexTrigger => axes[(int)ControllerAxis1D.IndexTrigger] >= TriggerPressThreshold,
            ControllerButton.HandTrigger => axes[(int)ControllerAxis1D.HandTrigger] >= TriggerPressThreshold,
            _ => buttons[(int)button],
        };
    }

    private static int Axis1DIndex(ControllerAxis1D axis) =>
        (uint)axis < Axis1DCount ? (int)axis : throw new ArgumentOutOfRangeException(nameof(axis), axis, "unknown axis");

    private static int Axis2DIndex(ControllerAxis2D axis) =>
        (uint)axis < Axis2DCount ? (int)axis : throw new ArgumentOutOfRangeException(nameof(axis), axis, "unknown axis");

    private string Describe() => hand == ControllerHand.Left ? "left controller" : "right controller";
}
