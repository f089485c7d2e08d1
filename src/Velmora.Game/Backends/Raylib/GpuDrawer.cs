using System.Numerics;

using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// Draws meshes with the registered GLSL programs: each program is compiled once per shader,
/// the material's values are bound as uniforms of the same name (the colour as colDiffuse, the
/// main texture as texture0, the model-view-projection as mvp), and the GL state raylib's own
/// 2D drawing expects is restored after each draw.
/// </summary>
internal sealed unsafe class GpuDrawer : IDisposable
{
    private const string MainTextureUniform = "texture0";
    private const string ColorUniform = "colDiffuse";
    private const string MvpUniform = "mvp";

    private readonly Dictionary<Shader, GpuProgram> _programs = new();
    private readonly Func<Texture, GpuTexture> _storage;

    /// <param name="storage">the GPU storage of a texture a material binds, made when it has none yet</param>
    public GpuDrawer(Func<Texture, GpuTexture> storage) => _storage = storage;

    /// <summary>Draws the mesh; <paramref name="fullTarget"/>: a quad covering the target, without depth test or depth writes.</summary>
    public void Draw(Mesh mesh, Matrix4x4 mvp, Material material, bool fullTarget)
    {
        if (mesh.vertexCount == 0 || mesh.IndexData.Length == 0) return;
        var program = Program(material.shader);
        if (!program.Valid) return;
        var gpuMesh = mesh.deviceHandle as GpuMesh;
        if (gpuMesh is null || gpuMesh.Version != mesh.version)
        {
            gpuMesh ??= new GpuMesh();
            gpuMesh.Upload(mesh);
            mesh.deviceHandle = gpuMesh;
        }

        Rlgl.DrawRenderBatchActive();
        var transparent = material.renderQueue >= Shader.TransparentQueue;
        if (transparent) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        if (fullTarget)
        {
            // Covers the target whatever was drawn: no depth test, and it leaves depth as it was.
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.EnableDepthTest();
            if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        }

        // Meshes come wound either way (the world is left-handed, views are OpenGL's): draw both faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(program.Id);
        SetMatrix(program, MvpUniform, mvp);
        BindValues(program, material);
        Rlgl.EnableVertexArray(gpuMesh.Vao);
        Rlgl.DrawVertexArrayElements(0, gpuMesh.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        UnbindTextures(material);

        // Back to the state raylib's own 2D drawing expects.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        foreach (var program in _programs.Values) program.Dispose();
        _programs.Clear();
    }

    private void BindValues(GpuProgram program, Material material)
    {
        SetVector(program, ColorUniform, ToVector(material.color));
        // The material keeps Dictionary instances: enumerating them as such allocates nothing.
        if (material.floats is Dictionary<string, float> floats)
            foreach (var (name, value) in floats) SetFloat(program, name, value);
        if (material.vectors is Dictionary<string, Vector4> vectors)
            foreach (var (name, value) in vectors) SetVector(program, name, value);
        if (material.colors is Dictionary<string, Color> colors)
        {
            foreach (var (name, value) in colors)
                if (name != Material.ColorProperty) SetVector(program, name, ToVector(value));
        }

        if (material.matrices is Dictionary<string, Matrix4x4> matrices)
            foreach (var (name, value) in matrices) SetMatrix(program, name, value);

        var slot = 0;
        if (material.textures is Dictionary<string, Texture?> textures)
        {
            foreach (var (name, texture) in textures)
            {
                if (texture is null) continue;
                var location = program.Location(name == Material.MainTextureProperty ? MainTextureUniform : name);
                if (location < 0) continue;
                var storage = _storage(texture);
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(storage.Id);
                Rlgl.SetUniform(location, &slot, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
                slot++;
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static void UnbindTextures(Material material)
    {
        var count = material.textures.Count;
        for (var slot = count - 1; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetFloat(GpuProgram program, string name, float value)
    {
        var location = program.Location(name);
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
    }

    private static void SetVector(GpuProgram program, string name, Vector4 value)
    {
        var location = program.Location(name);
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
    }

    private static void SetMatrix(GpuProgram program, string name, Matrix4x4 value)
    {
        var location = program.Location(name);
        if (location >= 0) Rlgl.SetUniformMatrix(location, RaylibMatrices.ToRaylib(value));
    }

    private GpuProgram Program(Shader shader)
    {
        if (!_programs.TryGetValue(shader, out var program))
            _programs[shader] = program = new GpuProgram(shader);
        return program;
    }

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
