namespace Velmora.Game.UI;

/// <summary>A picture (or a plain coloured rectangle without a texture).</summary>
public sealed class Image : Graphic
{
    private Texture? _texture;

    public Texture? texture
    {
        get => _texture;
        set => SetDrawn(ref _texture, value);
    }
}
