namespace Velmora.Game;

/// <summary>Buttons of a gamepad (face buttons by position: South is A on most pads).</summary>
public enum GamepadButton
{
    South, East, West, North, LeftShoulder, RightShoulder, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
}
