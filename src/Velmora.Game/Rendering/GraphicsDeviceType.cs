namespace Velmora.Game;

/// <summary>The graphics API behind the render device.</summary>
public enum GraphicsDeviceType
{
    Null = 4,
    OpenGLES3 = 11,
    OpenGLCore = 17,
    Vulkan = 21,
}
