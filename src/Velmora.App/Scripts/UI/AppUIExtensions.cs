using System.Numerics;
using Velmora.Client;

namespace Velmora.App;

public static class AppUIExtensions
{
    /// <summary>The pose's forward direction on the horizontal plane, normalised; zero when it points straight up or down.</summary>
    public static Vector3 forwardParallelToGround(VMRPose pose)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, pose.rotation);
        var h = MathF.Sqrt(forward.X * forward.X + forward.Z * forward.Z);
        return h > 0.00001f ? new Vector3(forward.X / h, 0f, forward.Z / h) : Vector3.Zero;
    }
}
