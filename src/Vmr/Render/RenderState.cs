using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Game;
using Vmr.Profiling;
using Vmr.Video;

namespace Vmr.Render;

/// <summary>
/// What the render routines keep between the host's plugin events, and what they do with it.
/// The routines draw through the host's render device (<see cref="RenderDevice.current"/>): the
/// newest decoded picture is uploaded as three planes once per frame and drawn with the YUV
/// shader over the current target (the eye's half of a side-by-side frame, or the whole frame
/// for a mono view), or on a quad in the anchor's space for volumetric streams. Everything but
/// the projection (set by the main thread) and the figures read for statistics belongs to the
/// render thread.
/// </summary>
internal sealed unsafe class RenderState
{
    private readonly Engine _engine;
    private readonly Lock _gate = new();
    private readonly Lock _projectionGate = new();
    private readonly VideoPlanes _planes = new();
    private float _left = -1, _top = 1, _right = 1, _bottom = -1;
    // One material per view kind: a backend that records draws (or defers them) sees each eye's own values.
    private Material?[] _frameMaterials = new Material?[3];
    private Material? _volumeMaterial;
    private DecodedFrame? _current;
    private bool _currentShown;
    private long _lastProfiledFrame = -1;
    private Mesh? _quad;
    private float _opacity = 1f;
    private float _aspect;
    private int _viewNumber;
    private Vector2 _warp;
    private long _timedFrames, _decodeMicrosSum;

    public RenderState(Engine engine) => _engine = engine;

    /// <summary>Frames drawn at least once and closed by the end-of-frame routine.</summary>
    public long PresentedFrames { get; private set; }
    public long VideoDraws { get; private set; }
    public long VolumeDraws { get; private set; }
    public float Opacity => _opacity;
    public float Aspect => _aspect;
    public int LastViewNumber => _viewNumber;
    /// <summary>The time-warp shift applied to the current view (zero when time-warp is off or no pose is known).</summary>
    public Vector2 Warp => _warp;
    public (int Width, int Height) TextureSize => _planes.Size;

    /// <summary>Zero: the engine has no offscreen framebuffer, it draws straight into the caller's target.</summary>
    public uint OffscreenTextureName => 0;

    /// <summary>The engine draws straight into the caller's target; it has no texture of its own to hand out.</summary>
    public bool TryGetVideoTexture(out nint handle, out int width, out int height)
    {
        handle = 0; width = 0; height = 0;
        return false;
    }

    /// <summary>vmr_SetCameraProjection: tangents of the view at unit distance.</summary>
    public void SetProjection(float left, float top, float right, float bottom)
    {
        if (!(right > left) || !(top > bottom) || !float.IsFinite(left + top + right + bottom))
        {
            VmrLog.Error($"vmr_SetCameraProjection: invalid frustum {left} {top} {right} {bottom}");
            return;
        }
        lock (_projectionGate) { _left = left; _top = top; _right = right; _bottom = bottom; }
    }

    public (float Left, float Top, float Right, float Bottom) Projection
    {
        get { lock (_projectionGate) return (_left, _top, _right, _bottom); }
    }

    public void SetOpacity(int percent) => _opacity = Math.Clamp(percent / 100f, 0f, 1f);

    /// <summary>The render target's width over its height, in millionths; zero or less forgets it.</summary>
    public void SetAspect(int millionths) => _aspect = millionths > 0 ? millionths / 1_000_000f : 0f;

    public void Prepare()
    {
        lock (_gate)
        {
            EnsureMaterials();
            var link = _engine.CurrentLink;
            if (link is null || !link.IsSetUp)
            {
                VmrLog.Warning("prepare-render: no link is set up");
                return;
            }
            if (link.Video is { } video && !video.Prepare()) return; // the pipeline ended the link
            link.OnRenderPrepared();
        }
    }

    public void PreRenderView(int viewNumber)
    {
        lock (_gate)
        {
            _viewNumber = viewNumber;
            TakeNewestFrame();
            UpdateWarp();
        }
    }

