using System.Numerics;
using Velmora.Game.Frames;

namespace Velmora.Game;

/// <summary>
/// Renders the scene each frame: one pass when mono, two (left eye, then right) when stereo with
/// both eyes. Camera space is OpenGL's (looking along −Z); projections map depth to −1..1.
/// Command lists attached at a stage run in every pass of the camera.
/// </summary>
public sealed class Camera : Behaviour
{
    private static Camera? _current;
    private Dictionary<CameraEvent, List<CommandBuffer>> _commandBuffers = new();
    private Matrix4x4?[] _stereoView = new Matrix4x4?[2];
    private Matrix4x4?[] _stereoProjection = new Matrix4x4?[2];
    private Matrix4x4? _projection;
    private Matrix4x4? _worldToCamera;
    private float? _aspect;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _fieldOfView = 60f;

    public float nearClipPlane
    {
        get => _near;
        set => _near = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "near clip plane must be positive");
    }

    public float farClipPlane
    {
        get => _far;
        set => _far = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "far clip plane must be positive");
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = value is > 0 and < 180 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "field of view must be in (0, 180) degrees");
    }

    /// <summary>Width over height; follows the target size unless set.</summary>
    public float aspect
    {
        get => _aspect ?? (pixelHeight == 0 ? 1f : pixelWidth / (float)pixelHeight);
        set => _aspect = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public void ResetAspect() => _aspect = null;

    public bool orthographic { get; set; }

    /// <summary>Half the vertical size of the view when orthographic.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Drawing order among cameras: lower depth renders first.</summary>
    public float depth { get; set; }

    /// <summary>Where the camera renders; null: the eye buffers (stereo) or the window (mono).</summary>
    public RenderTexture? targetTexture { get; set; }

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Layers drawn: bit n set draws objects of layer n.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Renders in stereo (eyes chosen by <see cref="stereoTargetEye"/>).</summary>
    public bool stereoEnabled { get; set; }

    public StereoTargetEyeMask stereoTargetEye { get; set; } = StereoTargetEyeMask.Both;

    /// <summary>Distance between the eyes used when no per-eye view matrix was set, in metres.</summary>
    public float stereoSeparation { get; set; } = 0.064f;

    /// <summary>The eye of the pass being rendered; Mono outside passes.</summary>
    public MonoOrStereoscopicEye stereoActiveEye { get; internal set; } = MonoOrStereoscopicEye.Mono;

    /// <summary>Pixel width of what the camera renders into.</summary>
    public int pixelWidth => TargetSize().width;

    public int pixelHeight => TargetSize().height;

    /// <summary>The projection: set explicitly, or built from field of view, aspect and clip planes (OpenGL depth −1..1).</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _projection ?? (orthographic
            ? Projection.Orthographic(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, _near, _far)
            : Projection.Perspective(_fieldOfView, aspect, _near, _far));
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to camera space: the transform's world-to-local matrix with Z negated, unless set.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _worldToCamera ?? transform.worldToLocalMatrix * Matrix4x4.CreateScale(1, 1, -1);
        set => _worldToCamera = value;
    }

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Invert(worldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;

    /// <summary>An eye's view: set explicitly, else the camera view moved half the eye separation sideways.</summary>
    public Matrix4x4 GetStereoViewMatrix(StereoscopicEye eye)
    {
        if (_stereoView[(int)eye] is { } set) return set;
        var half = stereoSeparation / 2f;
        return worldToCameraMatrix * Matrix4x4.CreateTranslation(eye == StereoscopicEye.Left ? half : -half, 0, 0);
    }

    public void SetStereoViewMatrix(StereoscopicEye eye, Matrix4x4 matrix) => _stereoView[(int)eye] = matrix;

    public void ResetStereoViewMatrices() => Array.Clear(_stereoView);

    /// <summary>An eye's projection: set explicitly, else <see cref="projectionMatrix"/>.</summary>
    public Matrix4x4 GetStereoProjectionMatrix(StereoscopicEye eye) => _stereoProjection[(int)eye] ?? projectionMatrix;

    public void SetStereoProjectionMatrix(StereoscopicEye eye, Matrix4x4 matrix) => _stereoProjection[(int)eye] = matrix;

    public void ResetStereoProjectionMatrices() => Array.Clear(_stereoProjection);

    /// <summary>
    /// A world point in viewport coordinates: x and y 0..1 from the bottom-left corner, z the
    /// distance in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), projectionMatrix);
        if (clip.W == 0) return new Vector3(0.5f, 0.5f, -view.Z);
        return new Vector3((clip.X / clip.W + 1) / 2, (clip.Y / clip.W + 1) / 2, -view.Z);
    }

    /// <summary>A world point in pixels from the bottom-left corner of the target (z as for viewport points).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, v.Y * pixelHeight, v.Z);
    }

    /// <summary>The ray from the camera through a viewport point (x, y 0..1 from the bottom-left).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        if (!Matrix4x4.Invert(worldToCameraMatrix * projectionMatrix, out var inverse)) return new Ray(transform.position, transform.forward);
        var ndc = new Vector2(viewport.X * 2 - 1, viewport.Y * 2 - 1);
        var near = Vector4.Transform(new Vector4(ndc, -1, 1), inverse);
        var far = Vector4.Transform(new Vector4(ndc, 1, 1), inverse);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return new Ray(orthographic ? a : transform.position, b - a);
    }

    /// <summary>The ray through a pixel of the target (from its bottom-left corner), as the mouse ray of the desktop.</summary>
    public Ray ScreenPointToRay(Vector3 screen) =>
        ViewportPointToRay(new Vector3(screen.X / Math.Max(1, pixelWidth), screen.Y / Math.Max(1, pixelHeight), 0));

    /// <summary>Attaches a command list at a stage; it runs in every pass until removed (adding it twice runs it twice).</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!_commandBuffers.TryGetValue(evt, out var list)) _commandBuffers[evt] = list = new List<CommandBuffer>();
        list.Add(buffer);
    }

    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (_commandBuffers.TryGetValue(evt, out var list)) list.RemoveAll(b => b == buffer);
    }

    public void RemoveCommandBuffers(CameraEvent evt) => _commandBuffers.Remove(evt);

    public void RemoveAllCommandBuffers() => _commandBuffers.Clear();

    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        _commandBuffers.TryGetValue(evt, out var list) ? list.ToArray() : [];

    public int commandBufferCount => _commandBuffers.Values.Sum(l => l.Count);

    /// <summary>Enabled cameras on active objects of the current world, in creation order.</summary>
    public static Camera[] allCameras => World.current.Cameras.Where(c => c.isActiveAndEnabled).ToArray();

    public static int allCamerasCount => allCameras.Length;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main => World.current.Cameras.FirstOrDefault(c => c.isActiveAndEnabled && c.gameObject.tag == "MainCamera");

    /// <summary>The camera rendering now (during a pass), else null.</summary>
    public static Camera? current
    {
        get => _current;
        internal set => _current = value;
    }

    internal static void ResetCurrent() => _current = null;

    /// <summary>The eyes this camera renders this frame, in order.</summary>
    internal MonoOrStereoscopicEye[] PassEyes() => !stereoEnabled ? MonoPass : stereoTargetEye switch
    {
        StereoTargetEyeMask.Both => StereoPasses,
        StereoTargetEyeMask.Left => LeftPass,
        StereoTargetEyeMask.Right => RightPass,
        _ => MonoPass,
    };

    private static readonly MonoOrStereoscopicEye[] MonoPass = [MonoOrStereoscopicEye.Mono];
    private static readonly MonoOrStereoscopicEye[] StereoPasses = [MonoOrStereoscopicEye.Left, MonoOrStereoscopicEye.Right];
    private static readonly MonoOrStereoscopicEye[] LeftPass = [MonoOrStereoscopicEye.Left];
    private static readonly MonoOrStereoscopicEye[] RightPass = [MonoOrStereoscopicEye.Right];

    internal void ExecuteCommandBuffers(CameraEvent evt, IRenderDevice device)
    {
        if (!_commandBuffers.TryGetValue(evt, out var list)) return;
        // Lists attached or removed while running take effect from the next stage they are at.
        var count = list.Count;
        for (var i = 0; i < count && i < list.Count; i++) list[i].Execute(device);
    }

    internal override void OnAddedToWorld(World world)
    {
        base.OnAddedToWorld(world);
        world.Cameras.Add(this);
    }

    internal override void OnRemovedFromWorld(World world)
    {
        base.OnRemovedFromWorld(world);
        world.Cameras.Remove(this);
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // A copied camera gets its own lists and matrices (the command lists themselves are shared).
        _commandBuffers = _commandBuffers.ToDictionary(kv => kv.Key, kv => new List<CommandBuffer>(kv.Value));
        _stereoView = (Matrix4x4?[])_stereoView.Clone();
        _stereoProjection = (Matrix4x4?[])_stereoProjection.Clone();
        stereoActiveEye = MonoOrStereoscopicEye.Mono;
    }

    private (int width, int height) TargetSize()
    {
        var device = RenderDevice.current;
        if (device == null) return targetTexture != null ? (targetTexture.width, targetTexture.height) : (1, 1);
        var eye = stereoEnabled && stereoTargetEye != StereoTargetEyeMask.None ? MonoOrStereoscopicEye.Left : MonoOrStereoscopicEye.Mono;
        return device.GetTargetSize(targetTexture, eye);
    }
}
