namespace Velmora.Server.Scene;

/// <summary>
/// The test card `--pattern` sends instead of the scene, so that a client's picture can be
/// checked pixel by pixel. Each eye's view (each half of a side-by-side picture; for a mono
/// picture its left and right halves) has colour bars across its top third and a solid square
/// marker in its middle: orange for the left eye, azure for the right. The background is grey,
/// or black (empty space) for a stream meant for the passthrough view.
/// </summary>
public static class TestCard
{
    /// <summary>The bars from left to right: white, yellow, cyan, green, magenta, red, blue.</summary>
    public static readonly (byte R, byte G, byte B)[] Bars =
        [(235, 235, 235), (235, 235, 16), (16, 235, 235), (16, 235, 16), (235, 16, 235), (235, 16, 16), (16, 16, 235)];

    public static readonly (byte R, byte G, byte B) LeftMarker = (255, 128, 0);
    public static readonly (byte R, byte G, byte B) RightMarker = (0, 128, 255);
    public static readonly (byte R, byte G, byte B) Background = (96, 96, 96);

    /// <summary>The bars' band, as fractions of a view's height.</summary>
    public const double BarsTop = 0.05, BarsBottom = 0.35;

    /// <summary>The marker's square, as fractions of a view's width (centred) and height.</summary>
    public const double MarkerSize = 0.3, MarkerTop = 0.5;

    public static void Render(in I420Planes target, bool transparent)
    {
        var background = transparent ? YuvColor.Black : Yuv(Background);
        Fill(target, 0, 0, target.Width, target.Height, background);
        int half = target.Width / 2;
        View(target, 0, half, Yuv(LeftMarker));
        View(target, half, target.Width - half, Yuv(RightMarker));
    }

    private static void View(in I420Planes t, int x0, int width, YuvColor marker)
    {
        int top = Even(t.Height * BarsTop), bottom = Even(t.Height * BarsBottom);
        for (int i = 0; i < Bars.Length; i++)
        {
            int left = x0 + Even(width * i / (double)Bars.Length), right = x0 + Even(width * (i + 1) / (double)Bars.Length);
            Fill(t, left, top, right - left, bottom - top, Yuv(Bars[i]));
        }
        int size = Even(Math.Min(width, t.Height) * MarkerSize);
        Fill(t, x0 + Even((width - size) / 2.0), Even(t.Height * MarkerTop), size, size, marker);
    }

    private static YuvColor Yuv((byte R, byte G, byte B) c) => YuvColor.FromRgb(c.R, c.G, c.B);

    // Rectangles start and end on even pixels, so that each covers whole chroma samples.
    private static int Even(double v) => (int)v & ~1;

    private static unsafe void Fill(in I420Planes t, int x, int y, int w, int h, YuvColor c)
    {
        x = Math.Clamp(x, 0, t.Width); y = Math.Clamp(y, 0, t.Height);
        w = Math.Min(w, t.Width - x); h = Math.Min(h, t.Height - y);
        if (w <= 0 || h <= 0) return;
        for (int row = y; row < y + h; row++)
            new Span<byte>((byte*)t.Y + (long)row * t.StrideY + x, w).Fill(c.Y);
        for (int row = y / 2; row < (y + h) / 2; row++)
        {
            new Span<byte>((byte*)t.U + (long)row * t.StrideU + x / 2, w / 2).Fill(c.U);
            new Span<byte>((byte*)t.V + (long)row * t.StrideV + x / 2, w / 2).Fill(c.V);
        }
    }
}
