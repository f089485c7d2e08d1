using System.Numerics;
using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// A tiny rasteriser for the app's own pictures: filled shapes with a soft one-pixel edge on an
/// RGBA image, y downwards from the top-left as pictures are drawn; <see cref="ToTexture"/> flips
/// it into the texture's bottom-up rows.
/// </summary>
internal sealed class PictureCanvas
{
    private readonly Color[] _pixels;

    public PictureCanvas(int width, int height, Color background)
    {
        this.width = width;
        this.height = height;
        _pixels = Enumerable.Repeat(background, width * height).ToArray();
    }

    public int width { get; }
    public int height { get; }

    public Color this[int x, int y] => _pixels[y * width + x];

    /// <summary>Paints every pixel whose signed distance to the shape (negative inside) is below half a pixel.</summary>
    public void Fill(Func<Vector2, float> signedDistance, Color color)
    {
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var coverage = Math.Clamp(0.5f - signedDistance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (coverage <= 0) continue;
                ref var p = ref _pixels[y * width + x];
                var a = color.a * coverage;
                p = new Color(
                    p.r + (color.r - p.r) * a,
                    p.g + (color.g - p.g) * a,
                    p.b + (color.b - p.b) * a,
                    p.a + (1 - p.a) * a);
            }
        }
    }

    public void Circle(Vector2 center, float radius, Color color) => Fill(p => Vector2.Distance(p, center) - radius, color);

    public void Ring(Vector2 center, float radius, float thickness, Color color) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, center) - radius) - thickness / 2, color);

    /// <summary>A ring limited to the directions within <paramref name="halfAngle"/> radians of straight up.</summary>
    public void Arc(Vector2 center, float radius, float thickness, float halfAngle, Color color) =>
        Fill(p =>
        {
            var d = p - center;
            var angle = MathF.Abs(MathF.Atan2(d.X, -d.Y));
            return angle > halfAngle ? 1f : MathF.Abs(d.Length() - radius) - thickness / 2;
        }, color);

    public void Segment(Vector2 a, Vector2 b, float thickness, Color color) =>
        Fill(p =>
        {
            var ab = b - a;
            var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - thickness / 2;
        }, color);

    public void Box(Vector2 min, Vector2 max, float cornerRadius, Color color) =>
        Fill(p =>
        {
            var center = (min + max) / 2;
            var half = (max - min) / 2 - new Vector2(cornerRadius);
            var q = Vector2.Abs(p - center) - half;
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - cornerRadius;
        }, color);

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // With this winding each edge's outward side is to the left of (y - x): inside is negative for all three.
        if ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) < 0)
            (b, c) = (c, b);
        Fill(p => MathF.Max(MathF.Max(Edge(p, a, b), Edge(p, b, c)), Edge(p, c, a)), color);

        static float Edge(Vector2 p, Vector2 from, Vector2 to)
        {
            var e = to - from;
            return Vector2.Dot(p - from, Vector2.Normalize(new Vector2(e.Y, -e.X)));
        }
    }

    public Texture2D ToTexture(string name)
    {
        var texture = new Texture2D(width, height) { name = name };
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
                texture.SetPixel(x, height - 1 - y, _pixels[y * width + x]);
        }

        return texture;
    }
}
