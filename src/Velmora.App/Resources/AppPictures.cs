/*
 * Paints each dialog picture on a fresh PictureCanvas and turns it into a texture carrying the
 * name that AppResources registers it under. Shapes are laid down in order and later ones cover
 * earlier ones, so the order of calls is part of each drawing. Coordinates are pixels from the
 * top-left, with y growing downwards.
 */
using System.Numerics;
using Velmora.Game;

namespace Velmora.App;

/// <summary>The five dialog pictures, drawn in code: simple flat symbols on a dark card.</summary>
internal static class AppPictures
{
    /// <summary>
    /// Most coordinates below are written out for 256 by 160, with 128 as the middle column, so a
    /// new size means placing the shapes again.
    /// </summary>
    public const int Width = 256;
    public const int Height = 160;

    private static readonly Color Card = Color.FromBytes(0x24, 0x2a, 0x33);
    private static readonly Color Light = Color.FromBytes(0xe8, 0xec, 0xf1);
    private static readonly Color Warning = Color.FromBytes(0xe5, 0x48, 0x4d);
    private static readonly Color Go = Color.FromBytes(0x2f, 0xb3, 0x6d);
    private static readonly Color Marker = Color.FromBytes(0xf5, 0xc8, 0x16);
    private static readonly Color Floor = Color.FromBytes(0x3a, 0x42, 0x4d);

    private static Vector2 Centre => new(Width / 2f, Height / 2f);

    /// <summary>Wi-Fi waves crossed out.</summary>
    public static Texture2D NetworkUnreachable()
    {
        var c = Canvas();
        var base_ = new Vector2(Width / 2f, 128);
        // With a thickness of 12 the bands cover radii 24 to 36, 50 to 62 and 76 to 88, which
        // leaves gaps of 14 pixels.
        foreach (var radius in new[] { 30f, 56f, 82f })
            c.Arc(base_, radius, 12, MathF.PI / 4, Light);
        c.Circle(base_, 9, Light);
        c.Segment(new Vector2(176, 34), new Vector2(216, 74), 12, Warning);
        c.Segment(new Vector2(216, 34), new Vector2(176, 74), 12, Warning);
        return c.ToTexture(AppUIDialogManager.TextureNetworkUnreachable);
    }

    /// <summary>A play button.</summary>
    public static Texture2D Play()
    {
        var c = Canvas();
        c.Circle(Centre, 58, Go);
        // The corners' mean x is (112 + 112 + 162) / 3, about 128.7, so the triangle looks centred
        // in the circle although its box sits to the right.
        c.Triangle(new Vector2(112, 50), new Vector2(112, 110), new Vector2(162, 80), Light);
        return c.ToTexture(AppUIDialogManager.TexturePlay);
    }

    /// <summary>A controller with vibration marks beside it.</summary>
    public static Texture2D StartAnchorAdjustment()
    {
        var c = Canvas();
        c.Box(new Vector2(104, 30), new Vector2(152, 134), 18, Light);
        c.Circle(new Vector2(128, 58), 10, Card);
        foreach (var side in new[] { -1f, 1f })
        {
            // Side mirrors the marks: the inner one starts at x 80 or 176, 24 pixels clear of the
            // body, and its tip points outwards to 70 or 186.
            var x = 128 + side * 48;
            c.Segment(new Vector2(x, 60), new Vector2(x + side * 10, 82), 6, Marker);
            c.Segment(new Vector2(x + side * 10, 82), new Vector2(x, 104), 6, Marker);
            c.Segment(new Vector2(x + side * 22, 54), new Vector2(x + side * 34, 82), 6, Marker);
            c.Segment(new Vector2(x + side * 34, 82), new Vector2(x + side * 22, 110), 6, Marker);
        }
        return c.ToTexture(AppUIDialogManager.TextureStartAnchorAdjustment);
    }

    /// <summary>A yellow circle on the floor with the ball above it.</summary>
    public static Texture2D SetAnchorPosition()
    {
        var c = FloorCanvas();
        c.Fill(p => Ellipse(p, new Vector2(128, 118), 64, 20) , Marker);
        // Painting the floor colour over the first ellipse leaves a ring, 16 pixels wide at the
        // sides and 7 at the top and bottom, as if seen at a slant.
        c.Fill(p => Ellipse(p, new Vector2(128, 118), 48, 13), Floor);
        c.Circle(new Vector2(128, 62), 22, Marker);
        return c.ToTexture(AppUIDialogManager.TextureSetAnchorPosition);
    }

    /// <summary>A yellow triangle on the floor.</summary>
    public static Texture2D SetAnchorRotation()
    {
        var c = FloorCanvas();
        c.Triangle(new Vector2(128, 86), new Vector2(70, 142), new Vector2(186, 142), Marker);
        c.Triangle(new Vector2(128, 34), new Vector2(104, 70), new Vector2(152, 70), Marker);
        return c.ToTexture(AppUIDialogManager.TextureSetAnchorRotation);
    }

    private static PictureCanvas Canvas() => new(Width, Height, Card);

    private static PictureCanvas FloorCanvas()
    {
        var c = Canvas();
        // The floor takes the rows from 96 down; a corner radius of 0 keeps it square against the
        // picture's edges.
        c.Box(new Vector2(0, 96), new Vector2(Width, Height), 0, Floor);
        return c;
    }

    // Approximate signed distance to an axis-aligned ellipse, good enough for a fill edge.
    private static float Ellipse(Vector2 p, Vector2 centre, float rx, float ry)
    {
        var q = (p - centre) / new Vector2(rx, ry);
        // Scaling by the smaller radius is exact on the short axis but too small on the long one:
        // with radii 64 and 20, one pixel past the side gives 20 / 64, about 0.31, so the edge is
        // softer there. Both radii must be above zero.
        return (q.Length() - 1) * MathF.Min(rx, ry);
    }
}
