/*
 * Checks how native exports are resolved by library and name. A test registers a resolver function
 * under a private library name, then asks for addresses through NativeEntryPoint or directly
 * through NativeLibraries, and calls the result as an unmanaged function pointer. The registry is
 * static, so Dispose removes the registration after each test. The last test registers nothing and
 * resolves from the system's libc instead.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed unsafe class NativeLibrariesTests : IDisposable
{
    private const string Library = "velmora-test-plugin";

    /// <summary>
    /// Taking this method's address with &amp; gives a real cdecl pointer, so no native binary is
    /// needed. Managed code cannot call it directly, only through such a pointer.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int AddOne(int x) => x + 1;

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so this also runs when
    /// a test failed halfway or never registered the library.
    /// </summary>
    public void Dispose() => NativeLibraries.Unregister(Library);

    [Fact]
    public void ARegisteredInProcessLibraryExportIsFoundByNameAndCalled()
    {
        var asked = new List<string>();
        NativeLibraries.Register(Library, name =>
        {
            asked.Add(name);
            return name == "add_one" ? (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&AddOne : IntPtr.Zero;
        });
        var entry = new NativeEntryPoint(Library, "add_one");
        Assert.Empty(asked); // lazy: nothing is looked up before first use

        var fn = (delegate* unmanaged[Cdecl]<int, int>)entry.address;
        Assert.Equal(42, fn(41));
        _ = entry.address;
        Assert.Equal(["add_one"], asked); // cached after the first lookup
    }

    [Fact]
    public void AMissingEntryPointFailsOnlyTheCallThatNeedsIt()
    {
        NativeLibraries.Register(Library, name => name == "add_one" ? (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&AddOne : IntPtr.Zero);
        var present = new NativeEntryPoint(Library, "add_one");
        var missing = new NativeEntryPoint(Library, "not_there");

        var e = Assert.Throws<EntryPointNotFoundException>(() => missing.address);
        Assert.Contains("not_there", e.Message);
        // The Try form reports the same missing name as false, where reading address throws.
        Assert.False(missing.TryGetAddress(out _));
        Assert.Equal(8, ((delegate* unmanaged[Cdecl]<int, int>)present.address)(7));
        Assert.False(NativeLibraries.TryGetExport(Library, "not_there", out var zero));
        Assert.Equal(IntPtr.Zero, zero);
    }

    [Fact]
    public void AnUnknownLibraryThrowsDllNotFoundAndReRegisteringReplacesCachedLookups()
    {
        Assert.Throws<DllNotFoundException>(() => NativeLibraries.GetExport("velmora-no-such-library", "f"));

        var first = (IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&AddOne;
        NativeLibraries.Register(Library, _ => first);
        var entry = new NativeEntryPoint(Library, "f");
        Assert.Equal(first, entry.address);
        // 1234 is only compared and never called, so it need not point at code.
        NativeLibraries.Register(Library, _ => (IntPtr)1234);
        Assert.Equal((IntPtr)1234, entry.address);
        NativeLibraries.Unregister(Library);
        Assert.Throws<DllNotFoundException>(() => entry.address);
    }

    [Fact]
    public void TheOperatingSystemLoaderIsTheFallback()
    {
        // libc is always there on Linux; getpid is a plain export.
        Assert.True(NativeLibraries.TryGetExport("libc.so.6", "getpid", out var getpid));
        Assert.Equal(Environment.ProcessId, ((delegate* unmanaged[Cdecl]<int>)getpid)());
        Assert.Throws<EntryPointNotFoundException>(() => NativeLibraries.GetExport("libc.so.6", "velmora_not_in_libc"));
    }
}
