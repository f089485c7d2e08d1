namespace Velmora.Headset;

/// <summary>One-dimensional axes of one controller, each from 0 (released) to 1 (fully pulled).</summary>
public enum ControllerAxis1D
{
    IndexTrigger = 0,
    HandTrigger = 1,
}
