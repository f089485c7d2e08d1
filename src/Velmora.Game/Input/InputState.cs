/*
 * Holds one snapshot of input, where membership in a set means held or connected. A source fills
 * it during Poll: ScriptedInputSource does so through CopyFrom, then resets its own typed text and
 * scroll, so one poll reports them once while held keys persist.
 */
using System.Numerics;

namespace Velmora.Game;

/// <summary>The state of keyboard, mouse and gamepads at one moment, filled by an <see cref="IInputSource"/>.</summary>
public sealed class InputState
{
    public HashSet<KeyCode> keys { get; } = new();
    public HashSet<int> mouseButtons { get; } = new();
    public Vector2 mousePosition { get; set; }
    public Vector2 mouseScrollDelta { get; set; }
    /// <summary>Characters typed since the previous frame.</summary>
    public string typedText { get; set; } = "";
    /// <summary>
    /// An axis with no entry makes the indexer throw, so read with TryGetValue.
    /// </summary>
    public Dictionary<(int Pad, GamepadAxis Axis), float> gamepadAxes { get; } = new();
    public HashSet<(int Pad, GamepadButton Button)> gamepadButtons { get; } = new();
    public HashSet<int> connectedGamepads { get; } = new();

    /// <summary>
    /// Copies elements, not collection references, so later edits to the source leave this snapshot
    /// unchanged. Passing this same instance would empty its collections.
    /// </summary>
    internal void CopyFrom(InputState other)
    {
        keys.Clear();
        foreach (var k in other.keys) keys.Add(k);
        mouseButtons.Clear();
        foreach (var b in other.mouseButtons) mouseButtons.Add(b);
        mousePosition = other.mousePosition;
        mouseScrollDelta = other.mouseScrollDelta;
        typedText = other.typedText;
        gamepadAxes.Clear();
        foreach (var kv in other.gamepadAxes) gamepadAxes[kv.Key] = kv.Value;
        gamepadButtons.Clear();
        foreach (var b in other.gamepadButtons) gamepadButtons.Add(b);
        connectedGamepads.Clear();
        foreach (var p in other.connectedGamepads) connectedGamepads.Add(p);
    }

    /// <summary>
    /// Leaves mousePosition at its last value; everything else is emptied or zeroed.
    /// </summary>
    internal void Clear()
    {
        keys.Clear();
        mouseButtons.Clear();
        mouseScrollDelta = Vector2.Zero;
        typedText = "";
        gamepadAxes.Clear();
        gamepadButtons.Clear();
        connectedGamepads.Clear();
    }
}
