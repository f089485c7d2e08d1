using System.Numerics;

namespace Velmora.Headset;

/// <summary>
/// The desktop's keyboard, mouse and first gamepad as read once for the current frame.
/// </summary>
public interface IDesktopInput
{
    /// <summary>True while the key is held.</summary>
    bool IsKeyDown(DesktopKey key);

    /// <summary>True on the frame the key went down.</summary>
    bool IsKeyPressed(DesktopKey key);

    /// <summary>The printable characters typed this frame, in order (no control characters).</summary>
    string typedText { get; }

    /// <summary>Mouse movement since the last frame, in pixels; +y is downwards.</summary>
    Vector2 mouseDelta { get; }

    bool IsMouseButtonDown(DesktopMouseButton button);

    /// <summary>
    /// Where the mouse is in the eye view under it (the window shows the two eyes side by side),
    /// 0..1 from that view's top-left corner; null when the device cannot tell.
    /// </summary>
    Vector2? mouseInEyeView => null;

    bool gamepadConnected { get; }

    /// <summary>A gamepad stick, each component -1 to 1, +y pushed away from the user.</summary>
    Vector2 GetGamepadStick(ControllerHand side);

    /// <summary>A gamepad trigger, 0 to 1.</summary>
    float GetGamepadTrigger(ControllerHand side);

    bool IsGamepadButtonDown(DesktopGamepadButton button);
}
