using System.Numerics;
using System.Reflection;
using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// A named object of the scene with a <see cref="Transform"/> and components. A new object joins
/// <see cref="World.current"/> as a root object. An object registered as a resource is an asset:
/// it is outside the world and its behaviours get no steps until it is instantiated.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public GameObject(string name = "New Game Object") : this(name, World.current) { }

    /// <summary>Creates the object and adds components of these types, in order.</summary>
    public GameObject(string name, params Type[] components) : this(name, World.current)
    {
        foreach (var type in components) AddComponent(type);
    }

    private GameObject(string name, World? world)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        World = world;
        if (world == null) return;
        MainThread.Assert(member: "constructor");
        world.AddObject(this);
    }

    public string name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31, matched against <see cref="Camera.cullingMask"/>.</summary>
    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    private int _layer;

    public Transform transform { get; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, under active parents, in a world and not destroyed: only then do its behaviours get steps.</summary>
    public bool activeInHierarchy =>
        _activeSelf && World != null && !IsDestroyed && (transform.parent == null || transform.parent.gameObject.activeInHierarchy);

    /// <summary>True once the object has been destroyed (at the end of the frame of the <c>Destroy</c>).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True for an object kept as a resource (outside the world).</summary>
    public bool isAsset => World == null && !IsDestroyed;

    public void SetActive(bool value)
    {
        MainThread.Assert();
        if (_activeSelf == value) return;
        var was = activeInHierarchy;
        _activeSelf = value;
        OnActiveInHierarchyMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        return Add((Component)Activator.CreateInstance(type)!);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class =>
        _components.Where(c => !c.Destroyed).OfType<T>().ToArray();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>The first component of the type on this object or a descendant (depth first); inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !isAsset) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            if (!includeInactive && !child.gameObject._activeSelf) continue;
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        Collect(this, result, includeInactive);
        return result.ToArray();

        static void Collect(GameObject go, List<T> into, bool inactive)
        {
            if (!inactive && !go._activeSelf) return;
            into.AddRange(go.GetComponents<T>());
            foreach (var child in go.transform.Children) Collect(child.gameObject, into, inactive);
        }
    }

    /// <summary>The first component of the type on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => _name;

    /// <summary>Destroys the object, its children and their components at the end of the current frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.PendingDestroy) return;
        MainThread.Assert();
        if (obj.World == null)
        {
            obj.DestroyNow();
            return;
        }
        obj.PendingDestroy = true;
        obj.World.QueueDestroy(obj);
    }

    /// <summary>Destroys a component at the end of the current frame; destroying a transform destroys nothing and logs an error.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || component.PendingDestroy) return;
        MainThread.Assert();
        if (component is Transform)
        {
            Log.Error($"cannot destroy the Transform of '{component.gameObject.name}'; destroy the object instead");
            return;
        }
        var owner = component.gameObject;
        if (owner.World == null)
        {
            owner.DestroyComponentNow(component);
            return;
        }
        component.PendingDestroy = true;
        owner.World.QueueDestroy(component);
    }

    /// <summary>Destroys the object now, calling its teardown steps before returning.</summary>
    public static void DestroyImmediate(GameObject? obj) => obj?.DestroyNow();

    public static void DestroyImmediate(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform)
        {
            Log.Error($"cannot destroy the Transform of '{component.gameObject.name}'; destroy the object instead");
            return;
        }
        component.gameObject.DestroyComponentNow(component);
    }

    /// <summary>Keeps the object (and its hierarchy) when the scene is cleared; the object becomes a root.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.transform.parent != null) obj.transform.SetParent(null, true);
        obj.KeepOnLoad = true;
    }

    /// <summary>
    /// A copy of the object and its hierarchy with copies of every component (fields copied;
    /// references to objects and components inside the copied hierarchy point to the copies).
    /// The copy joins the current world; its creation steps run once the whole copy exists.
    /// </summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed object '{original.name}'");
        var world = World.current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(original, world, map);
        foreach (var go in map.Values.OfType<GameObject>())
        {
            foreach (var c in go._components)
                if (c is not Transform) RemapReferences(c, map);
        }

        if (parent != null)
        {
            copy.transform.SetParent(parent, worldPositionStays);
        }
        else if (original.transform.parent != null)
        {
            copy.transform.position = original.transform.position;
            copy.transform.rotation = original.transform.rotation;
        }
        foreach (var go in map.Values.OfType<GameObject>()) go.RegisterComponents();
        copy.OnActiveInHierarchyMaybeChanged(false);
        return copy;
    }

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = Instantiate(original, parent);
        copy.transform.SetPositionAndRotation(position, rotation);
        return copy;
    }

    /// <summary>An active object by name, or by path from a root ("Board/Toolbar/Stop"); null when there is none.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var world = World.current;
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            var slash = trimmed.IndexOf('/');
            var rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in world.RootObjects())
            {
                if (root.name != rootName) continue;
                var found = slash < 0 ? root.transform : root.transform.Find(trimmed[(slash + 1)..]);
                if (found != null && found.gameObject.activeInHierarchy) return found.gameObject;
            }
            return null;
        }
        return world.Objects.FirstOrDefault(o => o.name == nameOrPath && o.activeInHierarchy);
    }

    public static GameObject[] FindGameObjectsWithTag(string tag) =>
        World.current.Objects.Where(o => o.tag == tag && o.activeInHierarchy).ToArray();

    public static GameObject? FindWithTag(string tag) =>
        World.current.Objects.FirstOrDefault(o => o.tag == tag && o.activeInHierarchy);

    /// <summary>The first live component of the type in the world, on active objects unless asked.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        World.current.Objects
            .Where(o => includeInactive || o.activeInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .ToArray();

    internal World? World { get; private set; }

    internal bool PendingDestroy { get; set; }

    internal bool KeepOnLoad { get; set; }

    internal IReadOnlyList<Component> Components => _components;

    /// <summary>Takes a world object out of its world, as a resource asset.</summary>
    internal void MakeAsset()
    {
        if (World == null) return;
        if (transform.parent != null) transform.SetParent(null, true);
        var was = activeInHierarchy;
        var world = World;
        SetWorldRecursive(null, world);
        if (was) Propagate(false);
    }

    internal void OnParentChanged() { }

    internal void OnActiveInHierarchyMaybeChanged(bool wasActive)
    {
        var now = activeInHierarchy;
        if (now != wasActive) Propagate(now);
    }

    internal void ActivateBehaviour(Behaviour b)
    {
        if (!activeInHierarchy || b.Destroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Guard(b, b.CallAwake, "Awake");
            if (!activeInHierarchy || b.Destroyed) return;
        }
        if (b.enabled && !b.EnableCalled)
        {
            b.EnableCalled = true;
            Guard(b, b.CallOnEnable, "OnEnable");
            if (!b.Started) World?.QueueStart(b);
        }
    }

    internal void DeactivateBehaviour(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        Guard(b, b.CallOnDisable, "OnDisable");
    }

    /// <summary>Runs the teardown steps of this object and its descendants now and leaves the world.</summary>
    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        var wasActive = activeInHierarchy;
        if (wasActive) Propagate(false);
        DestroyTree();
        transform.DetachForDestroy();
    }

    internal void DestroyComponentNow(Component component)
    {
        if (component.Destroyed) return;
        if (component is Behaviour b)
        {
            DeactivateBehaviour(b);
            if (b.Awoken) Guard(b, b.CallOnDestroy, "OnDestroy");
        }
        component.Destroyed = true;
        _components.Remove(component);
        if (World != null) component.OnRemovedFromWorld(World);
    }

    private void DestroyTree()
    {
        foreach (var c in _components.ToArray())
        {
            if (c is Behaviour b && b.Awoken && !b.Destroyed) Guard(b, b.CallOnDestroy, "OnDestroy");
        }
        foreach (var child in transform.Children.ToArray()) child.gameObject.DestroyTree();
        foreach (var c in _components)
        {
            c.Destroyed = true;
            if (World != null) c.OnRemovedFromWorld(World);
        }
        IsDestroyed = true;
        World?.RemoveObject(this);
        World = null;
    }

    private Component Add(Component component)
    {
        MainThread.Assert(member: nameof(AddComponent));
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{_name}'");
        component.Attach(this);
        _components.Add(component);
        if (World != null) component.OnAddedToWorld(World);
        if (component is Behaviour b && activeInHierarchy) ActivateBehaviour(b);
        return component;
    }

    private void Propagate(bool nowActive)
    {
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || b.Destroyed) continue;
            if (nowActive) ActivateBehaviour(b);
            else DeactivateBehaviour(b);
            if (nowActive && !activeInHierarchy) return; // a step switched the object off again
        }
        foreach (var child in transform.Children.ToArray())
            if (child.gameObject._activeSelf && !child.gameObject.IsDestroyed) child.gameObject.Propagate(nowActive);
    }

    private void SetWorldRecursive(World? world, World? previous)
    {
        if (previous != null)
        {
            foreach (var c in _components) c.OnRemovedFromWorld(previous);
            previous.RemoveObject(this);
        }
        World = world;
        if (world != null)
        {
            world.AddObject(this);
            foreach (var c in _components) c.OnAddedToWorld(world);
        }
        foreach (var child in transform.Children) child.gameObject.SetWorldRecursive(world, previous);
    }

    private void RegisterComponents()
    {
        if (World == null) return;
        foreach (var c in _components) c.OnAddedToWorld(World);
    }

    private static GameObject CloneTree(GameObject source, World world, Dictionary<object, object> map)
    {
        // Build without registering components: their creation steps wait until the whole copy exists.
        var copy = new GameObject(source._name, (World?)null)
        {
            tag = source.tag,
            _layer = source._layer,
            _activeSelf = source._activeSelf,
        };
        copy.World = world;
        world.AddObject(copy);
        copy.transform.CopyLocalFrom(source.transform);
        map[source] = copy;
        map[source.transform] = copy.transform;
        foreach (var c in source._components)
        {
            if (c is Transform || c.Destroyed) continue;
            var cc = c.CloneShallow();
            cc.Attach(copy);
            copy._components.Add(cc);
            map[c] = cc;
        }
        foreach (var child in source.transform.Children)
        {
            var childCopy = CloneTree(child.gameObject, world, map);
            childCopy.transform.SetParent(copy.transform, false);
        }
        return copy;
    }

    private static void RemapReferences(Component component, Dictionary<object, object> map)
    {
        for (var type = component.GetType(); type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.FieldType.IsValueType) continue;
                var value = field.GetValue(component);
                if (value != null && map.TryGetValue(value, out var replacement)) field.SetValue(component, replacement);
            }
        }
    }

    private static void Guard(Behaviour b, Action step, string stepName)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e, $"{stepName} of {b}"); }
    }
}
