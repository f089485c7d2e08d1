using System.Runtime.InteropServices;

namespace Vmr.Interop;

internal static unsafe class Utf8
{
    /// <summary>Longest text argument accepted (profiles are a few kilobytes).</summary>
    public const int MaxLength = 1 << 20;

    /// <summary>Reads a NUL-terminated UTF-8 argument; null for a null pointer or an unterminated/oversized text.</summary>
    public static string? Read(byte* text)
    {
        if (text == null) return null;
        var span = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text);
        if (span.Length > MaxLength) return null;
        return System.Text.Encoding.UTF8.GetString(span);
    }
}
