namespace Velmora.Game;

/// <summary>What texture sampling does outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
