/*
 * Turns a string into lines of styled runs in one pass from left to right. Parse gathers
 * characters in a buffer and, at each line break or accepted tag, closes the buffer into a run
 * with the style in force up to there. TryTag recognises a tag and TryParseColor reads its colour;
 * when either says no, the characters go on as ordinary text. Plain skips the markup and only
 * splits at line breaks.
 */
using System.Globalization;
using System.Text;

namespace Velmora.Game.UI;

/// <summary>
/// Splits a text with &lt;b&gt;…&lt;/b&gt; and &lt;color=…&gt;…&lt;/color&gt; into lines of styled runs.
/// A colour is a name (grey, red, …) or #RRGGBB / #RRGGBBAA, quoted or not. Anything that is not
/// one of these tags, and a tag without its value, stays in the text as written.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Names match in any letter case, while the tags themselves must be lower case. Here green is
    /// the darker 0, 128, 0 and lime gives Color.green.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0, 1, 1), ["black"] = Color.black, ["blue"] = Color.blue, ["brown"] = Color.FromBytes(0xa5, 0x2a, 0x2a),
        ["cyan"] = Color.cyan, ["darkblue"] = Color.FromBytes(0, 0, 0xa0), ["fuchsia"] = Color.magenta, ["green"] = Color.FromBytes(0, 0x80, 0),
        ["grey"] = Color.FromBytes(0x80, 0x80, 0x80), ["gray"] = Color.FromBytes(0x80, 0x80, 0x80), ["lightblue"] = Color.FromBytes(0xad, 0xd8, 0xe6),
        ["lime"] = Color.green, ["magenta"] = Color.magenta, ["maroon"] = Color.FromBytes(0x80, 0, 0), ["navy"] = Color.FromBytes(0, 0, 0x80),
        ["olive"] = Color.FromBytes(0x80, 0x80, 0), ["orange"] = Color.FromBytes(0xff, 0xa5, 0), ["purple"] = Color.FromBytes(0x80, 0, 0x80),
        ["red"] = Color.red, ["silver"] = Color.FromBytes(0xc0, 0xc0, 0xc0), ["teal"] = Color.FromBytes(0, 0x80, 0x80),
        ["white"] = Color.white, ["yellow"] = Color.FromBytes(0xff, 0xff, 0),
    };

    /// <summary>The text without markup: lines of one run each, in one colour.</summary>
    public static IReadOnlyList<IReadOnlyList<TextRun>> Plain(string text, Color color) =>
        (text ?? "").Split('\n').Select(line => (IReadOnlyList<TextRun>)(line.Length == 0 ? [] : [new TextRun(line, false, color)])).ToArray();

    /// <summary>Parses the markup; runs take the tag's colour or <paramref name="baseColor"/>, both times <paramref name="tint"/>.</summary>
    public static IReadOnlyList<IReadOnlyList<TextRun>> Parse(string text, Color baseColor, Color tint)
    {
        var lines = new List<IReadOnlyList<TextRun>>();
        var line = new List<TextRun>();
        var pending = new StringBuilder();
        // A count and not a flag, so that tags can nest: after two opening tags and one closing
        // tag it is 1 and the text is still bold.
        var bold = 0;
        // The innermost open colour is on top, and closing it brings back the one around it.
        // Neither this nor the bold count is reset at a line break, so an open tag also styles the
        // lines that follow.
        var colors = new Stack<Color>();
        text ??= "";

        // Must run before the style or the line changes, because the run takes the style in force
        // at the call. An empty buffer adds no run, so adjacent tags leave no empty ones.
        void Flush()
        {
            if (pending.Length == 0) return;
            line.Add(new TextRun(pending.ToString(), bold > 0, (colors.Count > 0 ? colors.Peek() : baseColor) * tint));
            pending.Clear();
        }

        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\n')
            {
                Flush();
                lines.Add(line);
                line = new List<TextRun>();
                continue;
            }
            if (c == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // A closing tag with nothing open stays as text, which also keeps Pop from
                // throwing on an empty stack.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var kind, out var tagColor) &&
                    (kind is not (Tag.BoldEnd) || bold > 0) && (kind is not Tag.ColorEnd || colors.Count > 0))
                {
                    Flush();
                    switch (kind)
                    {
                        case Tag.Bold: bold++; break;
                        case Tag.BoldEnd: bold--; break;
                        case Tag.Color: colors.Push(tagColor); break;
                        case Tag.ColorEnd: colors.Pop(); break;
                    }
                    i = close;
                    continue;
                }
            }
            pending.Append(c);
        }
        Flush();
        // Added even when empty, so empty text gives one line without runs, as in Plain.
        lines.Add(line);
        return lines;
    }

    /// <summary>A colour by name or #RRGGBB / #RRGGBBAA.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return false;
            // Six digits get full alpha: FF8000 becomes FF8000FF, read below as 255, 128, 0, 255.
            if (hex.Length == 6) v = (v << 8) | 0xff;
            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        return Named.TryGetValue(value.ToString(), out color);
    }

    private enum Tag { Bold, BoldEnd, Color, ColorEnd }

    private static bool TryTag(ReadOnlySpan<char> inside, out Tag tag, out Color color)
    {
        color = default;
        tag = default;
        if (inside.SequenceEqual("b")) { tag = Tag.Bold; return true; }
        if (inside.SequenceEqual("/b")) { tag = Tag.BoldEnd; return true; }
        if (inside.SequenceEqual("/color")) { tag = Tag.ColorEnd; return true; }
        if (!inside.StartsWith("color=")) return false;
        var value = inside["color=".Length..];
        // The length check keeps a lone quote, which is both first and last character, from being
        // sliced out of range.
        if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
        if (!TryParseColor(value, out color)) return false;
        tag = Tag.Color;
        return true;
    }
}
