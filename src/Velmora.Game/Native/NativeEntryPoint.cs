namespace Velmora.Game;

/// <summary>
/// One entry point of a native library, looked up on first use (and again after the library
/// registry changes). A missing entry point throws only when this one is used.
/// </summary>
public sealed class NativeEntryPoint
{
    private IntPtr _address;
    private int _generation = -1;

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
            if (_generation == generation && _address != IntPtr.Zero) return _address;
            var a = NativeLibraries.GetExport(library, entryPoint);
            _address = a;
            _generation = generation;
            return a;
        }
    }

    /// <summary>True (with the pointer) when the entry point exists.</summary>
    public bool TryGetAddress(out IntPtr result)
    {
        var generation = NativeLibraries.generation;
        if (_generation == generation && _address != IntPtr.Zero)
        {
            result = _address;
            return true;
        }
        if (!NativeLibraries.TryGetExport(library, entryPoint, out result)) return false;
        _address = result;
        _generation = generation;
        return true;
    }

    public override string ToString() => $"{library}!{entryPoint}";
}
