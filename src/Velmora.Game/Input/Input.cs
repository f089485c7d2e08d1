using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// Keyboard, mouse and gamepads, read once per frame from <see cref="source"/> at the start of
/// the frame. "Down" and "Up" are true in the one frame in which a key or button changed.
/// </summary>
public static class Input
{
    private static InputState _current = new();
    private static InputState _previous = new();

    /// <summary>Where the state comes from; null: nothing is ever held.</summary>
    public static IInputSource? source { get; set; }

    public static bool GetKey(KeyCode key) => _current.keys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => _current.keys.Contains(key) && !_previous.keys.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !_current.keys.Contains(key) && _previous.keys.Contains(key);

    public static bool anyKey => _current.keys.Count > 0 || _current.mouseButtons.Count > 0;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => _current.mouseButtons.Contains(button);

    public static bool GetMouseButtonDown(int button) => _current.mouseButtons.Contains(button) && !_previous.mouseButtons.Contains(button);

    public static bool GetMouseButtonUp(int button) => !_current.mouseButtons.Contains(button) && _previous.mouseButtons.Contains(button);

    /// <summary>Pixels from the bottom-left corner of the window.</summary>
    public static Vector3 mousePosition => new(_current.mousePosition, 0);

    public static Vector2 mouseScrollDelta => _current.mouseScrollDelta;

    /// <summary>Characters typed during the last frame.</summary>
    public static string inputString => _current.typedText;

    public static bool IsGamepadConnected(int pad) => _current.connectedGamepads.Contains(pad);

    public static float GetGamepadAxis(int pad, GamepadAxis axis) => _current.gamepadAxes.GetValueOrDefault((pad, axis));

    public static bool GetGamepadButton(int pad, GamepadButton button) => _current.gamepadButtons.Contains((pad, button));

    public static bool GetGamepadButtonDown(int pad, GamepadButton button) =>
        _current.gamepadButtons.Contains((pad, button)) && !_previous.gamepadButtons.Contains((pad, button));

    internal static void BeginFrame()
    {
        // Last frame's state becomes the previous one as it is; the other is refilled.
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        source?.Poll(_current);
    }

    internal static void Reset()
    {
        source = null;
        _current.Clear();
        _previous.Clear();
    }
}
