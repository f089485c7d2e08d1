/*
 * Pairs a shader with values kept in one dictionary per value type, keyed by case-sensitive
 * property name. Setters add or overwrite an entry, and getters fall back to a default when the
 * name is missing, so reading never throws for an unset name. The color and mainTexture properties
 * are shortcuts to two fixed names in those dictionaries. A render device reads the values through
 * the read-only dictionary properties.
 */
using System.Numerics;

namespace Velmora.Game;

/// <summary>A shader with its property values (textures, colours, floats, vectors, matrices) by name.</summary>
public sealed class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTextureProperty = "_MainTex";

    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means no override, so the queue follows whatever shader is assigned at the time of
    /// reading.
    /// </summary>
    private int? _renderQueue;

    public Material(Shader shader)
    {
        this.shader = shader ?? throw new ArgumentNullException(nameof(shader), "a material needs a shader (Shader.Find returned none?)");
        name = shader.name;
        // Without this entry, color would read as the default (0, 0, 0, 0) instead of opaque
        // white.
        _colors[ColorProperty] = Color.white;
    }

    /// <summary>A copy of another material: same shader, same values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        shader = source.shader;
        name = source.name;
        // Copies the override itself, not the resolved queue, so a copy without one still follows
        // its shader.
        _renderQueue = source._renderQueue;
        // Entries are copied into separate dictionaries, but both materials refer to the same
        // texture objects.
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._matrices) _matrices[kv.Key] = kv.Value;
    }

    public string name { get; set; }

    public Shader shader { get; set; }

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture? mainTexture
    {
        get => GetTexture(MainTextureProperty);
        set => SetTexture(MainTextureProperty, value);
    }

    /// <summary>Draw order: the shader's unless set here.</summary>
    public int renderQueue
    {
        get => _renderQueue ?? shader.renderQueue;
        set => _renderQueue = value;
    }

    /// <summary>
    /// A null texture is stored as an entry, so HasProperty still returns true for that name.
    /// </summary>
    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    /// <summary>
    /// Shares storage with SetFloat, so the later call wins for a name. Integers beyond 16777216
    /// may be rounded: 16777217 is stored as 16777216.
    /// </summary>
    public void SetInt(string name, int value) => _floats[name] = value;

    /// <summary>
    /// The cast drops the fraction, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)_floats.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    public Color GetColor(string name) => _colors.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetMatrix(string name, Matrix4x4 value) => _matrices[name] = value;

    /// <summary>
    /// Falls back to identity because a default matrix is all zeros and would collapse whatever it
    /// transforms.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;

    /// <summary>
    /// Looks only at values stored on this material, not at what the shader declares.
    /// </summary>
    public bool HasProperty(string name) =>
        _textures.ContainsKey(name) || _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _colors.ContainsKey(name) || _matrices.ContainsKey(name);

    /// <summary>All values, for a render device that binds them as uniforms.</summary>
    public IReadOnlyDictionary<string, Texture?> textures => _textures;
    /// <summary>
    /// These are live views, not snapshots: later Set calls show through them.
    /// </summary>
    public IReadOnlyDictionary<string, float> floats => _floats;
    public IReadOnlyDictionary<string, Vector4> vectors => _vectors;
    public IReadOnlyDictionary<string, Color> colors => _colors;
    public IReadOnlyDictionary<string, Matrix4x4> matrices => _matrices;

    public override string ToString() => name;
}
