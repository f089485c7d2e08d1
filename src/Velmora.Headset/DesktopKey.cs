namespace Velmora.Headset;

/// <summary>The keyboard keys the desktop driver reads.</summary>
public enum DesktopKey
{
    Up,
    Down,
    Left,
    Right,
    PageUp,
    PageDown,
    A,
    B,
    X,
    Y,
    F,
    G,
    H,
    J,
    T,
    U,
    R,
    P,
    Tab,
    Digit1,
    Digit2,
    Backspace,
    Enter,
    Escape,
}
