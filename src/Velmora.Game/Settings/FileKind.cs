using System.Runtime.InteropServices;

namespace Velmora.Game;

/// <summary>
/// What a path names, asked of the file system without opening it: opening a FIFO blocks until
/// a writer comes, and opening a device may have effects of its own. Symbolic links are followed.
/// </summary>
internal static partial class FileKind
{
    public enum Kind { Missing, Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Other }

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1;
    // struct statx is the same on every Linux architecture: stx_mode is the u16 at byte 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int WriteOk = 2;
    private const int ReadOk = 4;

    public static Kind Of(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.Exists(path) ? Kind.Regular : Directory.Exists(path) ? Kind.Directory : Kind.Missing;
        Span<byte> buffer = stackalloc byte[StatxSize];
        if (statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
            return Kind.Missing;
        var mode = BitConverter.ToUInt16(buffer.Slice(StatxModeOffset, 2));
        return (mode & 0xF000) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0x1000 => Kind.Fifo,
            0x2000 => Kind.CharacterDevice,
            0x6000 => Kind.BlockDevice,
            0xC000 => Kind.Socket,
            _ => Kind.Other,
        };
    }

    /// <summary>Whether this process may write the path (asked with access(2); true off Linux).</summary>
    public static bool IsWritable(string path) => !OperatingSystem.IsLinux() || access(path, WriteOk) == 0;

    /// <summary>Whether this process may read the path (asked with access(2); true off Linux).</summary>
    public static bool IsReadable(string path) => !OperatingSystem.IsLinux() || access(path, ReadOk) == 0;

    public static string Describe(Kind kind) => kind switch
    {
        Kind.Directory => "it is a directory",
        Kind.Fifo => "it is a FIFO, not a regular file",
        Kind.CharacterDevice => "it is a character device, not a regular file",
        Kind.BlockDevice => "it is a block device, not a regular file",
        Kind.Socket => "it is a socket, not a regular file",
        _ => "it is not a regular file",
    };

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int access(string path, int mode);
}
