/*
 * Converts RGB values from 0 to 255 into the byte triple TestCard fills its planes with.
 */
namespace Velmora.Server.Scene;

/// <summary>A colour in limited-range BT.601 YCbCr, the way the encoder is fed.</summary>
public readonly record struct YuvColor(byte Y, byte U, byte V)
{
    public static YuvColor FromRgb(double r, double g, double b)
    {
        r = Math.Clamp(r, 0, 255); g = Math.Clamp(g, 0, 255); b = Math.Clamp(b, 0, 255);
        // The weights sum to 219, so white gives 16 + 219 = 235; the clamps keep the byte casts in
        // range.
        double y = 16 + (65.481 * r + 128.553 * g + 24.966 * b) / 255.0;
        double u = 128 + (-37.797 * r - 74.203 * g + 112.0 * b) / 255.0;
        double v = 128 + (112.0 * r - 93.786 * g - 18.214 * b) / 255.0;
        return new YuvColor((byte)Math.Round(y), (byte)Math.Round(u), (byte)Math.Round(v));
    }

    public static YuvColor Black { get; } = new(16, 128, 128);
}
