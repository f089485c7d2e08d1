namespace Velmora.Game;

/// <summary>What the host reports about its graphics.</summary>
public static class SystemInfo
{
    /// <summary>OpenGLCore with the Raylib backend, Null with the null device.</summary>
    public static GraphicsDeviceType graphicsDeviceType => RenderDevice.current?.deviceType ?? GraphicsDeviceType.Null;

    public static string operatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static int processorCount => Environment.ProcessorCount;
}
