namespace Velmora.EndToEnd.Tests;

/// <summary>
/// What one small square of a screenshot should show: its mean colour within a tolerance per
/// channel that allows for codec loss and colour conversion. Positions are fractions of the
/// screenshot's width and height.
/// </summary>
public sealed record PixelProbe(string Name, double X, double Y, (byte R, byte G, byte B) Expected, int Tolerance = 40)
{
    private const int Radius = 3;

    public (int R, int G, int B) Mean(Screenshot shot)
    {
        int cx = (int)(X * shot.Width), cy = (int)(Y * shot.Height);
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = Math.Max(0, cy - Radius); y <= Math.Min(shot.Height - 1, cy + Radius); y++)
        {
            for (var x = Math.Max(0, cx - Radius); x <= Math.Min(shot.Width - 1, cx + Radius); x++)
            {
                var c = shot.At(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        }

        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    public bool Matches(Screenshot shot)
    {
        var m = Mean(shot);
        return Math.Abs(m.R - Expected.R) <= Tolerance && Math.Abs(m.G - Expected.G) <= Tolerance && Math.Abs(m.B - Expected.B) <= Tolerance;
    }

    public string Describe(Screenshot shot) =>
        $"{Name} at ({X:0.000}, {Y:0.000}): expected {Expected}, found {Mean(shot)}";
}
