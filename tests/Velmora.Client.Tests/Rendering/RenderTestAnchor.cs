using System.Numerics;

namespace Velmora.Client.Tests.Rendering;

/// <summary>An anchor at a fixed world pose.</summary>
public sealed class RenderTestAnchor(Vector3 position, Quaternion rotation) : IVMRAnchor
{
    /// <summary>Anchor frame to world: rotate, then move to the anchor's position.</summary>
    public Matrix4x4 anchorToWorld => Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public Matrix4x4 worldToAnchorMatrix => Matrix4x4.Invert(anchorToWorld, out var m) ? m : throw new InvalidOperationException();
}
