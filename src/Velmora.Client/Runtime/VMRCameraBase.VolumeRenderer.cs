using Velmora.Game;
using FrameType = Velmora.Client.VMRClientPlugin.FrameType;

namespace Velmora.Client;

public abstract partial class VMRCameraBase
{
    /// <summary>
    /// Hands the engine the camera's view of the anchor frame on every render of the camera, so
    /// that it can draw a volumetric stream where the server placed it: one 128-byte block of
    /// native memory per eye index, rewritten in place, and a volume-draw request with a pointer
    /// to it on the headset camera's command list.
    /// </summary>
    internal sealed class VolumeRenderer
    {
        private readonly VideoRenderer _videoRenderer;
        private readonly VMRRenderCommand _renderCommand;
        private readonly RenderData[] _renderData;
        private readonly IntPtr[] _nativeRenderData;
        private int _eyeIndex;

        // What the cached action draws, set just before it is handed out.
        private FrameType _actionFrameType;
        private IntPtr _actionBlock;
        private readonly Action<VMRRenderCommand> _renderAction;

        /// <param name="camera">the camera whose passes call <see cref="OnPreRender"/> and <see cref="OnPostRender"/></param>
        public VolumeRenderer(Camera camera, VMRProfileBase profile, VideoRenderer videoRenderer)
        {
            ArgumentNullException.ThrowIfNull(camera);
            ArgumentNullException.ThrowIfNull(profile);
            _renderData = new RenderData[2];
            _nativeRenderData = new IntPtr[2];
            _videoRenderer = videoRenderer ?? throw new ArgumentNullException(nameof(videoRenderer));
            // Into the in-scene texture the volume is drawn together with the video, before the
            // scene's opaque geometry; onto the frame buffer after it.
            var stage = profile.propRenderType == VMRProfileBase.RenderType.VideoRenderTextureInScene
                ? CameraEvent.BeforeForwardOpaque
                : CameraEvent.AfterForwardOpaque;
            _renderCommand = new VMRCameraEventRenderCommand(camera, stage);
            _renderAction = cmd => VMRClientPlugin.RenderVolume(cmd, _actionFrameType, _actionBlock);
        }

        internal VMRRenderCommand renderCommand => _renderCommand;
        internal int eyeIndex => _eyeIndex;
        internal IntPtr NativeBlock(int eyeIndex) => _nativeRenderData[eyeIndex];

        /// <summary>Every render of the render camera, playing or not, volumetric or not.</summary>
        public void OnPreRender(Camera camera, IVMRAnchor? anchor)
        {
            ensureNativeRenderDataAllocated(_eyeIndex);
            _renderData[_eyeIndex].Update(camera, _eyeIndex, anchor);
            var block = _nativeRenderData[_eyeIndex];
            _renderData[_eyeIndex].CopyTo(block);

            var stereo = rendersBothEyes(camera);
            _actionFrameType = !stereo ? FrameType.Mono : _eyeIndex == 1 ? FrameType.StereoRight : FrameType.StereoLeft;
            _actionBlock = block;
            VMRClient.RunRenderOnFramebufferTexture(_videoRenderer.renderCamera, _renderCommand, _renderAction);

            if (stereo)
                _eyeIndex = 1 - _eyeIndex;
        }

        public void OnPostRender() => _renderCommand.Clear();

        /// <summary>Frees both blocks; a later render allocates them again.</summary>
        public void Cleanup() => RenderData.FreeNative(_nativeRenderData);

        private void ensureNativeRenderDataAllocated(int eyeIndex) => RenderData.AllocateNativeIfMissing(_nativeRenderData, eyeIndex);
    }
}
