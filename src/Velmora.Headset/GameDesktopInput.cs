/*
 * Adapts the engine's static input to what the desktop driver reads. Update takes the readings
 * that need a stored value: the mouse movement since the previous call, the pointer's place in an
 * eye's view, and the gamepad slot in use. Keys, typed text, mouse buttons and gamepad controls
 * are passed straight through when asked for, the gamepad ones using the slot that Update chose.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.Headset;

/// <summary>
/// <see cref="IDesktopInput"/> over the engine's <see cref="Input"/>: keyboard, mouse and the
/// first connected gamepad. Call <see cref="Update"/> once per frame, before reading, so the
/// mouse movement is measured.
/// </summary>
public sealed class GameDesktopInput : IDesktopInput
{
    private const int MaxGamepads = 4;

    /// <summary>
    /// Null until the first Update, so that the first frame reports no movement rather than a jump
    /// from the origin.
    /// </summary>
    private Vector2? _lastMousePosition;
    private Vector2 _mouseDelta;
    private Vector2? _mouseInEyeView;
    /// <summary>
    /// Slot of the gamepad in use, or -1 for none.
    /// </summary>
    private int _pad = -1;

    public void Update()
    {
        var position = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        // The engine counts pixels upwards from the bottom; the driver wants +y downwards.
        _mouseDelta = _lastMousePosition is { } last ? new Vector2(position.X - last.X, last.Y - position.Y) : Vector2.Zero;
        // Stored on every call, whether or not the user is looking around, so pressing the right
        // button later does not turn the head by the movement made before.
        _lastMousePosition = position;
        // Cleared first, so a pointer outside the target, or a missing render device, gives null
        // and the right controller simply follows the head.
        _mouseInEyeView = null;
        if (RenderDevice.current is { } device)
        {
            var (width, height) = device.GetTargetSize(null, MonoOrStereoscopicEye.Mono);
            if (width > 1 && height > 0 && position.X >= 0 && position.X < width && position.Y >= 0 && position.Y < height)
            {
                // Treats the target as two eye views side by side and folds both halves onto one
                // 0..1 range. At 1920 by 1080, the mouse at (1440, 810) gives X = 480 / 960 = 0.5
                // and Y = 1 - 0.75 = 0.25, measured from the top.
                float half = width / 2f;
                _mouseInEyeView = new Vector2(position.X % half / half, 1f - position.Y / height);
            }
        }

        // Searched anew each frame, so unplugging a gamepad moves on to the next connected slot,
        // and the lowest slot wins.
        _pad = -1;
        for (int pad = 0; pad < MaxGamepads && _pad < 0; pad++)
        {
            if (Input.IsGamepadConnected(pad))
                _pad = pad;
        }
    }

    public bool IsKeyDown(DesktopKey key) => Input.GetKey(ToKeyCode(key));

    /// <summary>
    /// True only in the frame the key goes down, unlike IsKeyDown, which stays true while it is
    /// held.
    /// </summary>
    public bool IsKeyPressed(DesktopKey key) => Input.GetKeyDown(ToKeyCode(key));

    public string typedText => Input.inputString;

    public Vector2 mouseDelta => _mouseDelta;

    public Vector2? mouseInEyeView => _mouseInEyeView;

    public bool IsMouseButtonDown(DesktopMouseButton button) => Input.GetMouseButton(button switch
    {
        DesktopMouseButton.Left => 0,
        DesktopMouseButton.Right => 1,
        DesktopMouseButton.Middle => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "unknown mouse button"),
    });

    public bool gamepadConnected => _pad >= 0;

    /// <summary>
    /// Reads as centred without a gamepad, so callers need not check first.
    /// </summary>
    public Vector2 GetGamepadStick(ControllerHand side) => _pad < 0 ? Vector2.Zero : side == ControllerHand.Left
        ? new Vector2(Input.GetGamepadAxis(_pad, GamepadAxis.LeftX), Input.GetGamepadAxis(_pad, GamepadAxis.LeftY))
        : new Vector2(Input.GetGamepadAxis(_pad, GamepadAxis.RightX), Input.GetGamepadAxis(_pad, GamepadAxis.RightY));

    public float GetGamepadTrigger(ControllerHand side) => _pad < 0 ? 0f
        : Input.GetGamepadAxis(_pad, side == ControllerHand.Left ? GamepadAxis.LeftTrigger : GamepadAxis.RightTrigger);

    /// <summary>
    /// Without a gamepad the mapping is never evaluated, so an unknown button throws only while one
    /// is connected.
    /// </summary>
    public bool IsGamepadButtonDown(DesktopGamepadButton button) => _pad >= 0 && Input.GetGamepadButton(_pad, button switch
    {
        DesktopGamepadButton.FaceDown => GamepadButton.South,
        DesktopGamepadButton.FaceRight => GamepadButton.East,
        DesktopGamepadButton.FaceLeft => GamepadButton.West,
        DesktopGamepadButton.FaceUp => GamepadButton.North,
        DesktopGamepadButton.LeftBumper => GamepadButton.LeftShoulder,
        DesktopGamepadButton.RightBumper => GamepadButton.RightShoulder,
        DesktopGamepadButton.Start => GamepadButton.Start,
        DesktopGamepadButton.LeftStick => GamepadButton.LeftStick,
        DesktopGamepadButton.RightStick => GamepadButton.RightStick,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, "unknown gamepad button"),
    });

    /// <summary>
    /// A key added to DesktopKey needs an arm here too, or reading it throws.
    /// </summary>
    private static KeyCode ToKeyCode(DesktopKey key) => key switch
    {
        DesktopKey.Up => KeyCode.UpArrow,
        DesktopKey.Down => KeyCode.DownArrow,
        DesktopKey.Left => KeyCode.LeftArrow,
        DesktopKey.Right => KeyCode.RightArrow,
        DesktopKey.PageUp => KeyCode.PageUp,
        DesktopKey.PageDown => KeyCode.PageDown,
        DesktopKey.A => KeyCode.A,
        DesktopKey.B => KeyCode.B,
        DesktopKey.X => KeyCode.X,
        DesktopKey.Y => KeyCode.Y,
        DesktopKey.F => KeyCode.F,
        DesktopKey.G => KeyCode.G,
        DesktopKey.H => KeyCode.H,
        DesktopKey.J => KeyCode.J,
        DesktopKey.T => KeyCode.T,
        DesktopKey.U => KeyCode.U,
        DesktopKey.R => KeyCode.R,
        DesktopKey.P => KeyCode.P,
        DesktopKey.Tab => KeyCode.Tab,
        DesktopKey.Digit1 => KeyCode.Alpha1,
        DesktopKey.Digit2 => KeyCode.Alpha2,
        DesktopKey.Backspace => KeyCode.Backspace,
        DesktopKey.Enter => KeyCode.Return,
        DesktopKey.Escape => KeyCode.Escape,
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "unknown key"),
    };
}
