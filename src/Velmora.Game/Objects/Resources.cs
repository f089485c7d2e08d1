using System.Collections.Concurrent;

namespace Velmora.Game;

/// <summary>
/// Assets loadable by name, registered by the application at start-up ("Textures/Dialog01",
/// "VMRTinyOpaqueObject"). A registered <see cref="GameObject"/> leaves the scene and becomes an
/// asset: instantiate it to use it.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<string, object> Assets = new(StringComparer.Ordinal);

    public static void Register(string name, object asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is GameObject go) go.MakeAsset();
        Assets[name] = asset;
    }

    /// <summary>The asset registered under the name, or null.</summary>
    public static object? Load(string name) => Assets.TryGetValue(name, out var asset) ? asset : null;

    /// <summary>The asset under the name if it is a <typeparamref name="T"/>, else null.</summary>
    public static T? Load<T>(string name) where T : class => Load(name) as T;

    public static bool Unregister(string name) => Assets.TryRemove(name, out _);

    public static void Clear() => Assets.Clear();

    public static IReadOnlyCollection<string> names => Assets.Keys.ToArray();
}
