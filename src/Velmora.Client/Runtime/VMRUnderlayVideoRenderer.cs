using System.Numerics;
using Velmora.Game;

namespace Velmora.Client;

/// <summary>
/// Shows the stream as an underlay behind the scene when the video goes to an in-scene
/// texture: owns the render texture that receives the video and draws it on a full-view quad
/// with the far-clip-plane shader. Idle (no texture, quad hidden) until <see cref="Start"/>.
/// </summary>
public class VMRUnderlayVideoRenderer
{
    public const string ShaderName = VMRShaders.VideoFrameOnFarClipPlane;

    private readonly Transform _cameraTransform;
    private readonly Camera _camera;
    private readonly MeshFilter _meshFilter;
    private readonly MeshRenderer _renderer;

    /// <param name="owner">the facade's own object, which holds the quad</param>
    /// <param name="profile">not used</param>
    /// <param name="camera">the headset camera</param>
    public VMRUnderlayVideoRenderer(GameObject owner, VMRProfileBase? profile, VMRCameraBase camera)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(camera);
        _camera = camera.GetComponent<Camera>() ?? throw new InvalidOperationException($"{camera} has no camera");
        _cameraTransform = camera.transform;

        // The quad's top edge (y = 1) has v = 0; the shader places it on the far plane.
        var mesh = new Mesh
        {
            name = "VMRUnderlayVideoQuad",
            vertices = [new(-1, 1, 0.9f), new(1, 1, 0.9f), new(-1, -1, 0.9f), new(1, -1, 0.9f)],
            uv = [new(0, 0), new(1, 0), new(0, 1), new(1, 1)],
            triangles = [0, 1, 2, 2, 1, 3],
        };

        _meshFilter = owner.GetComponent<MeshFilter>() ?? owner.AddComponent<MeshFilter>();
        _meshFilter.mesh = mesh;
        mesh.UploadMeshData(true);

        _renderer = owner.GetComponent<MeshRenderer>() ?? owner.AddComponent<MeshRenderer>();
        // A missing shader is only warned about by the lookup; the quad then has no material.
        var shader = Shader.Find(ShaderName);
        _renderer.material = shader is null ? null : new Material(shader);
        _renderer.enabled = false;
    }

    /// <summary>The video target while showing; none while idle.</summary>
    public RenderTexture? texture { get; private set; }

    public bool enabled
    {
        get => _renderer.enabled;
        set => _renderer.enabled = value;
    }

    internal Mesh? mesh => _meshFilter.mesh;
    internal Material? material => _renderer.material;

    /// <summary>Creates the video texture at the profile's video resolution and shows it; nothing while showing.</summary>
    public void Start(VMRProfileBase profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (texture != null)
            return;

        var (width, height) = profile.videoResolution;
        var target = new RenderTexture(width, height, 0, RenderTextureFormat.ARGB32)
        {
            useMipMap = false,
            autoGenerateMips = false,
            filterMode = FilterMode.Bilinear,
            anisoLevel = 0,
        };
        target.Create();
        texture = target;
        if (_renderer.material is { } material)
            material.mainTexture = target;
        _renderer.enabled = true;
    }

    /// <summary>Hides the quad and releases the texture; nothing while idle.</summary>
    public void Stop()
    {
        if (texture == null)
            return;
        _renderer.enabled = false;
        if (_renderer.material is { } material)
            material.mainTexture = null;
        texture.Release();
        texture = null;
    }

    /// <summary>Keeps the quad's bounds in the middle of the camera's view, so that it is never culled.</summary>
    public void LateUpdate()
    {
        var mesh = _meshFilter.mesh;
        if (mesh == null)
            return;
        var centre = _cameraTransform.position + _cameraTransform.forward * ((_camera.nearClipPlane + _camera.farClipPlane) / 2f);
        mesh.bounds = new Bounds(centre, new Vector3(1, 1, 0));
    }
}
