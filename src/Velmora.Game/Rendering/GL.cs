using System.Numerics;

namespace Velmora.Game;

/// <summary>Immediate access to the render stream.</summary>
public static class GL
{
    /// <summary>Runs a native <c>void(int)</c> plugin function in the render stream now, in issue order with everything else.</summary>
    public static void IssuePluginEvent(IntPtr function, int eventId)
    {
        MainThread.Assert();
        var device = RenderDevice.current ?? throw new InvalidOperationException("no render device");
        device.IssuePluginEvent(function, eventId);
    }

    /// <summary>Runs a native <c>void(int, void*)</c> plugin function in the render stream now.</summary>
    public static void IssuePluginEventAndData(IntPtr function, int eventId, IntPtr data)
    {
        MainThread.Assert();
        var device = RenderDevice.current ?? throw new InvalidOperationException("no render device");
        device.IssuePluginEventAndData(function, eventId, data);
    }

    /// <summary>
    /// The projection as the GPU wants it. This host renders with OpenGL conventions (depth −1..1,
    /// no flip for textures), so that is the matrix itself, for render textures too.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 projection, bool renderIntoTexture) => projection;
}
