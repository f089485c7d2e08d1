using System.Numerics;

namespace Velmora.Headset;

/// <summary>
/// The play-area boundary: its outline on the floor, in tracking-space coordinates (y = 0).
/// By default a 3 m by 3 m rectangle centred on the tracking origin.
/// </summary>
public sealed class HeadsetBoundary
{
    private Vector3[] _points = Rectangle(3f, 3f);

    /// <summary>The play area's outline points (a copy), in order around the area.</summary>
    public Vector3[] GetGeometry() => (Vector3[])_points.Clone();

    /// <summary>The play area's size: width (x), 0, depth (z), from the outline's extent.</summary>
    public Vector3 GetDimensions()
    {
        float minX = float.MaxValue, maxX = float.MinValue, minZ = float.MaxValue, maxZ = float.MinValue;
        foreach (var p in _points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        return new Vector3(maxX - minX, 0f, maxZ - minZ);
    }

    /// <summary>Replaces the outline; it needs at least three finite points.</summary>
    public void SetGeometry(IEnumerable<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var copy = points.ToArray();
        if (copy.Length < 3)
            throw new ArgumentException("a play area needs at least three boundary points", nameof(points));
        foreach (var p in copy)
            HeadsetRuntime.CheckFinite(p, nameof(points));
        _points = copy;
    }

    /// <summary>Makes the outline a centred rectangle of the given width (x) and depth (z), metres.</summary>
    public void SetRectangle(float width, float depth)
    {
        if (!(float.IsFinite(width) && width > 0f && float.IsFinite(depth) && depth > 0f))
            throw new ArgumentOutOfRangeException(nameof(width), "play area width and depth must be positive");
        _points = Rectangle(width, depth);
    }

    // Clockwise seen from above, starting at the back-left corner.
    private static Vector3[] Rectangle(float width, float depth)
    {
        float x = width / 2f, z = depth / 2f;
        return [new(-x, 0f, -z), new(-x, 0f, z), new(x, 0f, z), new(x, 0f, -z)];
    }
}
