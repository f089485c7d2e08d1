namespace Velmora.Game;

/// <summary>The eye a camera pass renders: one of the two stereo eyes, or a mono pass.</summary>
public enum MonoOrStereoscopicEye
{
    Left = 0,
    Right = 1,
    Mono = 2,
}
