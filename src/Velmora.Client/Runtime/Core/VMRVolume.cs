using System.Numerics;
using Velmora.Game;
using FrameType = Velmora.Client.VMRClientPlugin.FrameType;

namespace Velmora.Client;

/// <summary>
/// A volume an application places in its own scene: the engine draws the volumetric stream in
/// this transform's frame. The application calls <see cref="ProcessPreRender"/> just before and
/// <see cref="ProcessPostRender"/> just after each time its (stereo) camera renders; the client
/// package itself never does.
/// </summary>
public class VMRVolume : Behaviour
{
    private Transform _thisTransform = null!;
    private RenderEventEmitter? _renderEventEmitter;
    private GameObject? _tinyOpaqueObject;

    /// <summary>World to the volume's frame (its position and rotation at creation, unit scale).</summary>
    public Matrix4x4 worldToVolumeMatrix { get; private set; } = Matrix4x4.Identity;

    internal RenderEventEmitter? renderEventEmitter => _renderEventEmitter;
    internal GameObject? tinyOpaqueObject => _tinyOpaqueObject;

    protected override void Awake()
    {
        base.Awake();
        _thisTransform = transform;
        var volumeToWorld = VolumeToWorld(_thisTransform);
        worldToVolumeMatrix = Matrix4x4.Invert(volumeToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
    }

    /// <summary>
    /// Gives <paramref name="camera"/> its own tiny opaque object (replacing an earlier one), so
    /// that the camera always has an opaque object to draw. Without the "VMRTinyOpaqueObject"
    /// resource nothing happens.
    /// </summary>
    public void Configure(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var resource = Resources.Load<GameObject>(VMRCameraBase.TinyOpaqueObjectName);
        if (resource is null)
            return;
        if (_tinyOpaqueObject is not null)
            GameObject.Destroy(_tinyOpaqueObject);

        var instance = GameObject.Instantiate(resource, camera.transform);
        _tinyOpaqueObject = instance;
        instance.transform.localRotation = Quaternion.Identity;
        // On the lower edge of the far plane of the left eye's view, in front of the camera
        // (the host's decomposition gives positive near and far distances along +Z).
        var frustum = camera.GetStereoProjectionMatrix(StereoscopicEye.Left).DecomposeProjection();
        instance.transform.localPosition = new Vector3(0, frustum.zFar * frustum.bottom / frustum.zNear, frustum.zFar);
    }

    /// <summary>Just before the camera renders: records the volume's draw for the next eye on the camera's list.</summary>
    public void ProcessPreRender(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        _renderEventEmitter ??= new RenderEventEmitter(camera, CameraEvent.AfterForwardOpaque);
        _renderEventEmitter.OnPreRender(camera, _thisTransform);
    }

    /// <summary>Just after the camera rendered: forgets the recorded draw.</summary>
    public void ProcessPostRender(Camera camera) => _renderEventEmitter?.OnPostRender();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _renderEventEmitter?.Cleanup();
        if (_tinyOpaqueObject is not null)
            GameObject.Destroy(_tinyOpaqueObject);
        _tinyOpaqueObject = null;
    }

    /// <summary>The transform's world position and rotation, with unit scale.</summary>
    internal static Matrix4x4 VolumeToWorld(Transform xform) =>
        Matrix4x4.CreateFromQuaternion(xform.rotation) * Matrix4x4.CreateTranslation(xform.position);

    /// <summary>
    /// Sends a camera's view of a volume: per eye a 128-byte native block rewritten in place and a
    /// volume-draw request pointing at it, on a command list of the camera. Always stereo: the
    /// eyes alternate left, right on consecutive renders.
    /// </summary>
    public sealed class RenderEventEmitter
    {
        private readonly VMRCameraEventRenderCommand _renderCommand;
        private readonly RenderData[] _renderData;
        private readonly IntPtr[] _nativeRenderData;
        private int _eyeIndex;

        public RenderEventEmitter(Camera camera, CameraEvent cameraEvent)
        {
            ArgumentNullException.ThrowIfNull(camera);
            _renderData = new RenderData[2];
            _nativeRenderData = new IntPtr[2];
            _renderCommand = new VMRCameraEventRenderCommand(camera, cameraEvent);
        }

        internal VMRCameraEventRenderCommand renderCommand => _renderCommand;
        internal int eyeIndex => _eyeIndex;
        internal IntPtr NativeBlock(int eyeIndex) => _nativeRenderData[eyeIndex];

        public void OnPreRender(Camera camera, Transform volumeTransform)
        {
            ArgumentNullException.ThrowIfNull(camera);
            ArgumentNullException.ThrowIfNull(volumeTransform);
            ensureNativeRenderDataAllocated(_eyeIndex);
            _renderData[_eyeIndex].Update(camera, _eyeIndex, volumeTransform);
            var block = _nativeRenderData[_eyeIndex];
            _renderData[_eyeIndex].CopyTo(block);
            VMRClientPlugin.RenderVolume(_renderCommand, _eyeIndex == 1 ? FrameType.StereoRight : FrameType.StereoLeft, block);
            _eyeIndex = 1 - _eyeIndex;
        }

        public void OnPostRender() => _renderCommand.Clear();

        /// <summary>Frees both blocks; a later render allocates them again.</summary>
        public void Cleanup() => VMRCameraBase.RenderData.FreeNative(_nativeRenderData);

        private void ensureNativeRenderDataAllocated(int eyeIndex) => VMRCameraBase.RenderData.AllocateNativeIfMissing(_nativeRenderData, eyeIndex);
    }

    /// <summary>
    /// The camera's view of the volume and the projection, for one eye, in the same 128-byte
    /// native layout as the camera's <see cref="VMRCameraBase.RenderData"/>; here
    /// <see cref="anchorViewMatrix"/> carries the volume-to-view matrix.
    /// </summary>
    public struct RenderData
    {
        public const int Size = VMRCameraBase.RenderData.Size;

        public float[]? anchorViewMatrix;
        public float[]? projectionMatrix;

        /// <summary>The stereo view and projection of the eye (1 = right, otherwise left); there is no mono form.</summary>
        public void Update(Camera camera, int eyeIndex, Transform volumeTransform)
        {
            ArgumentNullException.ThrowIfNull(camera);
            ArgumentNullException.ThrowIfNull(volumeTransform);
            anchorViewMatrix ??= new float[16];
            projectionMatrix ??= new float[16];

            var eye = eyeIndex == 1 ? StereoscopicEye.Right : StereoscopicEye.Left;
            var view = camera.GetStereoViewMatrix(eye);
            // V × M: volume frame to world, then world to view.
            var volumeToView = MatrixConvention.MultiplyColumnForm(view, VolumeToWorld(volumeTransform));
            VMRCameraBase.RenderData.writeMatrixToFloatArray(volumeToView, anchorViewMatrix);
            VMRCameraBase.RenderData.writeMatrixToFloatArray(GL.GetGPUProjectionMatrix(camera.GetStereoProjectionMatrix(eye), true), projectionMatrix);
        }

        internal readonly void CopyTo(IntPtr block) => VMRCameraBase.RenderData.WriteNative(anchorViewMatrix, projectionMatrix, block);
    }
}
