using System.Collections.Concurrent;

namespace Velmora.Game;

/// <summary>
/// A named shader program: GLSL vertex and fragment source text. Shaders are registered by name
/// (the client package registers its own) and found with <see cref="Find"/>. The registry outlives
/// <see cref="World.Reset"/>.
/// </summary>
public sealed class Shader
{
    /// <summary>Materials with a queue at or above this are drawn after the opaque geometry.</summary>
    public const int TransparentQueue = 2500;

    private static readonly ConcurrentDictionary<string, Shader> Registry = new(StringComparer.Ordinal);

    private Shader(string name, string vertexSource, string fragmentSource, int renderQueue)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
        this.renderQueue = renderQueue;
    }

    public string name { get; }

    public string vertexSource { get; }

    public string fragmentSource { get; }

    /// <summary>Draw order of materials using it: 2000 opaque geometry, 3000 transparent.</summary>
    public int renderQueue { get; }

    public bool isSupported => true;

    /// <summary>Registers (or replaces) a shader under its name.</summary>
    public static Shader Register(string name, string vertexSource, string fragmentSource, int renderQueue = 2000)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(vertexSource);
        ArgumentNullException.ThrowIfNull(fragmentSource);
        var shader = new Shader(name, vertexSource, fragmentSource, renderQueue);
        Registry[name] = shader;
        return shader;
    }

    /// <summary>The shader registered under the name, or null (logged as a warning) when there is none.</summary>
    public static Shader? Find(string name)
    {
        if (Registry.TryGetValue(name, out var shader)) return shader;
        Log.Warning($"shader not found: \"{name}\"");
        return null;
    }

    public static bool Unregister(string name) => Registry.TryRemove(name, out _);

    public static IReadOnlyCollection<string> registeredNames => Registry.Keys.ToArray();

    public override string ToString() => name;
}
