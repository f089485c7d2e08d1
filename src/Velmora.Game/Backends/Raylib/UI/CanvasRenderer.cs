using System.Numerics;
using Velmora.Game.Frames;
using Velmora.Game.UI;

using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlRectangle = Raylib_cs.Rectangle;

namespace Velmora.Game.Backends.Raylib.UI;

/// <summary>
/// Draws the world's canvases for the window device: each canvas is redrawn into its own render
/// texture (one pixel per canvas unit, up to <see cref="MaxTextureSide"/>) only when its
/// <see cref="Canvas.version"/> changed, and shown on a quad of the canvas's size in every eye
/// pass, in ascending <see cref="Canvas.sortingOrder"/>. The texture keeps premultiplied colour
/// (panels, then text blended over them with a separate alpha factor); the quad's shader
/// undoes that before the eye buffer's ordinary alpha blend.
/// </summary>
internal sealed class CanvasRenderer : IDisposable
{
    public const int MaxTextureSide = 2048;
    private const string ShaderName = "Velmora/Window canvas";

    // GL blend factors and equation for the separate alpha blend into a canvas texture.
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    private static readonly Lazy<Shader> QuadShader = new(() => Shader.Register(ShaderName,
        "#version 330\nin vec3 vertexPosition;\nin vec2 vertexTexCoord;\nuniform mat4 mvp;\nout vec2 uv;\n" +
        "void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }\n",
        "#version 330\nin vec2 uv;\nuniform sampler2D texture0;\nout vec4 finalColor;\n" +
        "void main() { vec4 c = texture(texture0, uv); if (c.a <= 0.002) discard; finalColor = vec4(c.rgb / c.a, c.a); }\n",
        Shader.TransparentQueue + 100));

    private readonly Dictionary<Canvas, CanvasSurface> _surfaces = new();
    private readonly List<CanvasSurface> _drawOrder = new();
    private readonly List<Canvas> _removed = new();
    private readonly UIFont _font = new();
    private readonly CanvasPainter _painter;
    private readonly RaylibRenderDevice _device;
    private int _preparedFrame = -1;

    public CanvasRenderer(RaylibRenderDevice device)
    {
        _device = device;
        _painter = new CanvasPainter(_font, device);
    }

    /// <summary>Canvas redraws so far (each one a change of its version).</summary>
    public int redraws { get; private set; }

    /// <summary>Glyphs the UI will show, so that the font's first atlas already holds them.</summary>
    public void AddGlyphs(IEnumerable<int> codepoints) => _font.Add(codepoints);

    /// <summary>
    /// Once per frame, before the first pass draws canvases: redraws every changed canvas into its
    /// texture. True when anything was drawn (the caller binds its pass target again).
    /// </summary>
    public bool Prepare(World world, int frame)
    {
        if (_preparedFrame == frame) return false;
        _preparedFrame = frame;
        ForgetRemoved(world);
        var drew = false;
        _drawOrder.Clear();
        foreach (var canvas in world.canvases)
        {
            if (!canvas.isActiveAndEnabled) continue;
            if (!_surfaces.TryGetValue(canvas, out var surface))
                _surfaces[canvas] = surface = new CanvasSurface(QuadShader.Value);
            surface.Fit(canvas, _device);
            if (surface.drawnVersion != canvas.version)
            {
                surface.drawnVersion = canvas.version;
                Redraw(canvas, _device.Storage(surface.texture!));
                redraws++;
                drew = true;
            }
            var at = _drawOrder.Count;
            while (at > 0 && _drawOrder[at - 1].sortingOrder > canvas.sortingOrder) at--;
            _drawOrder.Insert(at, surface);
        }
        return drew;
    }

    /// <summary>Draws the prepared canvases' quads into the current pass.</summary>
    public void Draw()
    {
        foreach (var surface in _drawOrder)
            _device.DrawMesh(surface.quad, surface.localToWorld, surface.material);
    }

    public void Dispose()
    {
        foreach (var surface in _surfaces.Values) surface.Release(_device);
        _surfaces.Clear();
        _font.Dispose();
    }

    private void Redraw(Canvas canvas, GpuTexture target)
    {
        var graphics = canvas.GetGraphics();
        foreach (var graphic in graphics)
            if (graphic is Text text && OwnCanvas(text, canvas)) _font.Cover(text.text);
        _font.Load();

        Rl.BeginTextureMode(target.Target!.Value);
        Rl.ClearBackground(new RlColor(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        var scale = new Vector2(target.Width / canvas.size.X, target.Height / canvas.size.Y);
        foreach (var graphic in graphics)
            if (OwnCanvas(graphic, canvas)) _painter.Paint(graphic, scale);
        Rl.EndBlendMode();
        Rl.EndTextureMode();
    }

    // A canvas inside another canvas draws its own graphics.
    private static bool OwnCanvas(Graphic graphic, Canvas canvas) => graphic.GetComponentInParent<Canvas>() == canvas;

    // A canvas that left the world gives its texture back (a frame that adds one as another goes counts the same: check each).
    private void ForgetRemoved(World world)
    {
        _removed.Clear();
        foreach (var canvas in _surfaces.Keys)
            if (!world.canvases.Contains(canvas)) _removed.Add(canvas);
        foreach (var canvas in _removed)
        {
            _surfaces[canvas].Release(_device);
            _surfaces.Remove(canvas);
        }
    }
}
