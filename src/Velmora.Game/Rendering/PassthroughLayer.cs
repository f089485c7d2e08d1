using System.Numerics;

namespace Velmora.Game;

/// <summary>
/// What a headset's compositor shows behind the application's eye buffers where they are not
/// opaque (a transparent stream, a fade, nothing drawn yet): a scene of meshes in tracking
/// space, drawn by the window device for each eye with that eye's view. Devices without a
/// compositor ignore it.
/// </summary>
public sealed class PassthroughLayer
{
    private readonly List<Part> _parts = new();

    /// <summary>One mesh of the scene, placed in tracking space.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 LocalToWorld, Material Material);

    /// <summary>Colour the eye's view is cleared to before the parts are drawn.</summary>
    public Color background { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);

    /// <summary>Whether the compositor draws the layer at all.</summary>
    public bool visible { get; set; } = true;

    public IReadOnlyList<Part> parts => _parts;

    public void Add(Mesh mesh, Matrix4x4 localToWorld, Material material)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        _parts.Add(new Part(mesh, localToWorld, material));
    }
}
