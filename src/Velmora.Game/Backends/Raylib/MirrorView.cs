using System.Numerics;

using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlRectangle = Raylib_cs.Rectangle;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// Composes the mirror view in the window: the two eyes side by side, each scaled to its half
/// with the aspect kept, black outside them; in each eye's area the first layer (the
/// passthrough room, or the eye buffer when no room is drawn) as if blended over black, then
/// the eye buffer blended over the room. Where an eye lands on the window one pixel for one
/// (the usual 1920x960 eyes in a 1920x1080 window) the layers are sampled nearest and the first
/// one is copied with blending off: the same pixels, at a fraction of software GL's cost.
/// </summary>
internal sealed class MirrorView : IDisposable
{
    // GL blend factors of the scaled first layer: the colour times its alpha, whatever the window held.
    private const int GlSrcAlpha = 0x0302, GlZero = 0, GlFuncAdd = 0x8006;

    // raylib's default vertex stage feeds fragTexCoord; the colour times its alpha, opaque.
    private const string PremultiplyFragment =
        "#version 330\nin vec2 fragTexCoord;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
        "void main() { vec4 c = texture(texture0, fragTexCoord); finalColor = vec4(c.rgb * c.a, 1.0); }\n";

    private static readonly RlColor Black = new(0, 0, 0, 255);
    private static readonly RlColor White = new(255, 255, 255, 255);

    private Raylib_cs.Shader _premultiply;
    private bool _premultiplyLoaded;

    /// <summary>Draws both eyes; a room of null (or no room array) leaves that eye's buffer over black.</summary>
    public void DrawStereo(int width, int height, int eyeWidth, int eyeHeight, ReadOnlySpan<GpuTexture?> eyes, ReadOnlySpan<GpuTexture?> rooms)
    {
        var left = Fit(eyeWidth, eyeHeight, 0, 0, width / 2, height);
        var right = Fit(eyeWidth, eyeHeight, width / 2, 0, width / 2, height);
        // Filling only what lies outside the eyes' areas: a full clear costs a full-window fill on software GL.
        if (!ClearOutside(left, right, width, height)) Rl.ClearBackground(Black);
        for (var eye = 0; eye < 2; eye++)
        {
            var area = eye == 0 ? left : right;
            var room = rooms.Length > eye ? rooms[eye] : null;
            if (room is not null) DrawOverBlack(room, area);
            if (eyes[eye] is { } buffer)
            {
                if (room is null) DrawOverBlack(buffer, area);
                else DrawBlended(buffer, area);
            }
            else if (room is null)
            {
                Rl.DrawRectangleRec(area, Black);
            }
        }
    }

    /// <summary>Draws one buffer over the whole window (a mono view).</summary>
    public void DrawMono(GpuTexture buffer, int width, int height) => DrawOverBlack(buffer, new RlRectangle(0, 0, width, height));

    /// <summary>The statistics overlay's lines in a dark box at the top left.</summary>
    public static void DrawOverlay(IReadOnlyList<string> lines)
    {
        if (lines.Count == 0) return;
        const int size = 20, spacing = 24, margin = 10;
        var widest = 0;
        foreach (var line in lines) widest = Math.Max(widest, Rl.MeasureText(line, size));
        Rl.DrawRectangle(margin / 2, margin / 2, widest + margin * 2, lines.Count * spacing + margin, new RlColor(0, 0, 0, 170));
        for (var i = 0; i < lines.Count; i++)
            Rl.DrawText(lines[i], margin + margin / 2, margin + i * spacing, size, White);
    }

    public void Dispose()
    {
        if (_premultiplyLoaded && PremultiplyValid) Rl.UnloadShader(_premultiply);
        _premultiplyLoaded = false;
    }

