namespace Velmora.Game;

/// <summary>Which eyes a stereo camera renders.</summary>
[Flags]
public enum StereoTargetEyeMask
{
    None = 0,
    Left = 1,
    Right = 2,
    Both = Left | Right,
}
