using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Client;

/// <summary>Three 32-bit floats passed by value to and from the engine (a position, a direction).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct VMRVector3D
{
    public float x;
    public float y;
    public float z;

    public VMRVector3D(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public VMRVector3D(Vector3 v) : this(v.X, v.Y, v.Z) { }

    public readonly Vector3 ToVector3() => new(x, y, z);

    public static implicit operator VMRVector3D(Vector3 v) => new(v);
    public static implicit operator Vector3(VMRVector3D v) => v.ToVector3();

    public override readonly string ToString() => $"({x}, {y}, {z})";
}
