namespace Velmora.Game;

/// <summary>Texture sampling filter.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
