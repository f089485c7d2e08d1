using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>Base of components that draw geometry in camera passes.</summary>
public abstract class Renderer : Component
{
    public bool enabled { get; set; } = true;

    /// <summary>The material drawn with (shared, not copied).</summary>
    public Material? material { get; set; }

    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    public bool isVisible => enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal abstract void Draw(IRenderDevice device);

    internal override void OnAddedToWorld(World world) => world.Renderers.Add(this);

    internal override void OnRemovedFromWorld(World world) => world.Renderers.Remove(this);
}
