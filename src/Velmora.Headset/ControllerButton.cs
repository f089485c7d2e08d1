namespace Velmora.Headset;

/// <summary>
/// Physical buttons of one controller. The left controller carries X, Y and Start, the right
/// one A and B; both have a thumbstick press. <see cref="IndexTrigger"/> and
/// <see cref="HandTrigger"/> are not separate switches: they read as pressed while the
/// matching trigger axis is at or above <see cref="HeadsetController.TriggerPressThreshold"/>.
/// </summary>
public enum ControllerButton
{
    A = 0,
    B = 1,
    X = 2,
    Y = 3,
    Start = 4,
    Thumbstick = 5,
    IndexTrigger = 6,
    HandTrigger = 7,
}
