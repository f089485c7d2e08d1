using System.Numerics;

namespace Velmora.Client;

/// <summary>A position plus a rotation, as input values carry them.</summary>
public readonly record struct VMRPose(Vector3 position, Quaternion rotation)
{
    public static VMRPose identity => new(Vector3.Zero, Quaternion.Identity);
}
