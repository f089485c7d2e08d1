using System.Numerics;

namespace Velmora.Game;

/// <summary>Triangles with positions, texture coordinates and optionally colours and normals.</summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public string name { get; set; } = "Mesh";

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            version++;
        }
    }

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = (Vector2[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
            version++;
        }
    }

    public Color[]? colors { get; set; }

    public Vector3[]? normals { get; set; }

    /// <summary>Vertex indices, three per triangle; each must index a vertex.</summary>
    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            foreach (var i in value)
            {
                if ((uint)i >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), i, $"index outside the {_vertices.Length} vertices");
            }

            _triangles = (int[])value.Clone();
            version++;
        }
    }

    public int vertexCount => _vertices.Length;

    public Bounds bounds { get; set; }

    /// <summary>False once <see cref="UploadMeshData"/> dropped the readable copy.</summary>
    public bool isReadable { get; private set; } = true;

    /// <summary>Changes with the geometry, so a device knows to upload again.</summary>
    public int version { get; private set; }

    /// <summary>What the render device keeps for this mesh (its GPU buffers); null until first drawn.</summary>
    public object? deviceHandle { get; set; }

    public void SetTriangles(int[] indices, int submesh)
    {
        if (submesh != 0) throw new ArgumentOutOfRangeException(nameof(submesh), "meshes have one submesh");
        triangles = indices;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = default;
            return;
        }
        var b = new Bounds(_vertices[0], Vector3.Zero);
        foreach (var v in _vertices) b.Encapsulate(v);
        bounds = b;
    }

    /// <summary>Marks the geometry final; with <paramref name="markNoLongerReadable"/> the mesh is no longer meant to be read back.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        if (markNoLongerReadable) isReadable = false;
    }

    /// <summary>The geometry for a render device (no copies).</summary>
    public ReadOnlySpan<Vector3> VertexData => _vertices;

    public ReadOnlySpan<Vector2> UvData => _uv;

    public ReadOnlySpan<int> IndexData => _triangles;

    public override string ToString() => name;
}
