/*
 * Renders the test scene into I420 images and checks pixels at positions computed by the same eye
 * cameras that drew them. EyeCamera.Project turns a box centre into a pixel, and AssertChromaLike
 * compares the colour there with the box's own. Hue is compared instead of exact values, so
 * shading does not matter, while backgrounds are checked by exact luma or chroma. Scene time is
 * passed in explicitly, and positions and rendering must use the same time to agree.
 */
using System.Numerics;
using Velmora.Server.Scene;

namespace Velmora.Server.Tests;

public class SceneRendererTests
{
    private static readonly Vector3 Head = new(0, 1.6f, 0);

    /// <summary>
    /// Chroma relative to neutral 128, so that the direction of the (U, V) pair is the hue and its
    /// length the saturation.
    /// </summary>
    private static (double U, double V) Chroma(Vector3 rgb)
    {
        var c = YuvColor.FromRgb(rgb.X, rgb.Y, rgb.Z);
        return (c.U - 128, c.V - 128);
    }

    /// <summary>
    /// Compares hues by the cosine of the angle between the two chroma vectors; above 0.9 means
    /// within about 26 degrees. A pixel offset of (-20, 60) against an expected (-40, 120) gives
    /// 8000 / 8000 = 1, a match at half the saturation. A grey pixel has length 0 and fails on len
    /// &gt; 0 before the division.
    /// </summary>
    private static void AssertChromaLike(I420Image img, int x, int y, Vector3 rgb)
    {
        var (u, v) = img.ChromaAt(x, y);
        var (eu, ev) = Chroma(rgb);
        double dot = (u - 128) * eu + (v - 128) * ev;
        double len = Math.Sqrt(((u - 128) * (u - 128) + (v - 128) * (v - 128)) * (eu * eu + ev * ev));
        Assert.True(len > 0 && dot / len > 0.9, $"chroma at ({x},{y}) is ({u},{v}), expected the hue of {rgb}");
    }

    [Fact]
    public void OpaqueStereoShowsSkyFloorAndTheBoxesWhereTheyProject()
    {
        // Two eyes of 320x320 side by side; the right eye's pixels start at x = 320.
        using var img = new I420Image(640, 320);
        var geo = ViewerGeometry.Default;
        var left = geo.LeftEye(Head, Quaternion.Identity);
        var right = geo.RightEye(Head, Quaternion.Identity);
        new SceneRenderer(SceneLook.Opaque).RenderStereo(img.Planes, left, right, 0.0);

        // Top of each eye is sky (bluish), bottom is the grey floor.
        foreach (int x0 in new[] { 0, 320 })
        {
            var (u, v) = img.ChromaAt(x0 + 160, 4);
            Assert.True(u > 128 && v < 128, $"sky chroma ({u},{v})");
            Assert.Equal(((byte)128, (byte)128), img.ChromaAt(x0 + 40, 316));
            // The floor has two grey tones, and either may fall on this pixel.
            Assert.Contains(img.LumaAt(x0 + 40, 316), new byte[] { 70, 190 });
        }

        // The red box straight ahead lands in both eyes, shifted by the eye distance.
        var red = SceneContent.FixedBoxes[0];
        Assert.True(left.Project(red.Centre, 320, 320, out var pl));
        Assert.True(right.Project(red.Centre, 320, 320, out var pr));
        Assert.True(pl.X > pr.X, "the left eye sees a near object further right than the right eye does");
        AssertChromaLike(img, (int)pl.X, (int)pl.Y, red.Rgb);
        // Project gives coordinates within one eye, so the right eye's need the 320 offset to
        // address the shared image.
        AssertChromaLike(img, 320 + (int)pr.X, (int)pr.Y, red.Rgb);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    public void EveryBoxInViewIsDrawnInItsColourForAnyHeading(float yawDegrees)
    {
        using var img = new I420Image(400, 400);
        var rot = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathF.PI / 180, -0.3f, 0);
        var eye = ViewerGeometry.Default.CentreEye(Head, rot);
        new SceneRenderer(SceneLook.Opaque).RenderMono(img.Planes, eye, 0.0);
        int seen = 0;
        foreach (var box in SceneContent.FixedBoxes)
        {
            // Skips boxes that do not project and those within 8 pixels of the border.
            if (!eye.Project(box.Centre, 400, 400, out var p) || p.X < 8 || p.Y < 8 || p.X > 392 || p.Y > 392) continue;
            // Nearer boxes may hide farther ones; only check boxes nothing stands in front of.
            bool hidden = SceneContent.FixedBoxes.Any(o => o != box
                && Vector3.Distance(o.Centre, eye.Position) < Vector3.Distance(box.Centre, eye.Position)
                && eye.Project(o.Centre, 400, 400, out var q) && Vector2.Distance(p, q) < 60);
            // Distance between centres, under 60 pixels, is a rough measure of overlap. Skipping a
            // box that is in fact visible costs coverage but cannot fail the test wrongly.
            if (hidden) continue;
            AssertChromaLike(img, (int)p.X, (int)p.Y, box.Rgb);
            seen++;
        }
        // Without this count the test would pass when all boxes were skipped.
        Assert.True(seen >= 1, "at least one box is in view");
    }

