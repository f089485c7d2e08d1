using System.Numerics;
using Velmora.Game;

namespace Velmora.App;

/// <summary>The few meshes the scene is made of, front faces wound counter-clockwise.</summary>
internal static class AppMeshes
{
    /// <summary>A unit cube centred on the origin.</summary>
    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var (normal, up) in new[] { (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY) })
        {
            var right = Vector3.Cross(up, normal);
            var start = vertices.Count;
            foreach (var (u, v) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
                vertices.Add((normal + right * u + up * v) / 2);
            triangles.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        return Make("Cube", vertices, triangles);
    }

    /// <summary>A flat disc in the XZ plane, facing up, of radius 0.5.</summary>
    public static Mesh Disc(int segments = 32)
    {
        var vertices = new List<Vector3> { Vector3.Zero };
        var triangles = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            vertices.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.5f);
            triangles.AddRange([0, 1 + (i + 1) % segments, 1 + i]);
        }
        return Make("Disc", vertices, triangles);
    }

    /// <summary>A flat triangle in the XZ plane, facing up, pointing along +Z.</summary>
    public static Mesh FlatTriangle() =>
        Make("Triangle", [new(0, 0, 0.5f), new(0.43f, 0, -0.25f), new(-0.43f, 0, -0.25f)], [0, 1, 2]);

    /// <summary>A thin box from the origin along +Z, one metre long: a ray's line, scaled along Z to its length.</summary>
    public static Mesh RayLine()
    {
        var cube = Cube();
        cube.name = "RayLine";
        cube.vertices = cube.vertices.Select(v => new Vector3(v.X * 0.004f, v.Y * 0.004f, v.Z + 0.5f)).ToArray();
        cube.RecalculateBounds();
        return cube;
    }

    private static Mesh Make(string name, List<Vector3> vertices, List<int> triangles)
    {
        var mesh = new Mesh { name = name, vertices = vertices.ToArray(), uv = new Vector2[vertices.Count] };
        mesh.triangles = triangles.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }
}
