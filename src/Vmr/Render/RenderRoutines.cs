using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmora.Game;
using Vmr.Profiling;
using Vmr.Video;

namespace Vmr.Render;

/// <summary>
/// The routines the host calls on its render stream through plugin events. They draw through
/// the host's render device (<see cref="RenderDevice.current"/>): the newest decoded picture is
/// uploaded as three planes once per frame and drawn with the YUV shader over the current
/// target (the eye's half of a side-by-side frame, or the whole frame for a mono view), or on a
/// quad in the anchor's space for volumetric streams. All state here belongs to the render thread.
/// </summary>
internal static unsafe class RenderRoutines
{
    public const int FrameTypeStereoLeft = 0, FrameTypeStereoRight = 1, FrameTypeMono = 2;
    public const int MaskClearColor = 1 << 23;
    public const int MaskRenderOnTexture = 1 << 22;
    public const int RenderDataSize = 128;

    private static readonly Lock Gate = new();
    // One material per view kind: a backend that records draws (or defers them) sees each eye's own values.
    private static Material?[] _frameMaterials = new Material?[3];
    private static Material? _frameMaterial => _frameMaterials[0];
    private static Material? _volumeMaterial;
    private static Texture2D? _texY, _texU, _texV;
    private static DecodedFrame? _current;
    private static bool _currentShown;
    private static long _lastProfiledFrame = -1;
    private static byte[] _staging = Array.Empty<byte>();
    private static Mesh? _quad;
    private static float _opacity = 1f;
    private static float _aspect;
    private static int _viewNumber;
    private static Vector2 _warp;
    private static long _timedFrames, _decodeMicrosSum;

    /// <summary>Frames drawn at least once and closed by the end-of-frame routine.</summary>
    public static long PresentedFrames { get; private set; }
    public static long VideoDraws { get; private set; }
    public static long VolumeDraws { get; private set; }
    public static float Opacity => _opacity;
    public static float Aspect => _aspect;
    public static int LastViewNumber => _viewNumber;
    /// <summary>The time-warp shift applied to the current view (zero when time-warp is off or no pose is known).</summary>
    public static Vector2 Warp => _warp;
    public static (int Width, int Height) TextureSize => _texY is null ? (0, 0) : (_texY.width, _texY.height);
    public static uint OffscreenTextureName => 0;

