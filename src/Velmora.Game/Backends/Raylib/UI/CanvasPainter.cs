using System.Numerics;
using Velmora.Game.UI;

using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;

namespace Velmora.Game.Backends.Raylib.UI;

/// <summary>
/// Paints one graphic into the canvas texture being drawn (raylib's 2D drawing, y downwards):
/// images and plain rectangles in their colour after the fade, textures bottom-up as stored,
/// a slider's fill and handle over its track, and text with its styled runs wrapped at word
/// boundaries into its rectangle, aligned as asked, with the caret of a focused text field.
/// </summary>
internal sealed class CanvasPainter
{
    /// <summary>Line advance as a multiple of the font size.</summary>
    private const float LineSpacing = 1.2f;
    private const float LetterSpacing = 0f;

    private readonly UIFont _font;
    private readonly RaylibRenderDevice _device;
    private readonly List<Piece> _pieces = new();
    private readonly List<List<Piece>> _rows = new();

    private readonly record struct Piece(string text, bool bold, RlColor color, float width);

    public CanvasPainter(UIFont font, RaylibRenderDevice device)
    {
        _font = font;
        _device = device;
    }

    public void Paint(Graphic graphic, Vector2 scale)
    {
        var r = graphic.rectTransform.canvasRect;
        var area = new RlRectangle(r.x * scale.X, r.y * scale.Y, r.width * scale.X, r.height * scale.Y);
        switch (graphic)
        {
            case Text text:
                PaintText(text, area, scale.Y);
                break;
            case Image image:
                PaintPicture(image.texture, new Rect(0, 0, 1, 1), image.drawColor, area);
                break;
            case RawImage raw:
                PaintPicture(raw.texture, raw.uvRect, raw.drawColor, area);
                break;
            default:
                Rl.DrawRectangleRec(area, ToRaylib(graphic.drawColor));
                break;
        }
        if (graphic.GetComponent<Slider>() is { } slider) PaintSlider(slider, graphic.tint, area);
    }

    private void PaintPicture(Texture? texture, Rect uv, Color color, RlRectangle area)
    {
        if (texture is null)
        {
            Rl.DrawRectangleRec(area, ToRaylib(color));
            return;
        }
        var gpu = _device.Storage(texture);
        // Textures are stored bottom-up: a negative source height puts their top row at the top.
        var source = new RlRectangle(uv.x * gpu.Width, uv.y * gpu.Height, uv.width * gpu.Width, -uv.height * gpu.Height);
        Rl.DrawTexturePro(gpu.AsTexture, source, area, Vector2.Zero, 0, ToRaylib(color));
    }

    private static void PaintSlider(Slider slider, Color tint, RlRectangle track)
    {
        var value = Math.Clamp(slider.normalizedValue, 0f, 1f);
        var inset = track.Height * 0.2f;
        var fill = new RlRectangle(track.X + inset, track.Y + inset, (track.Width - 2 * inset) * value, track.Height - 2 * inset);
        Rl.DrawRectangleRec(fill, ToRaylib(new Color(0.35f, 0.6f, 1f, 1f) * tint));
        var handleWidth = track.Height * 0.6f;
        var handle = new RlRectangle(fill.X + fill.Width - handleWidth / 2, track.Y - track.Height * 0.2f, handleWidth, track.Height * 1.4f);
        Rl.DrawRectangleRounded(handle, 0.5f, 6, ToRaylib(Color.white * tint));
    }

