using System.Numerics;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>Small scene and start-up helpers of the client package.</summary>
public static class VMRUtils
{
    /// <summary>
    /// "key=value" arguments as a map, in order. An empty value is stored as null; arguments
    /// without '=' or starting with it are skipped; a key given twice fails with the map's
    /// duplicate-key error. Null for a null array.
    /// </summary>
    public static Dictionary<string, string?>? ParseCommandLine(string?[]? args)
    {
        if (args is null)
            return null;

        var result = new Dictionary<string, string?>();
        foreach (var arg in args)
        {
            if (arg is null)
                continue;
            var separator = arg.IndexOf('=');
            if (separator < 1)
                continue;
            var value = arg[(separator + 1)..];
            result.Add(arg[..separator], value.Length == 0 ? null : value);
        }
        return result;
    }

    /// <summary>The child named <paramref name="name"/>; created at the origin of <paramref name="xform"/> when missing and asked for.</summary>
    public static Transform? GetChildTransform(Transform xform, string name, bool create) =>
        GetChildTransform(xform, name, Vector3.Zero, Quaternion.Identity, create);

    /// <summary>
    /// The child named <paramref name="name"/>; when missing and <paramref name="create"/> is set,
    /// a new child with that local pose and unit scale; otherwise null.
    /// </summary>
    public static Transform? GetChildTransform(Transform xform, string name, Vector3 initialPosition, Quaternion initialRotation, bool create)
    {
        ArgumentNullException.ThrowIfNull(xform);
        ArgumentNullException.ThrowIfNull(name);
        var child = xform.Find(name);
        if (child != null || !create)
            return child;

        var created = new GameObject(name).transform;
        created.SetParent(xform, false);
        created.localPosition = initialPosition;
        created.localRotation = initialRotation;
        created.localScale = Vector3.One;
        return created;
    }

    /// <summary>The <typeparamref name="T"/> on the object; added when missing and asked for, otherwise null.</summary>
    public static T? GetComponent<T>(GameObject go, bool create) where T : Component, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        var component = go.GetComponent<T>();
        if (component is null && create)
            component = go.AddComponent<T>();
        return component;
    }

    /// <summary>Copies every child of <paramref name="src"/>, in order, under <paramref name="dest"/> with the same local pose and scale.</summary>
    public static void CopyChildren(Transform src, Transform dest)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dest);
        // A snapshot: copying into a descendant of src must not copy the copies.
        var children = new Transform[src.childCount];
        for (var i = 0; i < children.Length; i++)
            children[i] = src.GetChild(i);

        foreach (var child in children)
        {
            var copy = GameObject.Instantiate(child.gameObject, dest).transform;
            copy.localPosition = child.localPosition;
            copy.localRotation = child.localRotation;
            copy.localScale = child.localScale;
        }
    }

    /// <summary>Parents <paramref name="xform"/> to <paramref name="parent"/> at its origin, unrotated and at unit scale.</summary>
    public static void AttachAndResetToOrigin(Transform xform, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(xform);
        xform.SetParent(parent);
        xform.localPosition = Vector3.Zero;
        xform.localRotation = Quaternion.Identity;
        xform.localScale = Vector3.One;
    }

    /// <summary>Sets the active flag of every child's object.</summary>
    public static void ActivateChildren(Transform xform, bool activate)
    {
        ArgumentNullException.ThrowIfNull(xform);
        for (var i = 0; i < xform.childCount; i++)
            xform.GetChild(i).gameObject.SetActive(activate);
    }
}
