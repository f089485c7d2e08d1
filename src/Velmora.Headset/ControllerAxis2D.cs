namespace Velmora.Headset;

/// <summary>Two-dimensional axes of one controller; each component from -1 to 1, +y pushed away from the user.</summary>
public enum ControllerAxis2D
{
    Thumbstick = 0,
}
