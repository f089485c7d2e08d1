using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// Keyboard, mouse and gamepads, read once per frame from <see cref="source"/> at the start of
/// the frame. "Down" and "Up" are true in the one frame in which a key or button changed.
/// </summary>
public static class Input
{
    private static readonly InputState Current = new();
    private static readonly InputState Previous = new();

    /// <summary>Where the state comes from; null: nothing is ever held.</summary>
    public static IInputSource? source { get; set; }

    public static bool GetKey(KeyCode key) => Current.keys.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Current.keys.Contains(key) && !Previous.keys.Contains(key);

    public static bool GetKeyUp(KeyCode key) => !Current.keys.Contains(key) && Previous.keys.Contains(key);

    public static bool anyKey => Current.keys.Count > 0 || Current.mouseButtons.Count > 0;

    /// <summary>0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => Current.mouseButtons.Contains(button);

    public static bool GetMouseButtonDown(int button) => Current.mouseButtons.Contains(button) && !Previous.mouseButtons.Contains(button);

    public static bool GetMouseButtonUp(int button) => !Current.mouseButtons.Contains(button) && Previous.mouseButtons.Contains(button);

    /// <summary>Pixels from the bottom-left corner of the window.</summary>
    public static Vector3 mousePosition => new(Current.mousePosition, 0);

    public static Vector2 mouseScrollDelta => Current.mouseScrollDelta;

    /// <summary>Characters typed during the last frame.</summary>
    public static string inputString => Current.typedText;

    public static bool IsGamepadConnected(int pad) => Current.connectedGamepads.Contains(pad);

    public static float GetGamepadAxis(int pad, GamepadAxis axis) => Current.gamepadAxes.GetValueOrDefault((pad, axis));

    public static bool GetGamepadButton(int pad, GamepadButton button) => Current.gamepadButtons.Contains((pad, button));

    public static bool GetGamepadButtonDown(int pad, GamepadButton button) =>
        Current.gamepadButtons.Contains((pad, button)) && !Previous.gamepadButtons.Contains((pad, button));

    internal static void BeginFrame()
    {
        Previous.CopyFrom(Current);
        Current.Clear();
        source?.Poll(Current);
    }

    internal static void Reset()
    {
        source = null;
        Current.Clear();
        Previous.Clear();
    }
}
