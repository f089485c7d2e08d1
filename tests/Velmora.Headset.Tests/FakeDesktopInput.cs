using System.Numerics;

namespace Velmora.Headset.Tests;

/// <summary>Scripted desktop devices: what is held, what went down this frame.</summary>
internal sealed class FakeDesktopInput : IDesktopInput
{
    public readonly HashSet<DesktopKey> held = [];
    public readonly HashSet<DesktopKey> pressed = [];
    public readonly HashSet<DesktopGamepadButton> padButtons = [];
    public readonly HashSet<DesktopMouseButton> mouseButtons = [];
    public Vector2 leftStick, rightStick;
    public float leftTrigger, rightTrigger;

    public string typedText { get; set; } = "";
    public Vector2 mouseDelta { get; set; }
    public Vector2? mouseInEyeView { get; set; }
    public bool gamepadConnected { get; set; }

    public bool IsKeyDown(DesktopKey key) => held.Contains(key);
    public bool IsKeyPressed(DesktopKey key) => pressed.Contains(key);
    public bool IsMouseButtonDown(DesktopMouseButton button) => mouseButtons.Contains(button);
    public Vector2 GetGamepadStick(ControllerHand side) => side == ControllerHand.Left ? leftStick : rightStick;
    public float GetGamepadTrigger(ControllerHand side) => side == ControllerHand.Left ? leftTrigger : rightTrigger;
    public bool IsGamepadButtonDown(DesktopGamepadButton button) => padButtons.Contains(button);

    /// <summary>Presses a key for this frame (held and went down).</summary>
    public void Press(DesktopKey key)
    {
        held.Add(key);
        pressed.Add(key);
    }

    /// <summary>Ends the frame: keys stay held but no longer count as just pressed; typing and mouse motion clear.</summary>
    public void NextFrame()
    {
        pressed.Clear();
        typedText = "";
        mouseDelta = Vector2.Zero;
    }
}
