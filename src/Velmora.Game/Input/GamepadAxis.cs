namespace Velmora.Game;

/// <summary>Analogue axes of a gamepad, each −1..1 (triggers 0..1).</summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
