namespace Velmora.Game;

/// <summary>A shape pointer rays can hit; disabled colliders are not hit.</summary>
public abstract class Collider : Component
{
    public bool enabled { get; set; } = true;

    /// <summary>Where the ray first enters the shape, within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out float distance);
}
