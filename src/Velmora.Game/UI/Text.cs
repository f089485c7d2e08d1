namespace Velmora.Game.UI;

/// <summary>
/// A text with the rich-text tags &lt;b&gt; and &lt;color="..."&gt; (unless
/// <see cref="supportRichText"/> is off). <see cref="GetLines"/> gives the styled runs of each line.
/// </summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private float _fontSize = 32;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _supportRichText = true;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => SetDrawn(ref _text, value ?? "");
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float fontSize
    {
        get => _fontSize;
        set => SetDrawn(ref _fontSize, value);
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => SetDrawn(ref _alignment, value);
    }

    public bool supportRichText
    {
        get => _supportRichText;
        set => SetDrawn(ref _supportRichText, value);
    }

    /// <summary>The lines of the text, each a list of runs with their colours after the graphic's tint.</summary>
    public IReadOnlyList<IReadOnlyList<TextRun>> GetLines() =>
        _supportRichText ? RichText.Parse(_text, color, tint) : RichText.Plain(_text, drawColor);
}
