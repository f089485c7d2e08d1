namespace Velmora.Headset;

/// <summary>Which of the two handheld controllers.</summary>
public enum ControllerHand
{
    Left = 0,
    Right = 1,
}