    [Fact]
    public void TransparentLookKeepsObjectsOverBlack()
    {
        using var img = new I420Image(320, 320);
        var eye = ViewerGeometry.Default.CentreEye(Head, Quaternion.Identity);
        new SceneRenderer(SceneLook.Transparent).RenderMono(img.Planes, eye, 0.0);
        // Luma 16 is black in video range. These two points, near the top and the bottom, lie
        // where the opaque look draws sky and floor.
        Assert.Equal(16, img.LumaAt(160, 2));
        Assert.Equal(16, img.LumaAt(20, 318));
        var red = SceneContent.FixedBoxes[0];
        Assert.True(eye.Project(red.Centre, 320, 320, out var p));
        AssertChromaLike(img, (int)p.X, (int)p.Y, red.Rgb);
    }

    [Fact]
    public void MovingObjectMovesAndIsDrawnWhereItIs()
    {
        var a = SceneContent.MovingObject(0).Centre;
        var b = SceneContent.MovingObject(SceneContent.OrbitPeriodSeconds / 4).Centre;
        Assert.True(Vector3.Distance(a, b) > 1, "a quarter orbit later the object is elsewhere");

        using var img = new I420Image(256, 256);
        // Look at the object from a fixed viewpoint, object only: it is orange on black.
        var from = new Vector3(0, 1.3f, 0);
        // Turns the direction into yaw and pitch for a camera that looks along +Z when unrotated:
        // (0, 0, 1) gives yaw 0 and (1, 0, 0) gives 90 degrees.
        var dir = Vector3.Normalize(a - from);
        var rot = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(dir.X, dir.Z), -MathF.Asin(dir.Y), 0);
        // The bounds are symmetric, so the object the camera points at lands in the middle of the
        // 256x256 image, at (128, 128).
        var eye = new EyeCamera(from, rot, -0.3f, 0.3f, 0.3f, -0.3f);
        new SceneRenderer(SceneLook.ObjectOnly).RenderMono(img.Planes, eye, 0);
        AssertChromaLike(img, 128, 128, SceneContent.MovingObject(0).Rgb);
        Assert.Equal(16, img.LumaAt(4, 4));
    }

    [Fact]
    public void OddSizesAreRefused()
    {
        // 322 is even, so the image itself is allowed, but each eye would be 161 wide and
        // RenderStereo must refuse that. A width of 321 is already refused by the image.
        using var img = new I420Image(322, 320);
        var eye = ViewerGeometry.Default.CentreEye(Head, Quaternion.Identity);
        Assert.Throws<ArgumentException>(() => new SceneRenderer(SceneLook.Opaque).RenderStereo(img.Planes, eye, eye, 0));
        Assert.Throws<ArgumentException>(() => new I420Image(321, 320));
    }
}
