using System.Diagnostics;
using System.Numerics;
using Velmora.Game.Frames;

using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlPixelFormat = Raylib_cs.PixelFormat;
using RlRectangle = Raylib_cs.Rectangle;

namespace Velmora.Game.Backends.Raylib;

/// <summary>
/// The render device of the window (OpenGL 3.3 core through raylib). Stereo passes draw into
/// two eye buffers (one render texture per eye), mono passes into a window-sized buffer;
/// meshes and full-target quads are drawn with the registered GLSL programs, their material
/// values bound as uniforms of the same name (the colour as colDiffuse, the main texture as
/// texture0, the model-view-projection as mvp). <see cref="Present"/> composes the mirror
/// view: for each eye the passthrough layer, the eye buffer blended over it, side by side and
/// scaled to the window with the aspect kept, then the statistics overlay. Made and driven by
/// <see cref="RaylibPlatform"/> on the thread that owns the GL context.
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice, IDisposable
{
    private const string MainTextureUniform = "texture0";
    private const string ColorUniform = "colDiffuse";
    private const string MvpUniform = "mvp";

    private readonly Dictionary<Shader, GpuProgram> _programs = new();
    private readonly List<GpuTexture> _ownedTextures = new();
    private readonly GpuTexture?[] _eyes = new GpuTexture?[2];
    private readonly GpuTexture?[] _passthroughEyes = new GpuTexture?[2];
    private readonly bool[] _eyeDrawn = new bool[2];
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Mesh _fullTargetQuad;
    private readonly UI.CanvasRenderer _canvases;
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
        DrawMirror();
        CountFrame();
        if (overlay.visible) DrawOverlay();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            WriteScreenshot(path);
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
        if (overlay.visible) DrawOverlay();
        WriteScreenshot(Path.GetFullPath(path));
        Rl.EndDrawing();
    }

    public void Dispose()
    {
        _canvases.Dispose();
        foreach (var program in _programs.Values) program.Dispose();
        _programs.Clear();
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

    private void Draw(Mesh mesh, Matrix4x4 mvp, Material material, bool fullTarget)
    {
        if (mesh.vertexCount == 0 || mesh.IndexData.Length == 0) return;
        var program = Program(material.shader);
        if (!program.Valid) return;
        var gpuMesh = mesh.deviceHandle as GpuMesh;
        if (gpuMesh is null || gpuMesh.Version != mesh.version)
        {
            gpuMesh ??= new GpuMesh();
            gpuMesh.Upload(mesh);
            mesh.deviceHandle = gpuMesh;
        }

        Rlgl.DrawRenderBatchActive();
        var transparent = material.renderQueue >= Shader.TransparentQueue;
        if (transparent) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
        if (fullTarget)
        {
            // Covers the target whatever was drawn: no depth test, and it leaves depth as it was.
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.EnableDepthTest();
            if (transparent) Rlgl.DisableDepthMask(); else Rlgl.EnableDepthMask();
        }

        // Meshes come wound either way (the world is left-handed, views are OpenGL's): draw both faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(program.Id);
        SetMatrix(program, MvpUniform, mvp);
        BindValues(program, material);
        Rlgl.EnableVertexArray(gpuMesh.Vao);
        Rlgl.DrawVertexArrayElements(0, gpuMesh.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        UnbindTextures(material);

        // Back to the state raylib's own 2D drawing expects.
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
    }

    private void BindValues(GpuProgram program, Material material)
    {
        SetVector(program, ColorUniform, ToVector(material.color));
        // The material keeps Dictionary instances: enumerating them as such allocates nothing.
        if (material.floats is Dictionary<string, float> floats)
            foreach (var (name, value) in floats) SetFloat(program, name, value);
        if (material.vectors is Dictionary<string, Vector4> vectors)
            foreach (var (name, value) in vectors) SetVector(program, name, value);
        if (material.colors is Dictionary<string, Color> colors)
        {
            foreach (var (name, value) in colors)
                if (name != Material.ColorProperty) SetVector(program, name, ToVector(value));
        }

        if (material.matrices is Dictionary<string, Matrix4x4> matrices)
            foreach (var (name, value) in matrices) SetMatrix(program, name, value);

        var slot = 0;
        if (material.textures is Dictionary<string, Texture?> textures)
        {
            foreach (var (name, texture) in textures)
            {
                if (texture is null) continue;
                var location = program.Location(name == Material.MainTextureProperty ? MainTextureUniform : name);
                if (location < 0) continue;
                if (texture.deviceHandle is not GpuTexture) CreateTexture(texture);
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(((GpuTexture)texture.deviceHandle!).Id);
                Rlgl.SetUniform(location, &slot, (int)Raylib_cs.ShaderUniformDataType.Int, 1);
                slot++;
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static void UnbindTextures(Material material)
    {
        var count = material.textures.Count;
        for (var slot = count - 1; slot >= 0; slot--)
        {
            Rlgl.ActiveTextureSlot(slot);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private static void SetFloat(GpuProgram program, string name, float value)
    {
        var location = program.Location(name);
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)Raylib_cs.ShaderUniformDataType.Float, 1);
    }

    private static void SetVector(GpuProgram program, string name, Vector4 value)
    {
        var location = program.Location(name);
        if (location >= 0) Rlgl.SetUniform(location, &value, (int)Raylib_cs.ShaderUniformDataType.Vec4, 1);
    }

    private static void SetMatrix(GpuProgram program, string name, Matrix4x4 value)
    {
        var location = program.Location(name);
        if (location >= 0) Rlgl.SetUniformMatrix(location, RaylibMatrices.ToRaylib(value));
    }

    private GpuProgram Program(Shader shader)
    {
        if (!_programs.TryGetValue(shader, out var program))
            _programs[shader] = program = new GpuProgram(shader);
        return program;
    }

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

    // GL blend factors of the mirror's first layer: the colour times its alpha, whatever the window held.
    private const int GlSrcAlpha = 0x0302, GlZero = 0, GlFuncAdd = 0x8006;

    /// <summary>
    /// The mirror view over the whole window: the black outside the eyes' areas, and in them the
    /// first layer (the passthrough room, or the eye buffer when no room is drawn) as if blended
    /// over black, then the eye buffer blended over the room. Clearing the whole window first
    /// gives the same pixels and costs a full-window fill every frame on software GL.
    /// </summary>
    private void DrawMirror()
    {
        var width = Rl.GetScreenWidth();
        var height = Rl.GetScreenHeight();
        if (_eyeDrawn[0] || _eyeDrawn[1] || _mono is null || !_monoDrawn)
        {
            var left = Fit(eyeWidth, eyeHeight, 0, 0, width / 2, height);
            var right = Fit(eyeWidth, eyeHeight, width / 2, 0, width / 2, height);
            if (!ClearOutside(left, right, width, height)) Rl.ClearBackground(new RlColor(0, 0, 0, 255));
            for (var eye = 0; eye < 2; eye++)
            {
                var area = eye == 0 ? left : right;
                var room = passthrough is { visible: true } ? _passthroughEyes[eye] : null;
                if (room is not null) BlitOverBlack(room, area);
                if (_eyes[eye] is { } buffer)
                {
                    if (room is null) BlitOverBlack(buffer, area);
                    else Blit(buffer, area);
                }
                else if (room is null)
                {
                    Rl.DrawRectangleRec(area, new RlColor(0, 0, 0, 255));
                }
            }
        }
        else
        {
            BlitOverBlack(_mono, new RlRectangle(0, 0, width, height));
        }
    }

    /// <summary>
    /// Fills the window outside the two eye areas with black; false (nothing drawn) when an area's
    /// edges are not whole pixels, where only a full clear is sure to leave no pixel out.
    /// </summary>
    private static bool ClearOutside(RlRectangle left, RlRectangle right, int width, int height)
    {
        static bool Whole(float v) => v == MathF.Floor(v);
        foreach (var a in (ReadOnlySpan<RlRectangle>)[left, right])
            if (!Whole(a.X) || !Whole(a.Y) || !Whole(a.Width) || !Whole(a.Height)) return false;
        var black = new RlColor(0, 0, 0, 255);
        foreach (var a in (ReadOnlySpan<RlRectangle>)[left, right])
        {
            // The columns of the window's half on either side of the area, then the rows above and below it.
            var half = a.X < width / 2 ? 0 : width / 2;
            var halfWidth = half == 0 ? width / 2 : width - width / 2;
            if (a.X > half) Rl.DrawRectangleRec(new RlRectangle(half, 0, a.X - half, height), black);
            if (a.X + a.Width < half + halfWidth) Rl.DrawRectangleRec(new RlRectangle(a.X + a.Width, 0, half + halfWidth - a.X - a.Width, height), black);
            if (a.Y > 0) Rl.DrawRectangleRec(new RlRectangle(a.X, 0, a.Width, a.Y), black);
            if (a.Y + a.Height < height) Rl.DrawRectangleRec(new RlRectangle(a.X, a.Y + a.Height, a.Width, height - a.Y - a.Height), black);
        }
        return true;
    }

    /// <summary>Draws a buffer as its colour blended over black, replacing what the window held there.</summary>
    private static void BlitOverBlack(GpuTexture texture, RlRectangle destination)
    {
        Rlgl.SetBlendFactors(GlSrcAlpha, GlZero, GlFuncAdd);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.Custom);
        Blit(texture, destination);
        Rl.EndBlendMode();
    }

    private static RlRectangle Fit(int sourceWidth, int sourceHeight, float x, float y, float width, float height)
    {
        var scale = MathF.Min(width / sourceWidth, height / sourceHeight);
        var w = sourceWidth * scale;
        var h = sourceHeight * scale;
        return new RlRectangle(x + (width - w) / 2, y + (height - h) / 2, w, h);
    }

    /// <summary>Draws a render texture into the window (they are stored bottom-up: a negative source height).</summary>
    private static void Blit(GpuTexture texture, RlRectangle destination) =>
        Rl.DrawTexturePro(texture.AsTexture, new RlRectangle(0, 0, texture.Width, -texture.Height), destination, Vector2.Zero, 0,
            new RlColor(255, 255, 255, 255));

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

    private void DrawOverlay()
    {
        var lines = overlay.Lines(_clock.Elapsed.TotalSeconds, windowFps);
        if (lines.Count == 0) return;
        const int size = 20, spacing = 24, margin = 10;
        var widest = 0;
        foreach (var line in lines) widest = Math.Max(widest, Rl.MeasureText(line, size));
        Rl.DrawRectangle(margin / 2, margin / 2, widest + margin * 2, lines.Count * spacing + margin, new RlColor(0, 0, 0, 170));
        for (var i = 0; i < lines.Count; i++)
            Rl.DrawText(lines[i], margin + margin / 2, margin + i * spacing, size, new RlColor(255, 255, 255, 255));
    }

    private static void WriteScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var directory = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            // Written beside the target and moved over it: a reader never sees half a file.
            var temporary = path + ".part.png";
            if (!Rl.ExportImage(image, temporary))
            {
                Log.Error($"window: cannot write the screenshot {path}");
                return;
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (IOException e)
        {
            Log.Error($"window: cannot write the screenshot {path}: {e.Message}");
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"window: cannot write the screenshot {path}: {e.Message}");
        }
        finally
        {
            Rl.UnloadImage(image);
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

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
