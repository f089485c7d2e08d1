using Velmora.Game;

namespace Velmora.EndToEnd.Tests;

/// <summary>A PNG screenshot's pixels, top row first.</summary>
public sealed record Screenshot(int Width, int Height, byte[] Rgba)
{
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>The file's picture, or null while it does not exist or cannot be read yet.</summary>
    public static Screenshot? TryRead(string path)
    {
        try
        {
            var (width, height, rgba) = PngCodec.Decode(File.ReadAllBytes(path));
            return new Screenshot(width, height, rgba);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return null;
        }
    }
}
