using System.Diagnostics;

using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace Velmora.Game.Backends.Raylib.UI;

/// <summary>
/// The UI's font (regular and bold faces), found through fontconfig for Korean text. Its atlas
/// holds an explicit list of glyphs: printable ASCII, the list the application hands over, and
/// every character a drawn text needed since (<see cref="Cover"/>); a text with a character
/// not yet in the atlas makes it load again with that character added. Loading every Hangul
/// syllable instead would take half a second and a huge atlas.
/// </summary>
internal sealed class UIFont : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterized at; texts are scaled from it.</summary>
    public const int AtlasSize = 48;

    private readonly SortedSet<int> _codepoints = new();
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private bool _stale = true;
    private bool _loaded;

    public UIFont()
    {
        for (var c = 0x20; c < 0x7f; c++) _codepoints.Add(c);
        _regularPath = FontFile("sans:lang=ko");
        _boldPath = FontFile("sans:lang=ko:weight=bold") ?? _regularPath;
        if (_regularPath is null)
            Log.Warning("window: fontconfig found no Korean font (install fonts-nanum); UI text uses raylib's built-in font, Hangul shows as '?'");
    }

    public RlFont regular { get; private set; }

    public RlFont bold { get; private set; }

    /// <summary>Whether the bold face is a font of its own (else bold is drawn twice, shifted).</summary>
    public bool hasBoldFace => _boldPath is not null && _boldPath != _regularPath;

    /// <summary>The number of glyphs the atlas holds (after the next <see cref="Load"/>).</summary>
    public int glyphCount => _codepoints.Count;

    /// <summary>Adds glyphs to the atlas (loaded again at the next <see cref="Load"/>).</summary>
    public void Add(IEnumerable<int> codepoints)
    {
        foreach (var c in codepoints)
            if (c >= 0x20 && _codepoints.Add(c)) _stale = true;
    }

    /// <summary>Adds every character of <paramref name="text"/> that the atlas lacks.</summary>
    public void Cover(string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20 && _codepoints.Add(rune.Value)) _stale = true;
    }

    /// <summary>Loads the atlas again when glyphs were added since it was made.</summary>
    public void Load()
    {
        if (!_stale) return;
        _stale = false;
        Unload();
        if (_regularPath is null)
        {
            regular = bold = Rl.GetFontDefault();
            return;
        }
        var started = Stopwatch.GetTimestamp();
        var list = _codepoints.ToArray();
        regular = LoadFace(_regularPath, list);
        bold = hasBoldFace ? LoadFace(_boldPath!, list) : regular;
        _loaded = true;
        Log.Info($"window: UI font {Path.GetFileName(_regularPath)} with {list.Length} glyphs in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
    }

    public void Dispose() => Unload();

    private static RlFont LoadFace(string path, int[] codepoints)
    {
        var font = Rl.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    private void Unload()
    {
        if (!_loaded) return;
        if (hasBoldFace) Rl.UnloadFont(bold);
        Rl.UnloadFont(regular);
        _loaded = false;
    }

    /// <summary>The file fontconfig picks for a pattern, or null when there is no fontconfig or no such file.</summary>
    private static string? FontFile(string pattern)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null) return null;
            var file = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit();
            return process.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
