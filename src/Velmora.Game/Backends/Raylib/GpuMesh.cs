using System.Numerics;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// A mesh's vertex array on the GPU: positions at attribute 0, texture coordinates at 1 and
/// colours at 3 (the locations raylib binds for vertexPosition, vertexTexCoord, vertexColor),
/// and 16-bit indices. Uploaded again when the mesh's version changes.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private uint _vao, _positions, _uvs, _colors, _indices;

    public int Version { get; private set; } = -1;
    public int IndexCount { get; private set; }
    public uint Vao => _vao;

    /// <summary>Meshes drawn here have at most this many vertices (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    public void Upload(Mesh mesh)
    {
        Dispose();
        var vertices = mesh.VertexData;
        if (vertices.Length > MaxVertices)
            throw new NotSupportedException($"mesh {mesh} has {vertices.Length} vertices; the window device draws at most {MaxVertices}");
        var indices = mesh.IndexData;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = vertices)
            _positions = Rlgl.LoadVertexBuffer(p, vertices.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);

        var uv = mesh.UvData;
        if (uv.Length == vertices.Length)
        {
            fixed (Vector2* p = uv)
                _uvs = Rlgl.LoadVertexBuffer(p, uv.Length * sizeof(Vector2), false);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
        }

        if (mesh.colors is { } colors && colors.Length == vertices.Length)
        {
            fixed (Color* p = colors)
                _colors = Rlgl.LoadVertexBuffer(p, colors.Length * sizeof(Color), false);
            Rlgl.SetVertexAttribute(3, 4, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(3);
        }

        // rlDrawVertexArrayElements draws 16-bit indices.
        var shorts = new ushort[indices.Length];
        for (var i = 0; i < indices.Length; i++) shorts[i] = (ushort)indices[i];
        fixed (ushort* p = shorts)
            _indices = Rlgl.LoadVertexBufferElement(p, shorts.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        IndexCount = indices.Length;
        Version = mesh.version;
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        foreach (var buffer in new[] { _positions, _uvs, _colors, _indices })
            if (buffer != 0) Rlgl.UnloadVertexBuffer(buffer);
        Rlgl.UnloadVertexArray(_vao);
        _vao = _positions = _uvs = _colors = _indices = 0;
        Version = -1;
    }
}
