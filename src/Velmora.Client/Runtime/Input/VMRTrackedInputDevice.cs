using System.Numerics;

namespace Velmora.Client;

/// <summary>A device whose poses go to the server in the frame of an anchor (world space without one).</summary>
public abstract class VMRTrackedInputDevice : VMRInputSender
{
    protected VMRTrackedInputDevice(IVMRAnchor? anchor)
    {
        this.anchor = anchor;
    }

    /// <summary>The anchor fixed at construction, or none.</summary>
    protected IVMRAnchor? anchor { get; }

    /// <summary>
    /// A world pose re-expressed in the anchor's frame: the position through the whole
    /// world-to-anchor matrix, the rotation with the matrix's rotation applied after it.
    /// </summary>
    protected VMRPose ToAnchorFrame(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (anchor is null)
        {
            return new VMRPose(worldPosition, worldRotation);
        }
        var worldToAnchor = anchor.worldToAnchorMatrix;
        return new VMRPose(
            Vector3.Transform(worldPosition, worldToAnchor),
            RotationOf(worldToAnchor) * worldRotation);
    }

    /// <summary>The rotation part of a transform matrix, with any scale taken out.</summary>
    protected static Quaternion RotationOf(Matrix4x4 matrix)
    {
        if (Matrix4x4.Decompose(matrix, out _, out var rotation, out _))
        {
            return rotation;
        }
        // Degenerate (a zero scale): fall back on the normalised upper 3×3.
        var fallback = Quaternion.CreateFromRotationMatrix(matrix);
        return fallback.LengthSquared() > 0 ? Quaternion.Normalize(fallback) : Quaternion.Identity;
    }
}
