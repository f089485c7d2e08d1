namespace Velmora.Headset;

/// <summary>Gamepad buttons by position; the Xbox labels are in the comments.</summary>
public enum DesktopGamepadButton
{
    /// <summary>Xbox A.</summary>
    FaceDown,
    /// <summary>Xbox B.</summary>
    FaceRight,
    /// <summary>Xbox X.</summary>
    FaceLeft,
    /// <summary>Xbox Y.</summary>
    FaceUp,
    LeftBumper,
    RightBumper,
    /// <summary>Menu / Start.</summary>
    Start,
    LeftStick,
    RightStick,
}
