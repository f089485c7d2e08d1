namespace Velmora.Game;

/// <summary>
/// One entry point of a native library, looked up on first use (and again after the library
/// registry changes). A missing entry point throws only when this one is used.
/// </summary>
public sealed class NativeEntryPoint
{
    // The address and the registry generation it was found in, replaced as one, so a thread never
    // pairs one lookup's address with another's generation.
    private sealed record Lookup(IntPtr Address, int Generation);

    private Lookup? _cached;

    public NativeEntryPoint(string library, string entryPoint)
    {
        ArgumentException.ThrowIfNullOrEmpty(library);
        ArgumentException.ThrowIfNullOrEmpty(entryPoint);
        this.library = library;
        this.entryPoint = entryPoint;
    }

    public string library { get; }

    public string entryPoint { get; }

    /// <summary>The function pointer; throws <see cref="DllNotFoundException"/> or <see cref="EntryPointNotFoundException"/> when missing.</summary>
    public IntPtr address
    {
        get
        {
            var generation = NativeLibraries.generation;
            var cached = Volatile.Read(ref _cached);
            if (cached != null && cached.Generation == generation) return cached.Address;
            var a = NativeLibraries.GetExport(library, entryPoint);
            Volatile.Write(ref _cached, new Lookup(a, generation));
            return a;
        }
    }

    /// <summary>True (with the pointer) when the entry point exists.</summary>
    public bool TryGetAddress(out IntPtr result)
    {
        var generation = NativeLibraries.generation;
        var cached = Volatile.Read(ref _cached);
        if (cached != null && cached.Generation == generation)
        {
            result = cached.Address;
            return true;
        }
        if (!NativeLibraries.TryGetExport(library, entryPoint, out result)) return false;
        Volatile.Write(ref _cached, new Lookup(result, generation));
        return true;
    }

    public override string ToString() => $"{library}!{entryPoint}";
}
