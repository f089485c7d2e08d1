using System.Runtime.InteropServices;

namespace Velmora.Game.Backends.Raylib;

/// <summary>The few OpenGL calls rlgl does not wrap (raylib's own context is current on this thread).</summary>
internal static partial class GlNative
{
    public const uint DepthBufferBit = 0x00000100;
    public const uint ColorBufferBit = 0x00004000;

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    public static partial void Clear(uint mask);

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    public static partial void Finish();
}
