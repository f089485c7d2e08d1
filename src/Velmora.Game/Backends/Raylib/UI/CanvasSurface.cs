using System.Numerics;
using Velmora.Game.UI;

namespace Velmora.Game.Backends.Raylib.UI;

/// <summary>
/// What the window keeps for one canvas: its render texture, the quad that shows it (the
/// canvas's size in its object's local XY plane) and the version last drawn into it.
/// </summary>
internal sealed class CanvasSurface
{
    private Vector2 _size;
    private float _metresPerUnit;

    public CanvasSurface(Shader shader) => material = new Material(shader) { name = "canvas" };

    public RenderTexture? texture { get; private set; }

    public Mesh quad { get; } = new() { name = "canvas quad" };

    public Material material { get; }

    public Matrix4x4 localToWorld { get; private set; }

    public int sortingOrder { get; private set; }

    /// <summary>The canvas version the texture shows; none yet at first.</summary>
    public int drawnVersion { get; set; } = int.MinValue;

    /// <summary>Follows the canvas: placement, order, and a new texture and quad when its size changed.</summary>
    public void Fit(Canvas canvas, IRenderDevice device)
    {
        localToWorld = canvas.transform.localToWorldMatrix;
        sortingOrder = canvas.sortingOrder;
        if (texture is not null && canvas.size == _size && canvas.metresPerUnit == _metresPerUnit) return;
        _size = canvas.size;
        _metresPerUnit = canvas.metresPerUnit;
        var scale = MathF.Min(1f, CanvasRenderer.MaxTextureSide / MathF.Max(_size.X, _size.Y));
        Release(device);
        texture = new RenderTexture(Math.Max(1, (int)MathF.Round(_size.X * scale)), Math.Max(1, (int)MathF.Round(_size.Y * scale)), 0)
        {
            name = canvas.gameObject.name + " canvas",
        };
        material.mainTexture = texture;
        var halfWidth = _size.X * _metresPerUnit / 2;
        var halfHeight = _size.Y * _metresPerUnit / 2;
        // The texture is stored bottom-up: its first row (v = 0) is the canvas's bottom edge.
        quad.vertices = [new(-halfWidth, -halfHeight, 0), new(halfWidth, -halfHeight, 0), new(halfWidth, halfHeight, 0), new(-halfWidth, halfHeight, 0)];
        quad.uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        quad.triangles = [0, 1, 2, 0, 2, 3];
        drawnVersion = int.MinValue;
    }

    public void Release(IRenderDevice device)
    {
        if (texture is null) return;
        device.ReleaseTexture(texture);
        texture = null;
    }
}
