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

    /// <summary>
    /// The bands of rows in the left eye's half that hold at least <paramref name="minCount"/>
    /// pixels within <paramref name="tolerance"/> (summed over the channels) of a colour, top
    /// first, each with the columns its matching pixels span.
    /// </summary>
    public IReadOnlyList<(int Top, int Bottom, int Left, int Right)> LeftEyeBands((int R, int G, int B) colour, int tolerance, int minCount)
    {
        var bands = new List<(int, int, int, int)>();
        (int top, int bottom, int left, int right)? band = null;
        for (var row = 0; row < Height; row++)
        {
            int left = int.MaxValue, right = -1, count = 0;
            for (var column = 0; column < Width / 2; column++)
            {
                var (r, g, b) = At(column, row);
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) > tolerance) continue;
                count++;
                left = Math.Min(left, column);
                right = Math.Max(right, column);
            }
            if (count >= minCount)
            {
                band = band is { } open ? (open.top, row, Math.Min(open.left, left), Math.Max(open.right, right)) : (row, row, left, right);
            }
            else if (band is { } done)
            {
                bands.Add(done);
                band = null;
            }
        }
        if (band is { } last) bands.Add(last);
        return bands;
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
