namespace Velmora.Game;

/// <summary>Pixel layouts of a <see cref="Texture2D"/>.</summary>
public enum TextureFormat
{
    /// <summary>One 8-bit channel (a luma or chroma plane).</summary>
    R8 = 63,
    Alpha8 = 1,
    /// <summary>Two 8-bit channels (an interleaved chroma plane).</summary>
    RG16 = 62,
    RGB24 = 3,
    RGBA32 = 4,
}
