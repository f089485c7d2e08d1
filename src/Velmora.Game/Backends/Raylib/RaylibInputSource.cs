/*
 * Copies the state of keyboard, mouse and gamepads from raylib into the InputState that Poll is
 * given. Two static tables built once at type initialization translate raylib's keys and pad
 * buttons into the engine's codes, and CodeOf is the key table turned round for lookups by raylib
 * key. Poll reads held keys, then the queue of presses, the mouse, the typed characters and the
 * pads. Reading the two queues empties them, so a second Poll before raylib polls again would miss
 * those short presses and typed text.
 */
using System.Numerics;
using System.Text;

using Rl = Raylib_cs.Raylib;
using RlAxis = Raylib_cs.GamepadAxis;
using RlButton = Raylib_cs.GamepadButton;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// The window's keyboard, mouse and gamepads as the engine's <see cref="Input"/> reads them once
/// per frame (raylib polls the devices when a frame is presented).
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private const int MaxGamepads = 4;

    private static readonly (KeyCode Code, RlKey Key)[] Keys = BuildKeyMap();

    /// <summary>
    /// Must stay below Keys: static initializers run in textual order, and Keys would still be null
    /// here. ToDictionary throws on a duplicate, so a raylib key may appear only once in the map.
    /// </summary>
    private static readonly Dictionary<RlKey, KeyCode> CodeOf = Keys.ToDictionary(k => k.Key, k => k.Code);

    /// <summary>
    /// Face buttons pair by position, so South is the lower one. The analogue triggers are absent
    /// because Poll reads them as axes.
    /// </summary>
    private static readonly (GamepadButton Button, RlButton Raylib)[] PadButtons =
    [
        (GamepadButton.South, RlButton.RightFaceDown), (GamepadButton.East, RlButton.RightFaceRight),
        (GamepadButton.West, RlButton.RightFaceLeft), (GamepadButton.North, RlButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlButton.LeftTrigger1), (GamepadButton.RightShoulder, RlButton.RightTrigger1),
        (GamepadButton.Back, RlButton.MiddleLeft), (GamepadButton.Start, RlButton.MiddleRight),
        (GamepadButton.LeftStick, RlButton.LeftThumb), (GamepadButton.RightStick, RlButton.RightThumb),
        (GamepadButton.DpadUp, RlButton.LeftFaceUp), (GamepadButton.DpadDown, RlButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlButton.LeftFaceLeft), (GamepadButton.DpadRight, RlButton.LeftFaceRight),
    ];

    /// <summary>
    /// Kept between polls to reuse its memory; Poll clears it before collecting characters.
    /// </summary>
    private readonly StringBuilder _typed = new();

    internal RaylibInputSource() { }

    /// <summary>
    /// Only adds keys and buttons and removes none, so the state must arrive with those collections
    /// emptied, or a released key would still count as down.
    /// </summary>
    public void Poll(InputState state)
    {
        foreach (var (code, key) in Keys)
            if (Rl.IsKeyDown(key)) state.keys.Add(code);
        // A key pressed and released between two polls (a slow frame) is down for this frame,
        // so that its press is seen once rather than lost.
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
            if (CodeOf.TryGetValue((RlKey)key, out var code)) state.keys.Add(code);

        if (Rl.IsMouseButtonDown(RlMouse.Left)) state.mouseButtons.Add(0);
        if (Rl.IsMouseButtonDown(RlMouse.Right)) state.mouseButtons.Add(1);
        if (Rl.IsMouseButtonDown(RlMouse.Middle)) state.mouseButtons.Add(2);
        // raylib counts pixels down from the top; the engine up from the bottom.
        var mouse = Rl.GetMousePosition();
        // With a window 720 high, a raylib y of 700 becomes 20.
        state.mousePosition = new Vector2(mouse.X, Rl.GetScreenHeight() - mouse.Y);
        state.mouseScrollDelta = Rl.GetMouseWheelMoveV();

        _typed.Clear();
        // Zero marks the end of the queue. ConvertFromUtf32 throws on surrogates and on values
        // past 0x10FFFF, so these are skipped; a code point above 0xFFFF appends two chars.
        for (var c = Rl.GetCharPressed(); c != 0; c = Rl.GetCharPressed())
            if (Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        // Most frames type nothing and make no string.
        state.typedText = _typed.Length == 0 ? "" : _typed.ToString();

        for (var pad = 0; pad < MaxGamepads; pad++)
        {
            // An absent pad gets no entries at all, not even zeroed axes.
            if (!Rl.IsGamepadAvailable(pad)) continue;
            state.connectedGamepads.Add(pad);
            state.gamepadAxes[(pad, GamepadAxis.LeftX)] = Rl.GetGamepadAxisMovement(pad, RlAxis.LeftX);
            // raylib reports +Y for a stick pulled towards the user.
            state.gamepadAxes[(pad, GamepadAxis.LeftY)] = -Rl.GetGamepadAxisMovement(pad, RlAxis.LeftY);
            state.gamepadAxes[(pad, GamepadAxis.RightX)] = Rl.GetGamepadAxisMovement(pad, RlAxis.RightX);
            state.gamepadAxes[(pad, GamepadAxis.RightY)] = -Rl.GetGamepadAxisMovement(pad, RlAxis.RightY);
            // Triggers rest at -1 and are fully pressed at +1.
            state.gamepadAxes[(pad, GamepadAxis.LeftTrigger)] = (Rl.GetGamepadAxisMovement(pad, RlAxis.LeftTrigger) + 1) / 2;
            // Maps -1..1 onto 0..1: a reading of 0, half pressed, gives 0.5.
            state.gamepadAxes[(pad, GamepadAxis.RightTrigger)] = (Rl.GetGamepadAxisMovement(pad, RlAxis.RightTrigger) + 1) / 2;
            foreach (var (button, raylib) in PadButtons)
                if (Rl.IsGamepadButtonDown(pad, raylib)) state.gamepadButtons.Add((pad, button));
        }
    }

    private static (KeyCode, RlKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, RlKey)>
        {
            (KeyCode.Backspace, RlKey.Backspace), (KeyCode.Tab, RlKey.Tab), (KeyCode.Return, RlKey.Enter),
            (KeyCode.Escape, RlKey.Escape), (KeyCode.Space, RlKey.Space), (KeyCode.Delete, RlKey.Delete),
            (KeyCode.UpArrow, RlKey.Up), (KeyCode.DownArrow, RlKey.Down), (KeyCode.RightArrow, RlKey.Right),
            (KeyCode.LeftArrow, RlKey.Left), (KeyCode.Insert, RlKey.Insert), (KeyCode.Home, RlKey.Home),
            (KeyCode.End, RlKey.End), (KeyCode.PageUp, RlKey.PageUp), (KeyCode.PageDown, RlKey.PageDown),
            (KeyCode.RightShift, RlKey.RightShift), (KeyCode.LeftShift, RlKey.LeftShift),
            (KeyCode.RightControl, RlKey.RightControl), (KeyCode.LeftControl, RlKey.LeftControl),
            (KeyCode.RightAlt, RlKey.RightAlt), (KeyCode.LeftAlt, RlKey.LeftAlt),
        };
        // The three loops rely on both enums numbering each run consecutively: i = 25 pairs Z with
        // Z.
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, RlKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, RlKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, RlKey.F1 + i));
        return map.ToArray();
    }
}
