using System.Runtime.CompilerServices;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// The package's two shaders, kept as GLSL 330 sources embedded in the assembly and registered
/// with the host's shader registry under their names when the assembly loads.
/// </summary>
internal static class VMRShaders
{
    public const string VideoFrameOnFarClipPlane = "Velmora/Video frame on far clip plane";
    public const string UnlitTransparentColor = "Velmora/Unlit transparent color";

    // Draw orders of the host: the video underlay goes first (it sits behind everything), the
    // fade colour with the transparent geometry.
    private const int BackgroundQueue = 1000;
    private const int TransparentQueue = 3000;

#pragma warning disable CA2255 // The shaders must be findable by name as soon as any client type is used.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterAtLoad() => Register();

    /// <summary>Registers (again) both shaders; safe to call at any time.</summary>
    public static void Register()
    {
        Shader.Register(VideoFrameOnFarClipPlane,
            Source("VideoFrameOnFarClipPlane.vert.glsl"), Source("VideoFrameOnFarClipPlane.frag.glsl"), BackgroundQueue);
        Shader.Register(UnlitTransparentColor,
            Source("UnlitTransparentColor.vert.glsl"), Source("UnlitTransparentColor.frag.glsl"), TransparentQueue);
    }

    /// <summary>The text of an embedded shader file.</summary>
    internal static string Source(string fileName)
    {
        var name = "Velmora.Client.Shaders." + fileName;
        using var stream = typeof(VMRShaders).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"shader source \"{name}\" is not embedded in {typeof(VMRShaders).Assembly.GetName().Name}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
