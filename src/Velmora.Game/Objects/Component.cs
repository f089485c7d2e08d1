using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// Something attached to a <see cref="GameObject"/>. Components are created only through
/// <see cref="GameObject.AddComponent{T}"/>.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>True once the component or its object has been destroyed (at the end of the frame of the <c>Destroy</c>).</summary>
    public bool IsDestroyed => Destroyed || _gameObject == null || _gameObject.IsDestroyed;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public override string ToString() => _gameObject == null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";

    internal bool Destroyed { get; set; }

    internal bool PendingDestroy { get; set; }

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal GameObject? Owner => _gameObject;

    /// <summary>Called when the component joins a world's object (or that object's world becomes known).</summary>
    internal virtual void OnAddedToWorld(World world) { }

    /// <summary>Called when the component leaves its world for good.</summary>
    internal virtual void OnRemovedFromWorld(World world) { }

    /// <summary>Lets <see cref="GameObject.Instantiate(GameObject, Transform?)"/> start a copy from a field-by-field clone.</summary>
    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = null;
        copy.Destroyed = false;
        copy.PendingDestroy = false;
        copy.ResetAfterClone();
        return copy;
    }

    /// <summary>Clears per-instance engine state in a fresh clone.</summary>
    internal virtual void ResetAfterClone() { }
}
