using System.Runtime.InteropServices;

namespace Velmora.Game;

/// <summary>
/// Finds native functions by library and entry-point name: first among libraries registered in
/// this process (the way a statically linked plugin is found), else through the operating
/// system's loader. Lookups are lazy and per entry point, so a missing entry point fails only
/// the call that needs it. Safe from any thread.
/// </summary>
public static class NativeLibraries
{
    private static readonly Lock Gate = new();
    private static readonly Dictionary<string, Func<string, IntPtr>> Registered = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, IntPtr> Loaded = new(StringComparer.Ordinal);
    private static int _generation;

    /// <summary>Changes on every register or unregister, so cached lookups know to look again.</summary>
    public static int generation => Volatile.Read(ref _generation);

    /// <summary>
    /// Registers an in-process library: <paramref name="exports"/> maps an entry-point name to its
    /// function pointer, or IntPtr.Zero when the library has no such export. Replaces an earlier
    /// registration of the same name.
    /// </summary>
    public static void Register(string name, Func<string, IntPtr> exports)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(exports);
        lock (Gate)
        {
            Registered[name] = exports;
            Interlocked.Increment(ref _generation);
        }
    }

    /// <summary>Removes an in-process library; true when there was one.</summary>
    public static bool Unregister(string name)
    {
        lock (Gate)
        {
            var removed = Registered.Remove(name);
            if (removed) Interlocked.Increment(ref _generation);
            return removed;
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate) return Registered.ContainsKey(name);
    }

    /// <summary>
    /// The function pointer of an entry point. Throws <see cref="DllNotFoundException"/> when the
    /// library is neither registered nor loadable, and <see cref="EntryPointNotFoundException"/>
    /// when it has no such export; never returns IntPtr.Zero.
    /// </summary>
    public static IntPtr GetExport(string name, string entryPoint)
    {
        ArgumentNullException.ThrowIfNull(entryPoint);
        if (!TryFindLibrary(name, out var registered, out var handle))
            throw new DllNotFoundException($"native library '{name}' is neither registered nor loadable");
        var address = registered != null ? registered(entryPoint) : (NativeLibrary.TryGetExport(handle, entryPoint, out var a) ? a : IntPtr.Zero);
        if (address == IntPtr.Zero) throw new EntryPointNotFoundException($"entry point '{entryPoint}' not found in native library '{name}'");
        return address;
    }

    /// <summary>Like <see cref="GetExport"/>, but false instead of an exception.</summary>
    public static bool TryGetExport(string name, string entryPoint, out IntPtr address)
    {
        address = IntPtr.Zero;
        if (entryPoint == null || !TryFindLibrary(name, out var registered, out var handle)) return false;
        try
        {
            address = registered != null ? registered(entryPoint) : (NativeLibrary.TryGetExport(handle, entryPoint, out var a) ? a : IntPtr.Zero);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"looking up '{entryPoint}' in native library '{name}'");
            address = IntPtr.Zero;
        }
        return address != IntPtr.Zero;
    }

    private static bool TryFindLibrary(string name, out Func<string, IntPtr>? registered, out IntPtr handle)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        handle = IntPtr.Zero;
        lock (Gate)
        {
            if (Registered.TryGetValue(name, out registered)) return true;
            if (Loaded.TryGetValue(name, out handle)) return true;
            if (NativeLibrary.TryLoad(name, typeof(NativeLibraries).Assembly, null, out handle) ||
                NativeLibrary.TryLoad(name, out handle))
            {
                Loaded[name] = handle;
                return true;
            }
            return false;
        }
    }
}
