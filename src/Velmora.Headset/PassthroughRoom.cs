using System.Numerics;
using Velmora.Game;

namespace Velmora.Headset;

/// <summary>
/// The simulated headset's passthrough view: the room the user stands in, as the compositor
/// shows it behind the application. A 6 m by 6 m floor with the yellow circle (left) and the
/// yellow triangle (right) 1.5 m ahead of the centre, the marks anchor dialogs ask the user to
/// aim at; four walls; a table and a shelf. All in tracking space, metres, +Y up, +Z forward.
/// </summary>
public static class PassthroughRoom
{
    public const string ShaderName = "Velmora/Passthrough room";

    public const float HalfWidth = 3f;
    public const float WallHeight = 2.7f;

    /// <summary>Centres of the two floor marks.</summary>
    public static readonly Vector3 CircleCentre = new(-0.6f, 0f, 1.5f);
    public static readonly Vector3 TriangleCentre = new(0.6f, 0f, 1.5f);
    public const float MarkRadius = 0.3f;

    public static readonly Color Floor = new(0.42f, 0.4f, 0.37f);
    public static readonly Color Wall = new(0.72f, 0.72f, 0.68f);
    public static readonly Color Mark = new(0.95f, 0.85f, 0.1f);
    public static readonly Color Wood = new(0.45f, 0.3f, 0.18f);

    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>The room as a passthrough layer, one mesh with a colour per vertex.</summary>
    public static PassthroughLayer Create()
    {
        var shader = Shader.Register(ShaderName, VertexSource, FragmentSource);
        var layer = new PassthroughLayer();
        layer.Add(BuildMesh(), Matrix4x4.Identity, new Material(shader) { name = "passthrough room" });
        return layer;
    }

    /// <summary>The room's triangles (both faces are drawn, so winding does not matter).</summary>
    public static Mesh BuildMesh()
    {
        var builder = new Builder();
        float h = HalfWidth;
        builder.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h), Floor);
        // Walls, a little darker towards the floor so that corners read.
        builder.Quad(new(-h, 0, h), new(h, 0, h), new(h, WallHeight, h), new(-h, WallHeight, h), Wall);
        builder.Quad(new(-h, 0, -h), new(-h, 0, h), new(-h, WallHeight, h), new(-h, WallHeight, -h), Shade(Wall, 0.9f));
        builder.Quad(new(h, 0, -h), new(h, 0, h), new(h, WallHeight, h), new(h, WallHeight, -h), Shade(Wall, 0.85f));
        builder.Quad(new(-h, 0, -h), new(h, 0, -h), new(h, WallHeight, -h), new(-h, WallHeight, -h), Shade(Wall, 0.8f));

        // The marks sit a few millimetres above the floor so that depth keeps them in front.
        const float lift = 0.005f;
        builder.Disc(CircleCentre + new Vector3(0, lift, 0), MarkRadius, 40, Mark);
        builder.Triangle(
            TriangleCentre + new Vector3(0, lift, MarkRadius),
            TriangleCentre + new Vector3(MarkRadius * 0.866f, lift, -MarkRadius * 0.5f),
            TriangleCentre + new Vector3(-MarkRadius * 0.866f, lift, -MarkRadius * 0.5f),
            Mark);

        // A little furniture: a table to the front left, a shelf against the right wall.
        builder.Box(new Vector3(-1.8f, 0.37f, 2.0f), new Vector3(1.2f, 0.04f, 0.7f), Wood);
        foreach (var (x, z) in new[] { (-2.35f, 1.7f), (-1.25f, 1.7f), (-2.35f, 2.3f), (-1.25f, 2.3f) })
            builder.Box(new Vector3(x, 0.175f, z), new Vector3(0.05f, 0.35f, 0.05f), Shade(Wood, 0.8f));
        builder.Box(new Vector3(2.8f, 0.9f, 0.5f), new Vector3(0.35f, 1.8f, 1.2f), Shade(Wood, 0.9f));
        return builder.ToMesh();
    }

    private static Color Shade(Color c, float factor) => new(c.r * factor, c.g * factor, c.b * factor, c.a);

    private sealed class Builder
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Color> _colors = new();
        private readonly List<int> _indices = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
        {
            var first = _positions.Count;
            _positions.AddRange([a, b, c]);
            _colors.AddRange([color, color, color]);
            _indices.AddRange([first, first + 1, first + 2]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            var first = _positions.Count;
            _positions.AddRange([a, b, c, d]);
            _colors.AddRange([color, color, color, color]);
            _indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        public void Disc(Vector3 centre, float radius, int segments, Color color)
        {
            for (var i = 0; i < segments; i++)
            {
                float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
                Triangle(centre, centre + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius),
                    centre + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius), color);
            }
        }

        public void Box(Vector3 centre, Vector3 size, Color color)
        {
            var e = size / 2;
            Vector3 P(float x, float y, float z) => centre + new Vector3(x * e.X, y * e.Y, z * e.Z);
            var side = Shade(color, 0.85f);
            Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), color);
            Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), side);
            Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), side);
            Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), side);
            Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), side);
        }

        public Mesh ToMesh()
        {
            var mesh = new Mesh { name = "passthrough room", vertices = _positions.ToArray(), colors = _colors.ToArray() };
            mesh.triangles = _indices.ToArray();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
