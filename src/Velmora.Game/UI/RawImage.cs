namespace Velmora.Game.UI;

/// <summary>A texture drawn as it is, with the part of it to show.</summary>
public sealed class RawImage : Graphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? texture
    {
        get => _texture;
        set => SetDrawn(ref _texture, value);
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set => SetDrawn(ref _uvRect, value);
    }
}
