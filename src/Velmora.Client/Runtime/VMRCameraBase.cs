using System.Numerics;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Turns the scene's headset camera into the client's display. It sits on the object that
/// carries the headset camera and owns what brings the engine's output to the user: the video
/// renderer (each frame it asks the engine to draw the decoded video into the camera's picture),
/// the volume renderer for volumetric streams and the audio renderer. It also owns the head
/// tracker, loads the client facade, reacts to the engine events that concern the camera (clip
/// planes, network time-warp, recentring) and keeps a tiny opaque object at the edge of the view.
/// A headset-specific subclass supplies the profile, the anchor, the battery level and the
/// reactions to recentring and to the end of start-up; <see cref="profile"/> and
/// <see cref="anchor"/> must answer already when the base creation step runs.
/// </summary>
public abstract partial class VMRCameraBase : Behaviour, IVMRHeadTrackerOwner
{
    internal const string TinyOpaqueObjectName = "VMRTinyOpaqueObject";
    internal const string TinyOpaqueObjectMissingWarning =
        "[velmora] VMRTinyOpaqueObject was not found: it must be placed among the loadable resources (Resources) so that the camera always has an opaque object to draw";
    internal const string AudioRendererObjectName = "VMRAudioRenderer";

    private Transform _thisTransform = null!;
    private Camera _camera = null!;
    private VideoRenderer _videoRenderer = null!;
    private VolumeRenderer _volumeRenderer = null!;
    private VMRClientAudioRenderer _audioRenderer = null!;
    private VMRHeadTrackerInputDevice _headTracker = null!;
    private bool _aboutToDestroy;
    // x = near, y = far.
    private Vector2 _savedCameraClipPlanes;
    private AudioMixerGroup? _audioMixerGroup;

    /// <summary>The tiny opaque object kept on the far plane, or none when the resource is missing.</summary>
    protected GameObject? tinyOpaqueObject { get; private set; }

    protected Camera thisCamera => _camera;

    /// <summary>The camera's drawing order among cameras.</summary>
    public float depth => _camera.depth;

    /// <summary>
    /// The mixer group the decoded audio goes to; read in the creation step, so set it before the
    /// component is created (on an inactive object) or in a subclass before the base creation step.
    /// </summary>
    public AudioMixerGroup? audioMixerGroup
    {
        get => _audioMixerGroup;
        set => _audioMixerGroup = value;
    }

    // ---- Supplied by the headset subclass ----

    /// <summary>The anchor whose frame head and volume poses are expressed in, or none for world space.</summary>
    protected abstract IVMRAnchor? anchor { get; }

    /// <summary>A texture the camera shows the video on; the base has none.</summary>
    protected virtual RenderTexture? videoTexture => null;

    /// <summary>The headset's profile.</summary>
    public abstract VMRProfileBase profile { get; }

    /// <summary>The headset's battery charge, 0 to 1; the head tracker sends it.</summary>
    public abstract float deviceBatteryLevel { get; }

    /// <summary>The server asked for a recentre.</summary>
    protected abstract void OnRecenterPose();

    /// <summary>The last step of start-up, with the current <see cref="anchor"/>.</summary>
    protected abstract void OnPostStart(IVMRAnchor? anchor);

    /// <summary>Called by the facade just before it sends a link request; the base does nothing.</summary>
    public virtual void OnPreLink() { }

    // ---- Steps ----

