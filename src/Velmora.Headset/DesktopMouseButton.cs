/*
 * Mouse buttons of the desktop input; the driver reads Left and Right.
 */
namespace Velmora.Headset;

public enum DesktopMouseButton
{
    Left,
    Right,
    Middle,
}
