using Velmora.Game;
using FrameType = Velmora.Client.VMRClientPlugin.FrameType;

namespace Velmora.Client;

public abstract partial class VMRCameraBase
{
    /// <summary>
    /// Decides, for each camera pass and each frame, which of the engine's video drawing requests
    /// are queued, on which render command and in which order. One variant per platform build.
    /// </summary>
    internal abstract class VideoRenderer
    {
        private VMRRenderCommand? _renderCommand;
        // A frame was rendered since the last end-of-frame step: the next render of this frame
        // is the second (right) eye.
        private bool _renderedOnce;

        // What the cached render action draws; set just before the action is handed out, so
        // that no closure is allocated per draw.
        private Camera? _actionCamera;
        private VMRHeadTrackerInputDevice? _actionHeadTracker;
        private VMRProfileBase? _actionProfile;
        private readonly Action<VMRRenderCommand> _renderAction;

        protected VideoRenderer(VMRCameraBase owner, VMRProfileBase profile)
        {
            ArgumentNullException.ThrowIfNull(owner);
            ArgumentNullException.ThrowIfNull(profile);
            GameObject target;
            if (profile.propUseDedicatedRenderCamera)
            {
                target = new GameObject("RenderCamera");
                VMRUtils.AttachAndResetToOrigin(target.transform, owner.transform);
            }
            else
            {
                target = owner.gameObject;
            }
            renderCamera = target.AddComponent<VMRRenderCamera>();
            renderCamera.Configure(owner);
            _renderAction = cmd => OnRenderFrame(frameType(_actionCamera, _renderedOnce), _actionHeadTracker!, _actionProfile!, cmd);
        }

        public VMRRenderCamera renderCamera { get; }

        internal VMRRenderCommand? renderCommand => _renderCommand;
        internal bool renderedOnce => _renderedOnce;

        /// <summary>Queues the engine's drawing of one frame of the given kind.</summary>
        public abstract void OnRenderFrame(FrameType type, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile, VMRRenderCommand renderCommand);

        /// <summary>Marks the end of the game engine's frame.</summary>
        public abstract void OnFinishRenderFrame();

        /// <summary>
        /// Before the camera renders: a command recorded on the camera's list now runs in this
        /// pass, just before the opaque geometry.
        /// </summary>
        public void OnPreRender(Camera camera, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile)
        {
            ensureRenderCommandCreated(camera, profile);
            if (_renderCommand is VMRCameraEventRenderCommand)
                renderFrame(camera, headTracker, profile);
        }

        /// <summary>
        /// After the camera rendered: an immediate command draws now, over the camera's own
        /// drawing; a recorded one is cleared so that each recording runs only once.
        /// </summary>
        public void OnPostRender(Camera camera, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile)
        {
            if (_renderCommand is VMRImmediateRenderCommand)
                renderFrame(camera, headTracker, profile);
            else
                _renderCommand?.Clear();
        }

        /// <summary>
        /// Once per frame, outside the camera's rendering: when the camera did not render since
        /// the last step, the frame is drawn once here; then the engine's frame is closed.
        /// </summary>
        public void OnEndOfFrame(Camera camera, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile)
        {
            if (_renderedOnce)
            {
                _renderedOnce = false;
            }
            else
            {
                ensureRenderCommandCreated(camera, profile);
                // A draw recorded here waits for the camera's next pass. While the camera does not
                // render at all nothing runs or clears its list, so only the latest such draw is
                // kept: one would pile up every other frame and all run at once when it renders again.
                if (_renderCommand is VMRCameraEventRenderCommand)
                    _renderCommand.Clear();
                renderFrame(camera, headTracker, profile);
            }
            OnFinishRenderFrame();
        }

        /// <summary>Created once, on the camera passed the first time.</summary>
        private void ensureRenderCommandCreated(Camera camera, VMRProfileBase profile)
        {
            if (_renderCommand is not null)
                return;
            _renderCommand = profile.propRenderType == VMRProfileBase.RenderType.VideoRenderTextureInScene
                ? new VMRImmediateRenderCommand()
                : new VMRCameraEventRenderCommand(camera, CameraEvent.BeforeForwardOpaque);
        }