    /// <summary>The engine draws straight into the caller's target; it has no texture of its own to hand out.</summary>
    public static bool TryGetVideoTexture(out nint handle, out int width, out int height)
    {
        handle = 0; width = 0; height = 0;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void PrepareRender(int eventId)
    {
        try
        {
            lock (Gate)
            {
                EnsureMaterials();
                var link = Engine.Instance.CurrentLink;
                if (link is null || !link.IsSetUp)
                {
                    VmrLog.Warning("prepare-render: no link is set up");
                    return;
                }
                if (link.Video is { } video && !video.Prepare()) return; // the pipeline ended the link
                link.OnRenderPrepared();
            }
        }
        catch (Exception e) { VmrLog.Error($"prepare-render failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void PreRenderVideoFrame(int viewNumber)
    {
        try
        {
            lock (Gate)
            {
                _viewNumber = viewNumber;
                TakeNewestFrame();
                UpdateWarp();
            }
        }
        catch (Exception e) { VmrLog.Error($"pre-render failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void RenderVideoFrame(int eventValue)
    {
        try
        {
            lock (Gate) DrawVideo(eventValue);
        }
        catch (Exception e) { VmrLog.Error($"render-video-frame failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void RenderVolume(int eventValue, nint data)
    {
        try
        {
            lock (Gate) DrawVolume(eventValue, data);
        }
        catch (Exception e) { VmrLog.Error($"render-volume failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void EndOfRenderFrame(int eventId)
    {
        try
        {
            lock (Gate) EndFrame();
        }
        catch (Exception e) { VmrLog.Error($"end-of-frame failed: {e}"); }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void SetOpacity(int value) => _opacity = Math.Clamp(value / 100f, 0f, 1f);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    public static void SetRenderAspect(int value) => _aspect = value > 0 ? value / 1_000_000f : 0f;

    // ---- implementation (render thread)

    internal static void DrawVideo(int eventValue)
    {
        var device = RenderDevice.current;
        if (device is null) return;
        var frameType = (eventValue >> 24) & 0xFF;
        var clear = (eventValue & MaskClearColor) != 0;
        var link = Engine.Instance.CurrentLink;
        if (clear)
        {
            // A stream meant for the passthrough view clears to transparent.
            var alpha = link?.IsTransparent == true ? 0f : 1f;
            device.Clear(true, true, new Color(0, 0, 0, alpha));
        }
        if (frameType is FrameTypeStereoLeft or FrameTypeMono && !_currentShown) TakeNewestFrame();
        if (_current is null || _frameMaterial is null || link is null || !link.IsPlaying || link.IsVolumetric) return;
        var material = _frameMaterials[frameType is >= 0 and <= 2 ? frameType : FrameTypeMono]!;
        var sbs = link.IsSideBySide;
        var (offset, scale) = frameType switch
        {
            FrameTypeStereoLeft when sbs => (0f, 0.5f),
            FrameTypeStereoRight when sbs => (0.5f, 0.5f),
            _ => (0f, 1f),
        };
        material.SetFloat("_UOffset", offset);
        material.SetFloat("_UScale", scale);
        material.SetVector("_Warp", new Vector4(_warp, 0, 0));
        material.SetFloat("_Opacity", _opacity);
        material.SetFloat("_Transparent", link.IsTransparent ? 1 : 0);
        material.SetFloat("_FullRange", _current.FullRange ? 1 : 0);
        material.SetFloat("_Bt709", _current.Bt709 ? 1 : 0);
        device.DrawFullTargetQuad(material);
        _currentShown = true;
        VideoDraws++;
    }

    private static void UpdateWarp()
    {
        _warp = Vector2.Zero;
        var engine = Engine.Instance;
        if (!engine.NetworkTimeWarp || _current is not { HasPose: true } frame) return;
        if (!engine.ViewPoses.TryGet(_viewNumber, out _, out var now)) return;
        _warp = TimeWarp.ImageShift(frame.PoseRotation, now, engine.Render.Projection);
    }

    internal static void DrawVolume(int eventValue, nint data)
    {
        var device = RenderDevice.current;
        var link = Engine.Instance.CurrentLink;
        if (device is null || link is null || !link.IsVolumetric || !link.IsPlaying) return;
        if (data == 0)
        {
            VmrLog.Error("render-volume: no render data block");
            return;
        }
        if (!_currentShown) TakeNewestFrame();
        if (_current is null || _volumeMaterial is null) return;
        // Two column-major 4x4 float matrices: that is System.Numerics' memory order.
        var anchorView = Unsafe.ReadUnaligned<Matrix4x4>((void*)data);
        var projection = Unsafe.ReadUnaligned<Matrix4x4>((byte*)data + 64);
        if (!IsFinite(anchorView) || !IsFinite(projection))
        {
            VmrLog.Error("render-volume: the render data block holds non-finite matrices");
            return;
        }
        var q = link.VolumeQuad;
        var quadToAnchor = Matrix4x4.CreateScale(q.Width, q.Height, 1) * Matrix4x4.CreateTranslation(q.Centre);
        _volumeMaterial.SetMatrix("_AnchorView", anchorView);
        _volumeMaterial.SetMatrix("_Projection", projection);
        _volumeMaterial.SetMatrix("_QuadToAnchor", quadToAnchor);
        _volumeMaterial.SetFloat("_Opacity", _opacity);
        _volumeMaterial.SetFloat("_FullRange", _current.FullRange ? 1 : 0);
        _volumeMaterial.SetFloat("_Bt709", _current.Bt709 ? 1 : 0);
        _volumeMaterial.SetFloat("_FrameType", (eventValue >> 24) & 0xFF);
        device.DrawMesh(_quad ??= CreateQuad(), quadToAnchor, _volumeMaterial);
        _currentShown = true;
        VolumeDraws++;
    }

    private static bool IsFinite(in Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return false;
        }

        return true;
    }

    internal static void EndFrame()
    {
        if (_current is null || !_currentShown) return;
        if (_current.FrameNumber != _lastProfiledFrame)
        {
            _lastProfiledFrame = _current.FrameNumber;
            PresentedFrames++;
            var now = EngineClock.NowMicros();
            Engine.Instance.Profiler?.Record(new FrameTimes(_current.FrameNumber, _current.CaptureMicros, _current.ReceivedMicros,
                _current.DecodedMicros, now));
            // Only frames that carry the server's capture time (and a clock that agrees with ours).
            if (_current.CaptureMicros > 0 && now >= _current.CaptureMicros) Engine.Instance.Latency.Add(now - _current.CaptureMicros);
            if (_current.ReceivedMicros > 0 && _current.DecodedMicros >= _current.ReceivedMicros)
            {
                _timedFrames++;
                _decodeMicrosSum += _current.DecodedMicros - _current.ReceivedMicros;
            }
        }
    }

    /// <summary>Takes the newest decoded picture, if a newer one arrived, and uploads its planes.</summary>
    private static void TakeNewestFrame()
    {
        var frame = Engine.Instance.Frames.TakeNewest();
        if (frame is null) return;
        var device = RenderDevice.current;
        if (device is null)
        {
            frame.Dispose();
            return;
        }
        EnsureMaterials();
        Upload(device, ref _texY, frame.Width, frame.Height, frame.Y, frame.StrideY, "Y");
        Upload(device, ref _texU, frame.ChromaWidth, frame.ChromaHeight, frame.U, frame.StrideU, "U");
        Upload(device, ref _texV, frame.ChromaWidth, frame.ChromaHeight, frame.V, frame.StrideV, "V");
        foreach (var m in _frameMaterials) BindPlanes(m);
        BindPlanes(_volumeMaterial);
        _current?.Dispose();
        _current = frame;
        _currentShown = false;
    }

    private static void BindPlanes(Material? m)
    {
        if (m is null) return;
        m.SetTexture("_TexY", _texY);
        m.SetTexture("_TexU", _texU);
        m.SetTexture("_TexV", _texV);
        m.mainTexture = _texY;
    }

    private static void Upload(IRenderDevice device, ref Texture2D? texture, int width, int height, byte* plane, int stride, string name)
    {
        if (texture is null || texture.width != width || texture.height != height)
        {
            if (texture is not null) device.ReleaseTexture(texture);
            texture = new Texture2D(width, height, TextureFormat.R8) { name = "vmr video " + name, filterMode = FilterMode.Bilinear };
            device.CreateTexture(texture);
        }
        if (stride == width)
        {
            device.UploadTexture(texture, new ReadOnlySpan<byte>(plane, width * height));
            return;
        }
        // Pack the rows: the device takes tightly packed pixels.
        var size = width * height;
        if (_staging.Length < size) _staging = new byte[size];
        for (var y = 0; y < height; y++)
            new ReadOnlySpan<byte>(plane + (long)y * stride, width).CopyTo(_staging.AsSpan(y * width, width));
        device.UploadTexture(texture, _staging.AsSpan(0, size));
    }

    private static void EnsureMaterials()
    {
        if (_frameMaterial is not null) return;
        var frame = Shader.Register(VideoShaders.FrameShaderName, VideoShaders.FrameVertex, VideoShaders.FrameFragment);
        var volume = Shader.Register(VideoShaders.VolumeShaderName, VideoShaders.VolumeVertex, VideoShaders.VolumeFragment, Shader.TransparentQueue);
        for (var i = 0; i < _frameMaterials.Length; i++)
        {
            var m = _frameMaterials[i] = new Material(frame) { name = "vmr video frame " + (i == 0 ? "left" : i == 1 ? "right" : "mono") };
            m.SetFloat("_UScale", 1);
            m.SetFloat("_Opacity", 1);
        }
        _volumeMaterial = new Material(volume) { name = "vmr volume" };
    }

    private static Mesh CreateQuad() => new()
    {
        name = "vmr volume quad",
        vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };

    /// <summary>Mean time (ms) from a frame's arrival to its decoded picture, over the frames presented since the last call; null when none was.</summary>
    internal static double? TakeMeanDecodeMilliseconds()
    {
        lock (Gate)
        {
            double? mean = _timedFrames == 0 ? null : _decodeMicrosSum / 1000.0 / _timedFrames;
            _timedFrames = _decodeMicrosSum = 0;
            return mean;
        }
    }

    /// <summary>Forgets the current picture and textures (engine cleanup, tests).</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            _current?.Dispose();
            _current = null;
            _currentShown = false;
            var device = RenderDevice.current;
            foreach (var t in new[] { _texY, _texU, _texV })
                if (t is not null) device?.ReleaseTexture(t);
            _texY = _texU = _texV = null;
            _frameMaterials = new Material?[3];
            _volumeMaterial = null;
            _lastProfiledFrame = -1;
            PresentedFrames = VideoDraws = VolumeDraws = 0;
            _opacity = 1f;
            _aspect = 0f;
            _warp = Vector2.Zero;
        }
    }
}