    protected override void Awake()
    {
        base.Awake();
        _thisTransform = transform;
        _camera = GetComponent<Camera>()
            ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObject.name}' needs a Camera on the same object");
        _videoRenderer = createVideoRenderer();
        // The volume draw goes on the list of the camera whose passes record and clear it: with a
        // dedicated render camera, a list on the headset camera would be cleared after the
        // dedicated pass before the headset camera ever ran it.
        _volumeRenderer = new VolumeRenderer(_videoRenderer.renderCamera.thisCamera, profile, _videoRenderer);
        _audioRenderer = createAudioRenderer();
        _headTracker = new VMRHeadTrackerInputDevice(this, anchor, _thisTransform);
        VMRClientPlugin.Load();
    }

    protected override void Start()
    {
        base.Start();
        runLoopOnEndOfFrame().Forget();
        createTinyOpaqueObjectOntoFrustumEdge(_camera);
        VMRClient.LoadOnce(profile, this);
        VMRClient.OnMessageReceived += onVMRMessageReceived;
        VMRClient.inputManager?.Register(_headTracker);
        saveCameraClipPlanes();
        OnPostStart(anchor);
    }

    /// <summary>Called by the render camera just before its camera renders (twice a frame for two-pass stereo).</summary>
    public virtual void PreRender(Camera camera)
    {
        _videoRenderer.OnPreRender(camera, _headTracker, profile);
        _volumeRenderer.OnPreRender(camera, anchor);
    }

    /// <summary>Called by the render camera just after its camera has rendered.</summary>
    public virtual void PostRender(Camera camera)
    {
        _videoRenderer.OnPostRender(camera, _headTracker, profile);
        _volumeRenderer.OnPostRender();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _aboutToDestroy = true;
        // A creation step that failed half-way leaves some of these unset.
        if (_headTracker is not null)
            VMRClient.inputManager?.Unregister(_headTracker);
        VMRClient.OnMessageReceived -= onVMRMessageReceived;
        destroyTinyOpaqueObject();
        _volumeRenderer?.Cleanup();
    }

    // ---- Engine events ----

    private void onVMRMessageReceived(VMRClientMessage message)
    {
        switch (message.From)
        {
            case VMRClientMessage.FromSession:
                switch (message.Name)
                {
                    case VMRClientMessage.NameConnected:
                        saveCameraClipPlanes();
                        VMRClientPlugin.EnableNetworkTimeWarp(true);
                        break;
                    case VMRClientMessage.NameDisconnected:
                        restoreCameraClipPlanes();
                        break;
                }
                break;
            case VMRClientMessage.FromMediaStream:
                switch (message.Name)
                {
                    case VMRClientMessage.NameCameraClipPlanes:
                        setCameraClipPlanes(message.NearClip, message.FarClip);
                        break;
                    case VMRClientMessage.NameEnableNetworkTimeWarp:
                        VMRClientPlugin.EnableNetworkTimeWarp(message.Enable);
                        break;
                }
                break;
            case VMRClientMessage.FromInputStream:
                if (message.Name == VMRClientMessage.NameRecenterPose)
                    OnRecenterPose();
                break;
        }
    }

    // ---- Clip planes ----

    private void saveCameraClipPlanes() =>
        _savedCameraClipPlanes = new Vector2(_camera.nearClipPlane, _camera.farClipPlane);

    /// <summary>
    /// Widens the camera's range to take in the server's: a nearer near plane, a farther far
    /// plane; the range never shrinks. A plane that is not a positive finite distance comes from
    /// a broken message and is ignored.
    /// </summary>
    private void setCameraClipPlanes(float nearClip, float farClip)
    {
        if (float.IsFinite(nearClip) && nearClip > 0)
            _camera.nearClipPlane = MathF.Min(nearClip, _camera.nearClipPlane);
        if (float.IsFinite(farClip) && farClip > 0)
            _camera.farClipPlane = MathF.Max(farClip, _camera.farClipPlane);
    }

    private void restoreCameraClipPlanes()
    {
        _camera.nearClipPlane = _savedCameraClipPlanes.X;
        _camera.farClipPlane = _savedCameraClipPlanes.Y;
    }

    // ---- Tiny opaque object ----

    /// <summary>
    /// Puts an instance of the "VMRTinyOpaqueObject" resource on the lower edge of the camera's
    /// far plane, scaled with the far distance so that it keeps the same tiny angular size: the
    /// camera then always has one opaque object to draw, where it covers almost nothing.
    /// </summary>
    private void createTinyOpaqueObjectOntoFrustumEdge(Camera camera)
    {
        if (tinyOpaqueObject is { IsDestroyed: false })
            return;

        var resource = Resources.Load<GameObject>(TinyOpaqueObjectName);
        if (resource is null)
        {
            Log.Warning(TinyOpaqueObjectMissingWarning);
            return;
        }

        var instance = GameObject.Instantiate(resource, camera.transform);
        tinyOpaqueObject = instance;

        var projection = rendersBothEyes(camera)
            ? camera.GetStereoProjectionMatrix(StereoscopicEye.Left)
            : camera.projectionMatrix;
        var frustum = projection.DecomposeProjection();
        var far = MathF.Abs(frustum.zFar);
        var near = MathF.Abs(frustum.zNear);

        var xform = instance.transform;
        xform.localPosition = new Vector3(0, far * frustum.bottom / near, far);
        xform.localRotation = Quaternion.Identity;
        xform.localScale = Vector3.One * 0.05f * far / 100f;
    }

    private void destroyTinyOpaqueObject()
    {
        if (tinyOpaqueObject is not null)
            GameObject.Destroy(tinyOpaqueObject);
        tinyOpaqueObject = null;
    }

    // ---- Renderers ----

    /// <summary>Whether the camera renders stereo for both eyes: two passes a frame, left first.</summary>
    private static bool rendersBothEyes(Camera camera) =>
        camera.stereoEnabled && camera.stereoTargetEye == StereoTargetEyeMask.Both;

    /// <summary>The video renderer of the platform build; the headset (Android) one here.</summary>
    private VideoRenderer createVideoRenderer() => Application.platform switch
    {
        RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor => new WindowsVideoRenderer(this, profile),
        RuntimePlatform.IPhonePlayer => new IOSVideoRenderer(this, profile),
        _ => new AndroidVideoRenderer(this, profile),
    };

    private VMRClientAudioRenderer createAudioRenderer()
    {
        var go = new GameObject(AudioRendererObjectName);
        VMRUtils.AttachAndResetToOrigin(go.transform, _thisTransform);

        var source = go.AddComponent<AudioSource>();
        source.loop = false;
        if (_audioMixerGroup is not null)
        {
            source.outputAudioMixerGroup = _audioMixerGroup;
            source.Stop();
            source.Play();
        }
        return go.AddComponent<VMRClientAudioRenderer>();
    }

    /// <summary>
    /// Closes the engine's frame once per game-engine frame, after every camera has rendered.
    /// The flag is tested before each wait, so a step already waiting at teardown runs once more.
    /// A failing step is logged (its first failure) and the loop goes on with the next frame.
    /// </summary>
    private async Task runLoopOnEndOfFrame()
    {
        var failed = false;
        while (!_aboutToDestroy)
        {
            await Frame.End();
            try
            {
                _videoRenderer.OnEndOfFrame(_camera, _headTracker, profile);
            }
            catch (Exception e) when (!failed)
            {
                failed = true;
                Log.Exception(e, $"end-of-frame step of {this}");
            }
            catch (Exception)
            {
                // Already reported; the engine keeps failing the same way.
            }
        }
        // The step that ran after teardown may have recorded a draw for the camera's next pass.
        // No after-render step of this behaviour clears it any more, so a camera that outlives
        // the behaviour would run that stale draw in every pass from now on.
        _videoRenderer.renderCommand?.Clear();
    }

    internal VMRRenderCamera renderCamera => _videoRenderer.renderCamera;
    internal VideoRenderer videoRenderer => _videoRenderer;
    internal VolumeRenderer volumeRenderer => _volumeRenderer;
    internal VMRClientAudioRenderer audioRenderer => _audioRenderer;
    internal VMRHeadTrackerInputDevice headTracker => _headTracker;
    internal Vector2 savedCameraClipPlanes => _savedCameraClipPlanes;
}
