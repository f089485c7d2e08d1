/*
 * Draws the scene at a given time into caller-supplied I420 planes. RenderStereo and RenderMono
 * check the size, describe each eye's columns as a viewport and hand over to Render. That collects
 * the boxes and projects their visible faces on the calling thread, then runs parallel jobs that
 * paint the background first and the polygons over it. The box, polygon, point and viewport
 * buffers are fields reused by every frame, so one instance must not render two frames at once.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Server.Scene;

/// <summary>
/// Software renderer of the scene into I420: per pixel floor grid and sky, flat-shaded boxes
/// as clipped convex polygons drawn back to front. Work is split into bands of rows per eye
/// and run in parallel; polygons are set up once per eye and frame.
/// </summary>
public sealed unsafe class SceneRenderer
{
    /// <summary>
    /// Being even, this keeps the two luma rows that share a chroma row in one band: band 1 has
    /// luma rows 32 to 63 and chroma rows 16 to 31.
    /// </summary>
    private const int BandRows = 32;
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(0.4f, 1f, -0.3f));
    private static readonly YuvColor[] SkyTable = BuildSkyTable();
    private const byte FloorLuma = 70, LineLuma = 190, FarFloorLuma = 110;

    private readonly SceneLook _look;
    private readonly List<SceneBox> _boxes = new();
    private readonly List<SceneBox> _backToFront = new();
    /// <summary>
    /// Indexed by view like the points below: entry 0 serves the mono or left eye, entry 1 the
    /// right.
    /// </summary>
    private readonly List<Polygon>[] _polygons = [new(), new()];
    private readonly List<Vector2>[] _points = [new(), new()];
    private readonly Viewport[] _mono = new Viewport[1], _stereo = new Viewport[2];

    public SceneRenderer(SceneLook look) { _look = look; }

    public SceneLook Look => _look;

    /// <summary>Left eye in the left half, right eye in the right half.</summary>
    public void RenderStereo(in I420Planes target, EyeCamera left, EyeCamera right, double seconds)
    {
        // Each half must itself be even, or the right eye would start in the middle of a chroma
        // sample: width 8 gives halves of 4, width 6 would give 3.
        if (target.Width % 4 != 0 || target.Height % 2 != 0) throw new ArgumentException("a stereo frame needs a width divisible by 4 and an even height");
        int half = target.Width / 2;
        _stereo[0] = new Viewport(left, 0, half);
        _stereo[1] = new Viewport(right, half, half);
        Render(target, _stereo, seconds);
    }

    public void RenderMono(in I420Planes target, EyeCamera eye, double seconds)
    {
        if (target.Width % 2 != 0 || target.Height % 2 != 0) throw new ArgumentException("I420 needs an even width and height");
        _mono[0] = new Viewport(eye, 0, target.Width);
        Render(target, _mono, seconds);
    }

    /// <summary>
    /// X0 and Width count luma columns; the chroma code halves both.
    /// </summary>
    private readonly record struct Viewport(EyeCamera Eye, int X0, int Width);

    /// <summary>A face to fill: its corners are <see cref="_points"/>[Start..Start+Count), in luma pixels of the viewport.</summary>
    private readonly record struct Polygon(int Start, int Count, YuvColor Color);

    private void Render(I420Planes target, Viewport[] views, double seconds)
    {
        SceneContent.Boxes(seconds, _boxes);
        // Relies on SceneContent.Boxes putting the moving cube last, so dropping all but the final
        // entry leaves it alone.
        if (_look == SceneLook.ObjectOnly) { _boxes.RemoveRange(0, _boxes.Count - 1); }
        // Views are set up one after the other because they share _backToFront, and before the
        // jobs start because those only read the lists.
        for (int v = 0; v < views.Length; v++) SetUpPolygons(views[v], target.Height, _polygons[v], _points[v]);

        // Rounds up so a short last band is kept: 1080 rows give 34 bands, the last with 24 rows.
        int bands = (target.Height + BandRows - 1) / BandRows;
        var t = target;
        Parallel.For(0, bands * views.Length, job =>
        {
            // Jobs run through all bands of view 0, then view 1: with 34 bands, job 40 is view 1,
            // band 6, rows 192 to 223. No two jobs write the same samples.
            int v = job / bands, band = job % bands;
            int y0 = band * BandRows, y1 = Math.Min(t.Height, y0 + BandRows);
            DrawBackground(t, views[v], y0, y1);
            var points = CollectionsMarshal.AsSpan(_points[v]);
            foreach (var p in _polygons[v]) FillPolygon(t, views[v], points.Slice(p.Start, p.Count), p.Color, y0, y1);
        });
    }

    private void SetUpPolygons(Viewport view, int height, List<Polygon> into, List<Vector2> points)
    {
        into.Clear();
        points.Clear();
        var eye = view.Eye;
        // Sorted per eye, since the two positions can rank the boxes differently. There is no
        // depth buffer, so this order alone decides what covers what.
        SortBackToFront(eye.Position);
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<Vector3> clipA = stackalloc Vector3[12];
        Span<Vector3> clipB = stackalloc Vector3[12];
        foreach (var box in _backToFront)
        {
            for (int i = 0; i < 8; i++)
            {
                // Bits 0, 1 and 2 of the index choose the sign of X, Y and Z: corner 5 is +X, -Y,
                // +Z.
                var local = new Vector3((i & 1) != 0 ? box.HalfSize.X : -box.HalfSize.X,
                                        (i & 2) != 0 ? box.HalfSize.Y : -box.HalfSize.Y,
                                        (i & 4) != 0 ? box.HalfSize.Z : -box.HalfSize.Z);
                corners[i] = box.Centre + Vector3.Transform(local, box.Rotation);
            }
            for (int f = 0; f < 6; f++)
            {
                int axis = f / 2, sign = f % 2 == 0 ? -1 : 1;
                var nLocal = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                var normal = Vector3.Transform(nLocal, box.Rotation);
                var faceCentre = box.Centre + normal * (axis switch { 0 => box.HalfSize.X, 1 => box.HalfSize.Y, _ => box.HalfSize.Z });
                // Skips faces the eye sees from behind or edge-on. The remaining faces of a convex
                // box don't overlap on screen, so their order within the box is free.
                if (Vector3.Dot(normal, eye.Position - faceCentre) <= 0) continue;

                // Changing one bit at a time walks around the face instead of crossing it: the +X
                // face takes corners 1, 3, 7, 5.
                int bit = 1 << axis, b1 = 1 << ((axis + 1) % 3), b2 = 1 << ((axis + 2) % 3);
                int fixedBits = sign > 0 ? bit : 0;
                clipA[0] = eye.ToEye(corners[fixedBits]);
                clipA[1] = eye.ToEye(corners[fixedBits | b1]);
                clipA[2] = eye.ToEye(corners[fixedBits | b1 | b2]);
                clipA[3] = eye.ToEye(corners[fixedBits | b2]);
                // Clipping has to come before EyeToPixel, which divides by Z. A quad leaves with 3
                // to 5 corners, or 0 when wholly behind the plane.
                int n = ClipNear(clipA, 4, clipB);
                if (n < 3) continue;

                int start = points.Count;
                for (int i = 0; i < n; i++) points.Add(eye.EyeToPixel(clipB[i], view.Width, height));
                // Ranges from 0.45 for faces turned away from the light to 1 for those facing it
                // directly.
                float shade = 0.45f + 0.55f * Math.Max(0, Vector3.Dot(normal, LightDir));
                into.Add(new Polygon(start, n, YuvColor.FromRgb(box.Rgb.X * shade, box.Rgb.Y * shade, box.Rgb.Z * shade)));
            }
        }
    }

    /// <summary>The boxes into <see cref="_backToFront"/>, farthest centre first (equal distances keep their order).</summary>
    private void SortBackToFront(Vector3 eye)
    {
        _backToFront.Clear();
        foreach (var box in _boxes)
        {
            float d = Vector3.DistanceSquared(box.Centre, eye);
            // Insertion sort: a box moves ahead of strictly nearer ones only, so squared distances
            // 4, 9, 4 become 9, 4, 4 with the equal pair in its old order.
            int at = _backToFront.Count;
            while (at > 0 && Vector3.DistanceSquared(_backToFront[at - 1].Centre, eye) < d) at--;
            _backToFront.Insert(at, box);
        }
    }

    /// <summary>
    /// Walks the edges a to b, keeping each corner on or beyond the near plane and adding a point
    /// where an edge crosses it. Corner order is preserved, and the result is the new corner count.
    /// </summary>
    private static int ClipNear(ReadOnlySpan<Vector3> input, int n, Span<Vector3> output)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % n];
            bool ina = a.Z >= EyeCamera.Near, inb = b.Z >= EyeCamera.Near;
            if (ina) output[m++] = a;
            if (ina != inb)
            {
                // The ends lie on different sides, so the divisor can't be zero. From Z 0.25 to
                // -0.15, s is 0.5.
                float s = (EyeCamera.Near - a.Z) / (b.Z - a.Z);
                output[m++] = a + (b - a) * s;
            }
        }
        return m;
    }

    private void DrawBackground(I420Planes t, Viewport view, int y0, int y1)
    {
        byte* yPlane = (byte*)t.Y, uPlane = (byte*)t.U, vPlane = (byte*)t.V;
        var eye = view.Eye;
        int w = view.Width;
        // These looks have no sky or floor, but the band is still overwritten so nothing from an
        // earlier picture remains; chroma 128 is neutral.
        if (_look != SceneLook.Opaque)
        {
            for (int y = y0; y < y1; y++) new Span<byte>(yPlane + y * t.StrideY + view.X0, w).Fill(YuvColor.Black.Y);
            for (int y = y0 / 2; y < y1 / 2; y++)
            {
                new Span<byte>(uPlane + y * t.StrideU + view.X0 / 2, w / 2).Fill(128);
                new Span<byte>(vPlane + y * t.StrideV + view.X0 / 2, w / 2).Fill(128);
            }
            return;
        }

        // Size of one pixel in tangent units. Ray directions are linear in x, so each row needs
        // one rotation and then just adds the rotated step.
        float du = (eye.Right - eye.Left) / w, dv = (eye.Top - eye.Bottom) / t.Height;
        var step = Vector3.Transform(new Vector3(du, 0, 0), eye.Rotation);
        float ex = eye.Position.X, ey = eye.Position.Y, ez = eye.Position.Z;
        for (int y = y0; y < y1; y++)
        {
            byte* row = yPlane + y * t.StrideY + view.X0;
            // The half pixel aims the ray through the pixel centre, the same point the polygon
            // fill tests.
            var d = Vector3.Transform(new Vector3(eye.Left + 0.5f * du, eye.Top - (y + 0.5f) * dv, 1), eye.Rotation);
            for (int x = 0; x < w; x++, d += step)
            {
                // The floor is the plane Y = 0, seen only by downward rays from above it. The
                // small threshold avoids dividing by a slope near zero; such rays get sky.
                if (d.Y < -1e-5f && ey > 0)
                {
                    // Scale at which the ray reaches the floor: eye height 1.6 and slope -0.5 give
                    // 3.2.
                    float tt = -ey / d.Y;
                    float hx = ex + tt * d.X, hz = ez + tt * d.Z;
                    // Distance to the nearest whole coordinate, where the grid lines run: 2.3
                    // gives 0.3 and 2.9 gives 0.1.
                    float fx = MathF.Abs(hx - MathF.Floor(hx + 0.5f)), fz = MathF.Abs(hz - MathF.Floor(hz + 0.5f));
                    float dist = tt * MathF.Sqrt(d.X * d.X + d.Z * d.Z);
                    // Half the line width in floor units, growing with distance: 0.012 underfoot,
                    // 0.037 at 10 units.
                    float hw = 0.012f + 0.0025f * dist;
                    float lum = MathF.Min(fx, fz) < hw ? LineLuma : FloorLuma;
                    // Far away the grid would only alias: fade it into a flat tone.
                    float fade = Math.Clamp((dist - 12f) / 25f, 0, 1);
                    // Untouched up to 12 units and flat from 37; halfway, at 24.5, lines drop from
                    // 190 to 150 and floor rises from 70 to 90.
                    row[x] = (byte)(lum + (FarFloorLuma - lum) * fade);
                }
                else
                {
                    row[x] = SkyAt(d).Y;
                }
            }
        }
        for (int cy = y0 / 2; cy < y1 / 2; cy++)
        {
            byte* urow = uPlane + cy * t.StrideU + view.X0 / 2, vrow = vPlane + cy * t.StrideV + view.X0 / 2;
            // A chroma sample's centre is the corner shared by its 2 x 2 luma pixels, hence a
            // whole du and an odd multiple of dv, and a doubled step.
            var d = Vector3.Transform(new Vector3(eye.Left + du, eye.Top - (2 * cy + 1) * dv, 1), eye.Rotation);
            var step2 = step * 2;
            for (int x = 0; x < w / 2; x++, d += step2)
            {
                if (d.Y < -1e-5f && ey > 0) { urow[x] = 128; vrow[x] = 128; }
                else { var c = SkyAt(d); urow[x] = c.U; vrow[x] = c.V; }
            }
        }
    }

    private static YuvColor SkyAt(Vector3 d)
    {
        // Sine of the ray's elevation. Rays below the horizon clamp to entry 0, and 0.5 picks
        // entry 127.
        float e = d.Y / MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        int i = (int)(Math.Clamp(e, 0, 1) * (SkyTable.Length - 1));
        return SkyTable[i];
    }

    private static YuvColor[] BuildSkyTable()
    {
        var t = new YuvColor[256];
        for (int i = 0; i < t.Length; i++)
        {
            float s = i / 255f;
            // Blends from the horizon colour (175, 195, 220) to (70, 110, 190) straight up.
            t[i] = YuvColor.FromRgb(175 - 105 * s, 195 - 85 * s, 220 - 30 * s);
        }
        return t;
    }

    private static void FillPolygon(I420Planes t, Viewport view, ReadOnlySpan<Vector2> pts, YuvColor color, int y0, int y1)
    {
        byte* yPlane = (byte*)t.Y, uPlane = (byte*)t.U, vPlane = (byte*)t.V;
        // Luma is filled at full scale, then chroma with the same corners halved, each testing its
        // own sample centres.
        var (first, last) = Rows(pts, 1f, y0, y1);
        for (int row = first; row <= last; row++)
        {
            // The span is relative to the viewport and cut to its width, so a polygon can't spill
            // into the other eye's half.
            if (RowSpan(pts, 1f, row, view.Width, out int x0, out int x1))
                new Span<byte>(yPlane + row * t.StrideY + view.X0 + x0, x1 - x0).Fill(color.Y);
        }
        (first, last) = Rows(pts, 0.5f, y0 / 2, y1 / 2);
        for (int row = first; row <= last; row++)
        {
            if (!RowSpan(pts, 0.5f, row, view.Width / 2, out int x0, out int x1)) continue;
            new Span<byte>(uPlane + row * t.StrideU + view.X0 / 2 + x0, x1 - x0).Fill(color.U);
            new Span<byte>(vPlane + row * t.StrideV + view.X0 / 2 + x0, x1 - x0).Fill(color.V);
        }
    }

    /// <summary>The rows of [r0, r1) whose centres the convex polygon (scaled) can cover.</summary>
    private static (int First, int Last) Rows(ReadOnlySpan<Vector2> pts, float scale, int r0, int r1)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in pts) { minY = Math.Min(minY, p.Y * scale); maxY = Math.Max(maxY, p.Y * scale); }
        // Both ends are inclusive: Y from 2.3 to 5.2 covers centres 2.5 to 4.5, rows 2 to 4. When
        // no centre fits, last is below first and the caller's loop doesn't run.
        return (Math.Max(r0, (int)MathF.Ceiling(minY - 0.5f)), Math.Min(r1 - 1, (int)MathF.Floor(maxY - 0.5f)));
    }

    /// <summary>The pixels [x0, x1) of a row whose centres lie inside the convex polygon (scaled); false when none.</summary>
    private static bool RowSpan(ReadOnlySpan<Vector2> pts, float scale, int row, int width, out int x0, out int x1)
    {
        int n = pts.Length;
        float yc = row + 0.5f;
        float xl = float.MaxValue, xr = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i] * scale;
            var b = pts[(i + 1) % n] * scale;
            // Counting only one end as inclusive skips horizontal edges, so the division below is
            // never by zero, and counts a corner lying exactly on the row centre once where the
            // outline passes through it.
            if ((a.Y <= yc && b.Y > yc) || (b.Y <= yc && a.Y > yc))
            {
                float x = a.X + (yc - a.Y) / (b.Y - a.Y) * (b.X - a.X);
                xl = Math.Min(xl, x);
                xr = Math.Max(xr, x);
            }
        }
        x0 = x1 = 0;
        // Still at their starting extremes when no edge crosses this row.
        if (xl > xr) return false;
        x0 = Math.Max(0, (int)MathF.Ceiling(xl - 0.5f));
        // Crossings at 3.2 and 6.5 give pixels 3 to 6. A sliver from 3.6 to 4.4 holds no centre:
        // both bounds become 4 and the result is false.
        x1 = Math.Min(width, (int)MathF.Floor(xr - 0.5f) + 1);
        return x1 > x0;
    }
}
