using Rl = Raylib_cs;

namespace Velmora.Game.Backends.Raylib;

/// <summary>What the window device keeps for a texture: the GL texture and, for a render texture, its framebuffer.</summary>
internal sealed class GpuTexture
{
    public GpuTexture(uint id, int width, int height, Rl.PixelFormat format)
    {
        Id = id;
        Width = width;
        Height = height;
        Format = format;
    }

    public GpuTexture(Rl.RenderTexture2D target)
        : this(target.Texture.Id, target.Texture.Width, target.Texture.Height, target.Texture.Format)
    {
        Target = target;
    }

    public uint Id { get; }
    public int Width { get; }
    public int Height { get; }
    public Rl.PixelFormat Format { get; }

    /// <summary>Set for a texture the GPU draws into.</summary>
    public Rl.RenderTexture2D? Target { get; }

    public Rl.Texture2D AsTexture => new() { Id = Id, Width = Width, Height = Height, Mipmaps = 1, Format = Format };
}
