using System.Runtime.InteropServices;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// Whether an X server answers on a display name. raylib's GLFW draws through X11 and ends the
/// process (a crash inside InitWindow) when it cannot connect, so the window asks first.
/// </summary>
internal static partial class X11Display
{
    [LibraryImport("libX11.so.6", EntryPoint = "XInitThreads")]
    private static partial int InitThreads();

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr OpenDisplay(string name);

    [LibraryImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static partial int CloseDisplay(IntPtr display);

    /// <summary>Null when the display answers, else why not.</summary>
    public static string? Check(string name)
    {
        IntPtr display;
        try
        {
            // GLFW makes Xlib thread-safe before it connects; that must come before any other
            // Xlib call of the process, this one included (without it GLFW's own connection
            // failed now and then).
            InitThreads();
            display = OpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            return "libX11 is not installed (scripts/setup.sh installs it)";
        }
        if (display == IntPtr.Zero) return $"cannot connect to the X display '{name}'";
        CloseDisplay(display);
        return null;
    }
}
