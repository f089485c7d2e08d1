/*
 * Tests a ray against a box by moving the ray into local space, clipping it against each axis's
 * pair of faces, and measuring to the entry point in world space.
 */
using System.Numerics;

namespace Velmora.Game;

/// <summary>A box in its object's local space (centre and size, scaled with the object).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out float distance)
    {
        distance = 0;
        var toLocal = transform.worldToLocalMatrix;
        var origin = Vector3.Transform(ray.origin, toLocal);
        var direction = Vector3.TransformNormal(ray.direction, toLocal);
        var min = center - size / 2;
        var max = center + size / 2;
        // Starting at 0 gives a ray that begins inside distance 0, and rejects a box behind it,
        // whose exit is negative.
        float enter = 0, exit = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            // A negative direction meets the max face first: o = 2, d = -1 and faces at ±0.5 give
            // 2.5 and 1.5, swapped to enter at 1.5.
            if (t1 > t2) (t1, t2) = (t2, t1);
            enter = MathF.Max(enter, t1);
            exit = MathF.Min(exit, t2);
            if (enter > exit) return false;
        }
        var hit = Vector3.Transform(origin + direction * enter, transform.localToWorldMatrix);
        distance = Vector3.Distance(ray.origin, hit);
        return distance <= maxDistance;
    }
}