    /// <summary>
    /// Fills the window outside the two eye areas with black; false (nothing drawn) when an area's
    /// edges are not whole pixels, where only a full clear is sure to leave no pixel out.
    /// </summary>
    private static bool ClearOutside(RlRectangle left, RlRectangle right, int width, int height)
    {
        foreach (var a in (ReadOnlySpan<RlRectangle>)[left, right])
            if (!Whole(a.X) || !Whole(a.Y) || !Whole(a.Width) || !Whole(a.Height)) return false;
        foreach (var a in (ReadOnlySpan<RlRectangle>)[left, right])
        {
            // The columns of the window's half on either side of the area, then the rows above and below it.
            var half = a.X < width / 2 ? 0 : width / 2;
            var halfWidth = half == 0 ? width / 2 : width - width / 2;
            if (a.X > half) Rl.DrawRectangleRec(new RlRectangle(half, 0, a.X - half, height), Black);
            if (a.X + a.Width < half + halfWidth) Rl.DrawRectangleRec(new RlRectangle(a.X + a.Width, 0, half + halfWidth - a.X - a.Width, height), Black);
            if (a.Y > 0) Rl.DrawRectangleRec(new RlRectangle(a.X, 0, a.Width, a.Y), Black);
            if (a.Y + a.Height < height) Rl.DrawRectangleRec(new RlRectangle(a.X, a.Y + a.Height, a.Width, height - a.Y - a.Height), Black);
        }
        return true;
    }

    /// <summary>Draws a buffer as its colour blended over black, replacing what the window held there.</summary>
    private void DrawOverBlack(GpuTexture texture, RlRectangle destination)
    {
        if (OneToOne(texture, destination) && Premultiply() is { } premultiply)
        {
            // Blending over black is the colour times its alpha: a shader computes it, and nothing is read back.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Rl.BeginShaderMode(premultiply);
            DrawTexture(texture, destination, nearest: true);
            Rl.EndShaderMode();
            Rlgl.EnableColorBlend();
            return;
        }
        Rlgl.SetBlendFactors(GlSrcAlpha, GlZero, GlFuncAdd);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        DrawTexture(texture, destination, nearest: false);
        Rl.EndBlendMode();
    }

    /// <summary>Draws a buffer blended over what the area holds (the eye over the room).</summary>
    private static void DrawBlended(GpuTexture texture, RlRectangle destination) =>
        DrawTexture(texture, destination, nearest: OneToOne(texture, destination));

    /// <summary>
    /// Draws a render texture into the window (they are stored bottom-up: a negative source
    /// height). Nearest sampling gives the same pixels as linear where texels meet pixels one for one.
    /// </summary>
    private static void DrawTexture(GpuTexture texture, RlRectangle destination, bool nearest)
    {
        if (nearest) SetFilter(texture, Rlgl.TEXTURE_FILTER_NEAREST);
        Rl.DrawTexturePro(texture.AsTexture, new RlRectangle(0, 0, texture.Width, -texture.Height), destination, Vector2.Zero, 0, White);
        if (nearest)
        {
            // The batch samples the texture when it is drawn: flush it before linear sampling is back.
            Rlgl.DrawRenderBatchActive();
            SetFilter(texture, Rlgl.TEXTURE_FILTER_LINEAR);
        }
    }

    private static void SetFilter(GpuTexture texture, int filter)
    {
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(texture.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
    }

    /// <summary>The premultiplying program, or null when it did not compile (raylib then hands out its default one).</summary>
    private Raylib_cs.Shader? Premultiply()
    {
        if (!_premultiplyLoaded)
        {
            _premultiply = Rl.LoadShaderFromMemory(null, PremultiplyFragment);
            _premultiplyLoaded = true;
            if (!PremultiplyValid) Log.Error("window: the mirror's copy program did not compile; the mirror blends instead");
        }
        return PremultiplyValid ? _premultiply : null;
    }

    private bool PremultiplyValid => _premultiply.Id != 0 && _premultiply.Id != Rlgl.GetShaderIdDefault();

    private static bool OneToOne(GpuTexture texture, RlRectangle area) =>
        area.Width == texture.Width && area.Height == texture.Height && Whole(area.X) && Whole(area.Y);

    private static bool Whole(float v) => v == MathF.Floor(v);

    private static RlRectangle Fit(int sourceWidth, int sourceHeight, float x, float y, float width, float height)
    {
        var scale = MathF.Min(width / sourceWidth, height / sourceHeight);
        var w = sourceWidth * scale;
        var h = sourceHeight * scale;
        return new RlRectangle(x + (width - w) / 2, y + (height - h) / 2, w, h);
    }
}
