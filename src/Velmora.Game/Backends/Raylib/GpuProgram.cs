using Rl = Raylib_cs;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// A registered shader compiled for the window: raylib links it with its standard attribute
/// locations (vertexPosition, vertexTexCoord, vertexColor). Uniform locations are looked up
/// once per name and kept.
/// </summary>
internal sealed class GpuProgram : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);
    private Rl.Shader _shader;

    public GpuProgram(Shader source)
    {
        Source = source;
        _shader = Rl.Raylib.LoadShaderFromMemory(source.vertexSource, source.fragmentSource);
        // raylib falls back to its default program when compiling fails; say so once, by name.
        Valid = _shader.Id != 0 && _shader.Id != Rl.Rlgl.GetShaderIdDefault();
        if (!Valid) Log.Error($"window: shader \"{source.name}\" did not compile; its draws are skipped");
    }

    public Shader Source { get; }
    public bool Valid { get; }
    public uint Id => _shader.Id;

    /// <summary>The uniform's location, or -1 when the program has none of that name.</summary>
    public int Location(string name)
    {
        if (_locations.TryGetValue(name, out var location)) return location;
        location = Rl.Raylib.GetShaderLocation(_shader, name);
        _locations[name] = location;
        return location;
    }

    public void Dispose()
    {
        if (Valid) Rl.Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
