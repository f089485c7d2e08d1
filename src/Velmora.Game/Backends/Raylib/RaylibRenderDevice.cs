using System.Diagnostics;
using System.Numerics;
using Velmora.Game.Frames;

using Rl = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using RlPixelFormat = Raylib_cs.PixelFormat;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// The render device of the window (OpenGL 3.3 core through raylib). Stereo passes draw into
/// two eye buffers (one render texture per eye), mono passes into a window-sized buffer;
/// meshes and full-target quads are drawn with the registered GLSL programs, their material
/// values bound as uniforms (<see cref="GpuDrawer"/>). <see cref="Present"/> composes the
/// mirror view (<see cref="MirrorView"/>), then the statistics overlay. Made and driven by
/// <see cref="RaylibPlatform"/> on the thread that owns the GL context.
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private readonly List<GpuTexture> _ownedTextures = new();
    private readonly GpuTexture?[] _eyes = new GpuTexture?[2];
    private readonly GpuTexture?[] _passthroughEyes = new GpuTexture?[2];
    private readonly bool[] _eyeDrawn = new bool[2];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Mesh _fullTargetQuad;
    private readonly UI.CanvasRenderer _canvases;
    private readonly GpuDrawer _drawer;
    private readonly MirrorView _mirror = new();
    private GpuTexture? _mono;
    private bool _monoDrawn;
    private bool _drawing;
    private GpuTexture? _bound;
    private string? _screenshotPath;
    private double _fpsWindowStart;
    private int _fpsFrames;

    internal RaylibRenderDevice(int eyeWidth, int eyeHeight)
    {
        SetEyeSize(eyeWidth, eyeHeight);
        _drawer = new GpuDrawer(Storage);
        _canvases = new UI.CanvasRenderer(this);
        // Counter-clockwise in normalized device coordinates (front-facing); v = 0 at the bottom.
        _fullTargetQuad = new Mesh
        {
            name = "full target quad",
            vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            triangles = [0, 1, 2, 0, 2, 3],
        };
    }

    public GraphicsDeviceType deviceType => GraphicsDeviceType.OpenGLCore;

    public RenderPass? currentPass { get; private set; }

    public RenderTexture? currentTarget { get; private set; }

    public RenderPhase currentPhase { get; private set; }

    public int eyeWidth { get; private set; }

    public int eyeHeight { get; private set; }

    /// <summary>Frames presented so far.</summary>
    public int presentedFrames { get; private set; }

    /// <summary>When the last frame was on screen (a <see cref="Stopwatch"/> timestamp, after the swap).</summary>
    public long lastPresentTimestamp { get; private set; }

    /// <summary>The window's frame rate over the last second or so.</summary>
    public double windowFps { get; private set; }

    /// <summary>Drawn behind the eye buffers in the mirror view; null: black.</summary>
    public PassthroughLayer? passthrough { get; set; }

    /// <summary>Lines drawn over the mirror view while visible.</summary>
    public StatisticsOverlay overlay { get; } = new();

    /// <summary>Canvas redraws so far: a canvas is drawn again only when its version changed.</summary>
    public int canvasRedraws => _canvases.redraws;

    /// <summary>
    /// <see cref="Stopwatch"/> ticks the main thread spent in the UI so far: redrawing changed
    /// canvases into their textures and drawing the canvases' quads into the passes. Without
    /// <see cref="finishAroundUI"/> this is the time to issue that work; the GL may still do it later.
    /// </summary>
    public long uiTicks { get; private set; }

    /// <summary>
    /// For benchmarks: flush the batch and finish the GL before and after the UI's work, so that
    /// <see cref="uiTicks"/> also holds the drawing the GL would otherwise defer (slows the frame).
    /// </summary>
    public bool finishAroundUI { get; set; }

    /// <summary>
    /// Characters the UI will show (the application's string table), so that the UI font's first
    /// atlas holds them; characters met later in drawn texts are added as they come.
    /// </summary>
    public void AddUIGlyphs(IEnumerable<int> codepoints) => _canvases.AddGlyphs(codepoints);

    /// <summary>The eye buffers' size; buffers of another size are made again before the next pass.</summary>
    public void SetEyeSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"eye buffer {width}x{height} must be positive");
        eyeWidth = width;
        eyeHeight = height;
    }

    /// <summary>Writes the mirror view of the frame being presented next as a PNG file.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    public (int width, int height) GetTargetSize(RenderTexture? target, MonoOrStereoscopicEye eye) =>
        target != null ? (target.width, target.height)
        : eye == MonoOrStereoscopicEye.Mono ? (Rl.GetScreenWidth(), Rl.GetScreenHeight()) : (eyeWidth, eyeHeight);

    public void BeginFrame(int frame)
    {
        if (!_drawing)
        {
            Rl.BeginDrawing();
            _drawing = true;
        }
        currentPass = null;
        currentTarget = null;
        currentPhase = RenderPhase.None;
        Array.Clear(_eyeDrawn);
        _monoDrawn = false;
        Bind(null);
    }

    public void BeginPass(RenderPass pass)
    {
        currentPass = pass;
        currentTarget = pass.Target;
        currentPhase = RenderPhase.None;
        Bind(PassTarget(pass));
        if (pass.Target is null)
        {
            if (pass.Eye == MonoOrStereoscopicEye.Mono) _monoDrawn = true;
            else _eyeDrawn[EyeIndex(pass.Eye)] = true;
        }
    }

    public void SetPhase(RenderPhase phase)
    {
        currentPhase = phase;
        // World-space canvases go in with the transparent geometry of the passes into the eye buffers (or the window).
        if (phase == RenderPhase.ForwardTransparent && currentPass is { Target: null } pass)
        {
            if (finishAroundUI) FinishGl();
            var start = Stopwatch.GetTimestamp();
            if (_canvases.Prepare(World.current, pass.Frame)) Bind(PassTarget(pass));
            _canvases.Draw();
            if (finishAroundUI) FinishGl();
            uiTicks += Stopwatch.GetTimestamp() - start;
        }
    }

    public void EndPass()
    {
        if (currentPass is { Target: null, Eye: not MonoOrStereoscopicEye.Mono } pass && passthrough is { visible: true } layer)
            DrawPassthrough(pass, layer);
        Bind(null);
        currentPass = null;
        currentTarget = null;
        currentPhase = RenderPhase.None;
    }

    public void SetRenderTarget(RenderTexture? target)
    {
        currentTarget = target ?? currentPass?.Target;
        if (target is not null)
        {
            if (target.deviceHandle is null) CreateTexture(target);
            Bind(Handle(target));
        }
        else
        {
            Bind(currentPass is { } pass ? PassTarget(pass) : null);
        }
    }

    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        Rlgl.DrawRenderBatchActive();
        uint mask = 0;
        if (clearColor)
        {
            Rlgl.ClearColor(ToByte(color.r), ToByte(color.g), ToByte(color.b), ToByte(color.a));
            mask |= GlNative.ColorBufferBit;
        }
        if (clearDepth) mask |= GlNative.DepthBufferBit;
        if (mask != 0) GlNative.Clear(mask);
    }

    public void DrawMesh(Mesh mesh, Matrix4x4 localToWorld, Material material)
    {
        var mvp = currentPass is { } pass ? localToWorld * pass.View * pass.Projection : localToWorld;
        Draw(mesh, mvp, material, fullTarget: false);
    }

    public void DrawFullTargetQuad(Material material) => Draw(_fullTargetQuad, Matrix4x4.Identity, material, fullTarget: true);

    public void IssuePluginEvent(IntPtr function, int eventId)
    {
        PluginEventInvoker.Check(function);
        Rlgl.DrawRenderBatchActive();
        PluginEventInvoker.Invoke(function, eventId);
    }

    public void IssuePluginEventAndData(IntPtr function, int eventId, IntPtr data)
    {
        PluginEventInvoker.Check(function);
        Rlgl.DrawRenderBatchActive();
        PluginEventInvoker.Invoke(function, eventId, data);
    }

    public void CreateTexture(Texture texture)
    {
        if (texture.deviceHandle is GpuTexture) return;
        GpuTexture handle;
        if (texture is RenderTexture)
        {
            handle = new GpuTexture(Rl.LoadRenderTexture(texture.width, texture.height));
        }
        else
        {
            var format = texture is Texture2D t ? PixelFormatOf(t.format) : RlPixelFormat.UncompressedR8G8B8A8;
            handle = new GpuTexture(Rlgl.LoadTexture(null, texture.width, texture.height, format, 1), texture.width, texture.height, format);
        }
        var filter = texture.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_MAG_FILTER, filter);
        var wrap = texture.wrapMode == TextureWrapMode.Repeat ? Rlgl.TEXTURE_WRAP_REPEAT : Rlgl.TEXTURE_WRAP_CLAMP;
        Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(handle.Id, Rlgl.TEXTURE_WRAP_T, wrap);
        texture.deviceHandle = handle;
    }

    public void UploadTexture(Texture2D texture, ReadOnlySpan<byte> pixels)
    {
        var expected = texture.width * texture.height * Texture2D.BytesPerPixel(texture.format);
        if (pixels.Length < expected)
            throw new ArgumentException($"{pixels.Length} bytes do not fill a {texture.width}x{texture.height} {texture.format} texture", nameof(pixels));
        if (texture.deviceHandle is GpuTexture old && (old.Width != texture.width || old.Height != texture.height || old.Format != PixelFormatOf(texture.format)))
            ReleaseTexture(texture);
        if (texture.deviceHandle is not GpuTexture) CreateTexture(texture);
        var handle = (GpuTexture)texture.deviceHandle!;
        fixed (byte* p = pixels)
            Rlgl.UpdateTexture(handle.Id, 0, 0, handle.Width, handle.Height, handle.Format, p);
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture.deviceHandle is GpuTexture handle) Unload(handle);
        texture.deviceHandle = null;
    }

    public void Present()
    {
        Bind(null);
        CountFrame();
        DrawMirror();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            WindowScreenshot.Write(path);
        }
        Rl.EndDrawing();
        lastPresentTimestamp = Stopwatch.GetTimestamp();
        _drawing = false;
        presentedFrames++;
    }

    /// <summary>Draws the mirror view of the last frame again and writes it as PNG (after the frame loop ended).</summary>
    public void WriteLastFrameScreenshot(string path)
    {
        Rl.BeginDrawing();
        Bind(null);
        DrawMirror();
        WindowScreenshot.Write(Path.GetFullPath(path));
        Rl.EndDrawing();
    }

    public void Dispose()
    {
        _canvases.Dispose();
        _drawer.Dispose();
        _mirror.Dispose();
        foreach (var texture in _ownedTextures.ToArray()) Unload(texture);
        _ownedTextures.Clear();
        if (_fullTargetQuad.deviceHandle is GpuMesh quad) quad.Dispose();
    }

    // ---- drawing

    private static void FinishGl()
    {
        Rlgl.DrawRenderBatchActive();
        GlNative.Finish();
    }

    private void Draw(Mesh mesh, Matrix4x4 mvp, Material material, bool fullTarget) =>
        _drawer.Draw(mesh, mvp, material, fullTarget);

    private void DrawPassthrough(RenderPass pass, PassthroughLayer layer)
    {
        var eye = EyeIndex(pass.Eye);
        var target = _passthroughEyes[eye] = Buffer(_passthroughEyes[eye], eyeWidth, eyeHeight);
        Bind(target);
        Clear(true, true, layer.background);
        var parts = layer.parts;
        for (var i = 0; i < parts.Count; i++)
            DrawMesh(parts[i].Mesh, parts[i].LocalToWorld, parts[i].Material);
    }

    private void DrawMirror()
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        if (_eyeDrawn[0] || _eyeDrawn[1] || _mono is null || !_monoDrawn)
        {
            var rooms = passthrough is { visible: true } ? _passthroughEyes : [];
            _mirror.DrawStereo(width, height, eyeWidth, eyeHeight, _eyes, rooms);
        }
        else
        {
            _mirror.DrawMono(_mono, width, height);
        }
        if (overlay.visible) MirrorView.DrawOverlay(overlay.Lines(_clock.Elapsed.TotalSeconds, windowFps));
    }

    private void CountFrame()
    {
        _fpsFrames++;
        var now = _clock.Elapsed.TotalSeconds;
        if (now - _fpsWindowStart >= 1)
        {
            windowFps = _fpsFrames / (now - _fpsWindowStart);
            _fpsWindowStart = now;
            _fpsFrames = 0;
        }
    }

    // ---- targets

    private GpuTexture PassTarget(RenderPass pass)
    {
        if (pass.Target is { } texture)
        {
            if (texture.deviceHandle is null) CreateTexture(texture);
            return Handle(texture);
        }
        if (pass.Eye == MonoOrStereoscopicEye.Mono)
            return _mono = Buffer(_mono, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        var eye = EyeIndex(pass.Eye);
        return _eyes[eye] = Buffer(_eyes[eye], eyeWidth, eyeHeight);
    }

    /// <summary>A buffer of the device's own, made again when the size it should have changed.</summary>
    private GpuTexture Buffer(GpuTexture? current, int width, int height)
    {
        if (current is not null && current.Width == width && current.Height == height) return current;
        if (current is not null) Unload(current);
        var made = new GpuTexture(Rl.LoadRenderTexture(width, height));
        Rlgl.TextureParameters(made.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(made.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        _ownedTextures.Add(made);
        return made;
    }

    /// <summary>The texture's storage on this device, made when it has none yet.</summary>
    internal GpuTexture Storage(Texture texture)
    {
        if (texture.deviceHandle is not GpuTexture) CreateTexture(texture);
        return Handle(texture);
    }

    private static GpuTexture Handle(Texture texture) =>
        texture.deviceHandle as GpuTexture ?? throw new InvalidOperationException($"{texture} has no storage on the window device");

    /// <summary>Makes a render texture (or the window, for null) the target: the batch is flushed first, the viewport is its size.</summary>
    private void Bind(GpuTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target?.Target is { } framebuffer)
        {
            Rlgl.EnableFramebuffer(framebuffer.Id);
            Rlgl.Viewport(0, 0, target.Width, target.Height);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Rl.GetRenderWidth(), Rl.GetRenderHeight());
        }
        _bound = target;
    }

    private void Unload(GpuTexture texture)
    {
        if (_bound == texture) Bind(null);
        if (texture.Target is { } target) Rl.UnloadRenderTexture(target);
        else Rlgl.UnloadTexture(texture.Id);
        _ownedTextures.Remove(texture);
    }

    private static int EyeIndex(MonoOrStereoscopicEye eye) => eye == MonoOrStereoscopicEye.Right ? 1 : 0;

    private static RlPixelFormat PixelFormatOf(TextureFormat format) => format switch
    {
        TextureFormat.R8 or TextureFormat.Alpha8 => RlPixelFormat.UncompressedGrayscale,
        TextureFormat.RG16 => RlPixelFormat.UncompressedGrayAlpha,
        TextureFormat.RGB24 => RlPixelFormat.UncompressedR8G8B8,
        _ => RlPixelFormat.UncompressedR8G8B8A8,
    };

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
