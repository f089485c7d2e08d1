using System.Numerics;
using System.Runtime.InteropServices;

namespace Vmr.Interop;

/// <summary>Three floats passed by value across the native boundary.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct VmrVector3D
{
    public float x, y, z;
    public VmrVector3D(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public VmrVector3D(Vector3 v) : this(v.X, v.Y, v.Z) { }
    public readonly Vector3 ToVector3() => new(x, y, z);
}
