using System.Runtime.InteropServices;

namespace Velmora.Server.Native;

/// <summary>
/// The process's own limits and allocator, from libc: the file-descriptor limit the server
/// sizes its connection cap by, and glibc's malloc arenas, which otherwise keep the memory of
/// freed encoders (one arena per encoder thread, never given back).
/// </summary>
public static partial class ProcessResources
{
    private const int RlimitNofile = 7;
    private const int MArenaMax = -8;

    [StructLayout(LayoutKind.Sequential)]
    private struct RLimit { public ulong Current, Max; }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int getrlimit(int resource, out RLimit limit);

    [LibraryImport("libc")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);

    /// <summary>The soft limit on open files, or null where it cannot be read.</summary>
    public static int? FileLimit()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try { return getrlimit(RlimitNofile, out var l) == 0 ? (int)Math.Min(l.Current, int.MaxValue) : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Descriptors open now (Linux: entries of /proc/self/fd), or -1.</summary>
    public static int OpenFiles()
    {
        try { return Directory.GetFiles("/proc/self/fd").Length; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return -1; }
    }

    /// <summary>Bounds glibc's arenas; called at start, before the encoders' threads allocate.</summary>
    public static void BoundAllocatorArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { mallopt(MArenaMax, arenas); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>Gives the allocator's free pages back to the system (after an encoder is freed).</summary>
    public static void ReturnFreeMemory()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
