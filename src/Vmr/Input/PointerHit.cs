namespace Vmr.Input;

/// <summary>A pointer ray's hit as the server reports it.</summary>
internal struct PointerHit
{
    public System.Numerics.Vector3 Origin, Position, Normal;
}
