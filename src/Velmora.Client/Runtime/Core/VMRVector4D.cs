using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Client;

/// <summary>Four 32-bit floats passed by value to and from the engine; a rotation travels as an (x, y, z, w) quaternion.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct VMRVector4D
{
    public float x;
    public float y;
    public float z;
    public float w;

    public VMRVector4D(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public VMRVector4D(Vector4 v) : this(v.X, v.Y, v.Z, v.W) { }

    public VMRVector4D(Quaternion q) : this(q.X, q.Y, q.Z, q.W) { }

    public readonly Vector4 ToVector4() => new(x, y, z, w);

    public readonly Quaternion ToQuaternion() => new(x, y, z, w);

    public static implicit operator VMRVector4D(Vector4 v) => new(v);
    public static implicit operator VMRVector4D(Quaternion q) => new(q);
    public static implicit operator Vector4(VMRVector4D v) => v.ToVector4();
    public static implicit operator Quaternion(VMRVector4D v) => v.ToQuaternion();

    public override readonly string ToString() => $"({x}, {y}, {z}, {w})";
}
