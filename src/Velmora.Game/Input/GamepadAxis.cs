namespace Velmora.Game;

/// <summary>
/// Analogue axes of a gamepad. Sticks are −1..1 with +X to the right and +Y pushed up (away from
/// the user); a source whose device reports +Y for down (raylib does) negates it. Triggers are 0..1.
/// </summary>
public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
}
