using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// The camera the video and volume renderers work with. It forwards its camera's before- and
/// after-render moments to its <see cref="VMRCameraBase"/>. Usually it sits on the headset
/// camera itself; when dedicated it sits on its own camera that draws just before the headset
/// camera and holds almost no scene geometry.
/// </summary>
public class VMRRenderCamera : Behaviour
{
    private VMRCameraBase? _owner;
    private Camera _thisCamera = null!;

    /// <summary>True when this object is not the owner's object.</summary>
    public bool dedicated { get; private set; }

    public RenderTexture? targetTexture
    {
        get => _thisCamera.targetTexture;
        set => _thisCamera.targetTexture = value;
    }

    internal Camera thisCamera => _thisCamera;

    protected override void Awake()
    {
        base.Awake();
        _thisCamera = GetComponent<Camera>() ?? gameObject.AddComponent<Camera>();
    }

    public void Configure(VMRCameraBase owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
        dedicated = owner.gameObject != gameObject;
        if (!dedicated)
            return;

        _thisCamera.nearClipPlane = 0.01f;
        _thisCamera.farClipPlane = 0.02f;
        var ownerCamera = owner.GetComponent<Camera>();
        _thisCamera.depth = (ownerCamera?.depth ?? 0f) - 1f;
        // This host does not cull by bounds, and the underlay quad is placed on the far plane by
        // its shader whatever the camera: without a mask the dedicated camera would draw the
        // scene's renderers, the quad among them sampling the very texture it renders into.
        _thisCamera.cullingMask = 0;
        followOwnerStereo();
    }

    /// <summary>Before the frame's rendering: a dedicated camera keeps the headset camera's eyes and the facade's video texture.</summary>
    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!dedicated)
            return;
        followOwnerStereo();
        // Also ahead of the draw requests: the pass must not start on a texture the facade has
        // just released (the host would create it again, and nothing would release it).
        if (VMRClient.instance is { } client)
            targetTexture = client.underlayVideoRenderer?.texture;
    }

    // Stereo is a per-camera setting on this host: the dedicated camera renders the same eyes as
    // the headset camera, so that it asks for the same per-eye draws.
    private void followOwnerStereo()
    {
        if (_owner is not { IsDestroyed: false } owner || owner.GetComponent<Camera>() is not { } ownerCamera)
            return;
        _thisCamera.stereoEnabled = ownerCamera.stereoEnabled;
        _thisCamera.stereoTargetEye = ownerCamera.stereoTargetEye;
    }

    protected override void OnPreRender()
    {
        base.OnPreRender();
        // A camera behaviour destroyed on its own leaves this component behind: it has nothing
        // left to forward to.
        if (_owner is { IsDestroyed: false } owner)
            owner.PreRender(_thisCamera);
    }

    protected override void OnPostRender()
    {
        base.OnPostRender();
        if (_owner is { IsDestroyed: false } owner)
            owner.PostRender(_thisCamera);
    }
}
