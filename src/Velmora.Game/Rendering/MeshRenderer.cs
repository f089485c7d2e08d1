namespace Velmora.Game;

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with its material, placed by the transform.</summary>
public sealed class MeshRenderer : Renderer
{
    internal override void Draw(IRenderDevice device)
    {
        var mesh = GetComponent<MeshFilter>()?.mesh;
        if (mesh == null || material == null) return;
        device.DrawMesh(mesh, transform.localToWorldMatrix, material);
    }
}