    public void DrawVideo(int eventValue)
    {
        lock (_gate)
        {
            var device = RenderDevice.current;
            if (device is null) return;
            var frameType = (eventValue >> 24) & 0xFF;
            var clear = (eventValue & RenderRoutines.MaskClearColor) != 0;
            var link = _engine.CurrentLink;
            if (clear)
            {
                // A stream meant for the passthrough view clears to transparent.
                var alpha = link?.IsTransparent == true ? 0f : 1f;
                device.Clear(true, true, new Color(0, 0, 0, alpha));
            }
            if (frameType is RenderRoutines.FrameTypeStereoLeft or RenderRoutines.FrameTypeMono && !_currentShown) TakeNewestFrame();
            if (_current is null || _frameMaterials[0] is null || link is null || !link.IsPlaying || link.IsVolumetric) return;
            var material = _frameMaterials[frameType is >= 0 and <= 2 ? frameType : RenderRoutines.FrameTypeMono]!;
            var sbs = link.IsSideBySide;
            var (offset, scale) = frameType switch
            {
                RenderRoutines.FrameTypeStereoLeft when sbs => (0f, 0.5f),
                RenderRoutines.FrameTypeStereoRight when sbs => (0.5f, 0.5f),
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
    }

    public void DrawVolume(int eventValue, nint data)
    {
        lock (_gate)
        {
            var device = RenderDevice.current;
            var link = _engine.CurrentLink;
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
    }

    /// <summary>Closes the host's frame: a picture shown for the first time counts as presented, with its timings.</summary>
    public void EndFrame()
    {
        lock (_gate)
        {
            if (_current is null || !_currentShown || _current.FrameNumber == _lastProfiledFrame) return;
            _lastProfiledFrame = _current.FrameNumber;
            PresentedFrames++;
            var now = EngineClock.NowMicros();
            _engine.Profiler?.Record(new FrameTimes(_current.FrameNumber, _current.CaptureMicros, _current.ReceivedMicros,
                _current.DecodedMicros, now));
            // Only frames that carry the server's capture time (and a clock that agrees with ours).
            if (_current.CaptureMicros > 0 && now >= _current.CaptureMicros) _engine.Latency.Add(now - _current.CaptureMicros);
            if (_current.ReceivedMicros > 0 && _current.DecodedMicros >= _current.ReceivedMicros)
            {
                _timedFrames++;
                _decodeMicrosSum += _current.DecodedMicros - _current.ReceivedMicros;
            }
        }
    }

    /// <summary>Mean time (ms) from a frame's arrival to its decoded picture, over the frames presented since the last call; null when none was.</summary>
    public double? TakeMeanDecodeMilliseconds()
    {
        lock (_gate)
        {
            double? mean = _timedFrames == 0 ? null : _decodeMicrosSum / 1000.0 / _timedFrames;
            _timedFrames = _decodeMicrosSum = 0;
            return mean;
        }
    }

    /// <summary>Forgets the current picture, textures, materials and figures (engine cleanup, tests); the projection stays.</summary>
    public void Reset()
    {
        lock (_gate)
        {
            _current?.Dispose();
            _current = null;
            _currentShown = false;
            _planes.Release(RenderDevice.current);
            _frameMaterials = new Material?[3];
            _volumeMaterial = null;
            _lastProfiledFrame = -1;
            PresentedFrames = VideoDraws = VolumeDraws = 0;
            _opacity = 1f;
            _aspect = 0f;
            _warp = Vector2.Zero;
        }
    }

    private void UpdateWarp()
    {
        _warp = Vector2.Zero;
        if (!_engine.NetworkTimeWarp || _current is not { HasPose: true } frame) return;
        if (!_engine.ViewPoses.TryGet(_viewNumber, out _, out var now)) return;
        _warp = TimeWarp.ImageShift(frame.PoseRotation, now, Projection);
    }

    /// <summary>Takes the newest decoded picture, if a newer one arrived, and uploads its planes.</summary>
    private void TakeNewestFrame()
    {
        var frame = _engine.Frames.TakeNewest();
        if (frame is null) return;
        var device = RenderDevice.current;
        if (device is null)
        {
            frame.Dispose();
            return;
        }
        EnsureMaterials();
        _planes.Upload(device, frame);
        foreach (var m in _frameMaterials) _planes.BindTo(m);
        _planes.BindTo(_volumeMaterial);
        _current?.Dispose();
        _current = frame;
        _currentShown = false;
    }

    private void EnsureMaterials()
    {
        if (_frameMaterials[0] is not null) return;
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

    private static bool IsFinite(in Matrix4x4 m)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                if (!float.IsFinite(m[r, c])) return false;
        }

        return true;
    }

    private static Mesh CreateQuad() => new()
    {
        name = "vmr volume quad",
        vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(-0.5f, 0.5f, 0) },
        uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        triangles = new[] { 0, 1, 2, 0, 2, 3 },
    };
}
