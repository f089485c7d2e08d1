using Velmora.Game;

namespace Velmora.App;

/// <summary>The app's own shader: flat opaque colour, for markers, controllers and the tiny opaque object.</summary>
internal static class AppShaders
{
    public const string UnlitColor = "Velmora/App unlit color";

    // The shader registry outlives a world reset: registering once per process is enough.
    private static readonly Lazy<Shader> UnlitShader = new(() => Shader.Register(UnlitColor,
        "#version 330\nin vec3 vertexPosition;\nuniform mat4 mvp;\nvoid main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
        "#version 330\nuniform vec4 colDiffuse;\nout vec4 finalColor;\nvoid main() { finalColor = colDiffuse; }\n"));

    public static Material Unlit(Color color) => new(UnlitShader.Value) { color = color };
}
