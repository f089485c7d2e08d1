using System.Numerics;
using System.Runtime.InteropServices;

namespace Vmr.Interop;

/// <summary>Four floats passed by value across the native boundary (a rotation is a quaternion x, y, z, w).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct VmrVector4D
{
    public float x, y, z, w;
    public VmrVector4D(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public readonly Quaternion ToQuaternion() => new(x, y, z, w);
}
