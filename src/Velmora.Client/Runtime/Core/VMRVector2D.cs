using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Client;

/// <summary>Two 32-bit floats passed by value to and from the engine.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct VMRVector2D
{
    public float x;
    public float y;

    public VMRVector2D(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public VMRVector2D(Vector2 v) : this(v.X, v.Y) { }

    public readonly Vector2 ToVector2() => new(x, y);

    public static implicit operator VMRVector2D(Vector2 v) => new(v);
    public static implicit operator Vector2(VMRVector2D v) => v.ToVector2();

    public override readonly string ToString() => $"({x}, {y})";
}
