namespace Velmora.Client;

// The input wire vocabulary shared with the server: every value is addressed by a device ID
// and a control ID, one byte each. The numbers below are the bytes sent, so they never change.

public enum VMRInputDeviceID : byte
{
    HeadTracker = 0,
    LeftHandTracker = 1,
    RightHandTracker = 2,
    Controller = 3,
    TouchScreen = 4,
}

/// <summary>Controls of the head tracker (device 0).</summary>
public enum VMRHeadTrackerControl : byte
{
    /// <summary>Pose in the anchor's frame.</summary>
    Pose = 0,
    /// <summary>Byte axis: battery charge in percent.</summary>
    Battery = 1,
}

/// <summary>Controls the hand trackers (devices 1 and 2) send to the server.</summary>
public enum VMRHandTrackerControl : byte
{
    /// <summary>State: a <see cref="VMRDeviceStatus"/>.</summary>
    Status = 0,
    /// <summary>Pose in the anchor's frame.</summary>
    Pose = 1,
    /// <summary>Byte axis: percent, 255 when the runtime reports none.</summary>
    Battery = 2,
}

/// <summary>Controls of the hand trackers (devices 1 and 2) that the server sends back.</summary>
public enum VMRHandTrackerFeedbackControl : byte
{
    RenderOnClient = 0,
    /// <summary>Pointer hit: origin, hit position, hit normal.</summary>
    RaycastHit = 1,
    /// <summary>Vibration: frequency and amplitude.</summary>
    Vibration = 2,
}

public enum VMRDeviceStatus : byte
{
    Unavailable = 0,
    Ready = 1,
}

/// <summary>
/// Controls of the controller (device 3). Axes are floats; buttons and touches go as byte
/// axes, 1 for pressed or touched and 0 otherwise.
/// </summary>
public enum VMRControllerControl : byte
{
    Axis2DLThumbstick = 0,
    Axis2DRThumbstick = 1,
    AxisLIndexTrigger = 2,
    AxisRIndexTrigger = 3,
    AxisLHandTrigger = 4,
    AxisRHandTrigger = 5,
    ButtonA = 6,
    ButtonB = 7,
    ButtonX = 8,
    ButtonY = 9,
    ButtonStart = 10,
    ButtonBack = 11,
    ButtonLThumbstick = 12,
    ButtonRThumbstick = 13,
    TouchA = 14,
    TouchB = 15,
    TouchX = 16,
    TouchY = 17,
    TouchLThumbstick = 18,
    TouchRThumbstick = 19,
    TouchLThumbRest = 20,
    TouchRThumbRest = 21,
    TouchLIndexTrigger = 22,
    TouchRIndexTrigger = 23,
}

/// <summary>
/// Controls of the touch screen (device 4): ten touch slots, 0 to 9, each carried by touch
/// values (position, phase, active).
/// </summary>
public enum VMRTouchScreenControl : byte
{
    TouchIndexStart = 0,
    TouchIndexEnd = 9,
}

/// <summary>The state of a touch value. There is no value for a touch that has just begun.</summary>
public enum VMRTouchPhase : byte
{
    Ended = 0,
    Canceled = 1,
    Stationary = 2,
    Moved = 3,
}

/// <summary>The direction argument of the stream's activity readers.</summary>
public enum VMRInputDirection : byte
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
