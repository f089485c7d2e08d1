using System.Numerics;
using System.Runtime.InteropServices;

namespace Vmr.Interop;

/// <summary>Two floats passed by value across the native boundary.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct VmrVector2D
{
    public float x, y;
    public VmrVector2D(float x, float y) { this.x = x; this.y = y; }
    public readonly Vector2 ToVector2() => new(x, y);
}