        private void renderFrame(Camera camera, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile)
        {
            if (VMRClient.state == VMRClientState.Playing)
            {
                if (VMRClientPlugin.IsVolumetric())
                {
                    OnRenderFrame(frameType(camera, _renderedOnce), headTracker, profile, _renderCommand!);
                }
                else
                {
                    _actionCamera = camera;
                    _actionHeadTracker = headTracker;
                    _actionProfile = profile;
                    try
                    {
                        // The frame type is taken when the action runs.
                        VMRClient.RunRenderOnFramebufferTexture(renderCamera, _renderCommand!, _renderAction);
                    }
                    finally
                    {
                        _actionCamera = null;
                        _actionHeadTracker = null;
                        _actionProfile = null;
                    }
                }
            }
            _renderedOnce = true;
        }

        /// <summary>Mono unless the camera renders stereo for both eyes; then left first, right second.</summary>
        internal static FrameType frameType(Camera? camera, bool renderedOnce)
        {
            if (camera is null || !rendersBothEyes(camera))
                return FrameType.Mono;
            return renderedOnce ? FrameType.StereoRight : FrameType.StereoLeft;
        }
    }

    /// <summary>
    /// The headset build's renderer: before the left (or mono) view it gives the engine the head
    /// pose and announces the view, then asks for the eye's draw; the right eye reuses the pose.
    /// </summary>
    internal sealed class AndroidVideoRenderer : VideoRenderer
    {
        // Written by the engine for each pose it keeps.
        private int _viewNumber;

        public AndroidVideoRenderer(VMRCameraBase owner, VMRProfileBase profile) : base(owner, profile) { }

        internal int viewNumber => _viewNumber;

        public override void OnRenderFrame(FrameType type, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile, VMRRenderCommand renderCommand)
        {
            if (type == FrameType.StereoRight)
            {
                // Into the in-scene texture the right eye draws beside the left one, so the target
                // must not be cleared again.
                var clearColor = profile.propRenderType != VMRProfileBase.RenderType.VideoRenderTextureInScene;
                VMRClientPlugin.RenderVideoFrame(renderCommand, FrameType.StereoRight, clearColor, false);
                return;
            }

            var pose = headTracker.currentPose;
            VMRClientPlugin.SetCameraPose(pose.position, pose.rotation, ref _viewNumber);
            // Queued at once, so it reaches the render thread ahead of this pass's recorded draw.
            VMRClientPlugin.PreRenderVideoFrame(_viewNumber);
            VMRClientPlugin.RenderVideoFrame(renderCommand, type, true, false);
        }

        public override void OnFinishRenderFrame() => VMRClientPlugin.EndRenderVideoFrame();
    }

    /// <summary>The Windows build's renderer: one mono draw onto the frame buffer, whatever the view.</summary>
    internal sealed class WindowsVideoRenderer : VideoRenderer
    {
        public WindowsVideoRenderer(VMRCameraBase owner, VMRProfileBase profile) : base(owner, profile) { }

        public override void OnRenderFrame(FrameType type, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile, VMRRenderCommand renderCommand) =>
            VMRClientPlugin.RenderVideoFrame(renderCommand, FrameType.Mono, true, false);

        public override void OnFinishRenderFrame() { }
    }

    /// <summary>The iOS build's renderer: one mono draw onto a texture, whatever the view.</summary>
    internal sealed class IOSVideoRenderer : VideoRenderer
    {
        public IOSVideoRenderer(VMRCameraBase owner, VMRProfileBase profile) : base(owner, profile) { }

        public override void OnRenderFrame(FrameType type, VMRHeadTrackerInputDevice headTracker, VMRProfileBase profile, VMRRenderCommand renderCommand) =>
            VMRClientPlugin.RenderVideoFrame(renderCommand, FrameType.Mono, true, true);

        public override void OnFinishRenderFrame() { }
    }
}
