namespace Velmora.Headset;

/// <summary>Capacitive touch sensors of one controller (A/B on the right, X/Y on the left).</summary>
public enum ControllerTouch
{
    A = 0,
    B = 1,
    X = 2,
    Y = 3,
    Thumbstick = 4,
    ThumbRest = 5,
    IndexTrigger = 6,
}