    private void PaintText(Text text, RlRectangle area, float unitsToPixels)
    {
        var size = text.fontSize * unitsToPixels;
        if (size <= 0 || text.text.Length == 0 && !IsFocusedField(text)) return;
        Layout(text.GetLines(), size, area.Width);

        var lineHeight = size * LineSpacing;
        var blockHeight = _rows.Count * lineHeight;
        var vertical = (int)text.alignment / 3;
        var horizontal = (int)text.alignment % 3;
        var y = area.Y + vertical switch { 0 => 0, 1 => (area.Height - blockHeight) / 2, _ => area.Height - blockHeight };
        // The glyphs sit a little below the line's top: centre the font's size within the line.
        y += (lineHeight - size) / 2;
        var caretX = area.X;
        var caretY = y;
        foreach (var row in _rows)
        {
            var width = 0f;
            foreach (var piece in row) width += piece.width;
            var x = area.X + horizontal switch { 0 => 0, 1 => (area.Width - width) / 2, _ => area.Width - width };
            caretX = x;
            caretY = y;
            foreach (var piece in row)
            {
                DrawRun(piece, new Vector2(x, y), size);
                x += piece.width;
                caretX = x;
            }
            y += lineHeight;
        }
        if (IsFocusedField(text) && text.GetComponentInParent<InputField>() is { } field)
        {
            // The caret after the character at the field's caret position (single-line fields show the text as typed).
            if (field.caretPosition < field.text.Length && !field.multiLine && _rows.Count == 1)
                caretX = AlignedStart(text, area, size) + Measure(_font.regular, field.text[..field.caretPosition], size);
            Rl.DrawRectangleRec(new RlRectangle(caretX + 1, caretY, MathF.Max(2, size / 14), size), ToRaylib(text.drawColor));
        }
    }

    private float AlignedStart(Text text, RlRectangle area, float size)
    {
        var width = 0f;
        foreach (var piece in _rows[0]) width += piece.width;
        return area.X + ((int)text.alignment % 3) switch { 0 => 0, 1 => (area.Width - width) / 2, _ => area.Width - width };
    }

    private static bool IsFocusedField(Text text) =>
        text.GetComponentInParent<InputField>() is { isFocused: true } field && field.textComponent == text;

    /// <summary>Splits the styled lines into rows that fit <paramref name="width"/>, breaking after spaces (a word wider than the row gets a row of its own).</summary>
    private void Layout(IReadOnlyList<IReadOnlyList<TextRun>> lines, float size, float width)
    {
        _rows.Clear();
        foreach (var line in lines)
        {
            _pieces.Clear();
            foreach (var run in line)
            {
                var color = ToRaylib(run.color);
                var start = 0;
                for (var i = 0; i <= run.text.Length; i++)
                {
                    var end = i == run.text.Length || (run.text[i] == ' ' && (i + 1 == run.text.Length || run.text[i + 1] != ' '));
                    if (!end) continue;
                    var stop = i == run.text.Length ? i : i + 1;
                    if (stop > start)
                    {
                        var part = run.text[start..stop];
                        _pieces.Add(new Piece(part, run.bold, color, Measure(run.bold ? _font.bold : _font.regular, part, size)));
                    }
                    start = stop;
                }
            }
            var row = new List<Piece>();
            var used = 0f;
            foreach (var piece in _pieces)
            {
                var visible = piece.width - (piece.text.EndsWith(' ') ? Measure(_font.regular, " ", size) : 0);
                if (row.Count > 0 && used + visible > width)
                {
                    _rows.Add(row);
                    row = new List<Piece>();
                    used = 0;
                }
                row.Add(piece);
                used += piece.width;
            }
            _rows.Add(row);
        }
    }

    private void DrawRun(Piece piece, Vector2 at, float size)
    {
        if (piece.bold && !_font.hasBoldFace)
        {
            // No bold face: the regular glyphs twice, a hair apart.
            Rl.DrawTextEx(_font.regular, piece.text, at, size, LetterSpacing, piece.color);
            Rl.DrawTextEx(_font.regular, piece.text, at + new Vector2(MathF.Max(1, size / 24), 0), size, LetterSpacing, piece.color);
            return;
        }
        Rl.DrawTextEx(piece.bold ? _font.bold : _font.regular, piece.text, at, size, LetterSpacing, piece.color);
    }

    private static float Measure(RlFont font, string text, float size) =>
        text.Length == 0 ? 0 : Rl.MeasureTextEx(font, text, size, LetterSpacing).X;

    internal static RlColor ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
