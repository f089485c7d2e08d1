/*
 * Runs a headset camera through whole frames against the fake engine and checks which render
 * events were recorded, in which pass and with which values. Most tests create the scene and then
 * the camera, call RenderFlow.Start followed by Link or LinkAndPlay, set the next view number,
 * step, and compare RenderStream.Of for the current frame. The camera has to exist before Start,
 * whose first frame starts it. Two further sources back the stream up: FakeVmr's call log, cleared
 * before the frames of interest, and the command count of a renderer's command buffer, which shows
 * draws still waiting for a pass.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Game.Backends.Null;

namespace Velmora.Client.Tests.Rendering;

/// <summary>The render-thread events the camera queues, frame by frame, as the null device records them.</summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRCameraBaseRenderTests
{
    // Video-frame event values: frame type in bits 24..31, clear in bit 23.
    private const int LeftClear = 8388608;
    /// <summary>
    /// Type 1 in the top byte plus the clear bit: 16777216 + 8388608. The left eye's type is 0, so
    /// LeftClear is the clear bit alone.
    /// </summary>
    private const int RightClear = 25165824;
    private const int RightNoClear = 16777216;
    /// <summary>
    /// Mono is type 2: 33554432 + 8388608.
    /// </summary>
    private const int MonoClear = 41943040;
    /// <summary>
    /// Volume events carry the same frame type in the top byte, without a clear bit.
    /// </summary>
    private const int VolumeLeft = 0;
    private const int VolumeRight = 16777216;
    private const int VolumeMono = 33554432;

    /// <summary>
    /// Names the native data blocks so that the stream shows "block0" or "block1" and not an
    /// address that differs between runs. The pointers are read at the time of the call, so call it
    /// after the step being checked.
    /// </summary>
    private static Dictionary<IntPtr, string> Blocks(RenderTestCamera camera)
    {
        var blocks = new Dictionary<IntPtr, string>();
        for (var i = 0; i < 2; i++)
        {
            // The var pattern matches whatever the value and only gives it a name; the real
            // condition is the zero check. A camera that draws mono leaves its second block at
            // zero.
            if (camera.volumeRenderer.NativeBlock(i) is var block && block != IntPtr.Zero)
                blocks[block] = "block" + i;
        }

        return blocks;
    }

    /// <summary>
    /// Pose calls and render-thread routines in one list, in call order. The device's stream holds
    /// no pose calls, so their place relative to the events can only be checked here.
    /// </summary>
    private static string[] EngineRenderCalls() =>
        FakeVmr.Calls.Where(c => c.Name.StartsWith("render:", StringComparison.Ordinal) || c.Name == "vmr_SetCameraPose")
            .Select(c => c.ToString()).ToArray();

    /// <summary>
    /// The normal case: one pre-render event and one pose for both eyes, then a video and a volume
    /// draw per eye, and a closing event outside the passes.
    /// </summary>
    [Fact]
    public void AStereoFrameSendsThePoseOnceDrawsLeftThenRightAndClosesTheFrame()
    {
        using var scene = new ClientTestScene();
        var anchor = new RenderTestAnchor(new Vector3(0, 1, 0), Quaternion.Identity);
        var cam = RenderTestCamera.Create((c, camera) =>
        {
            c.testAnchor = anchor;
            camera.stereoEnabled = true;
        });
        cam.transform.position = new Vector3(0.5f, 1.5f, -2f);
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);

        // The second round proves that what the first frame left behind does not suppress the next
        // frame's pose or repeat its draws.
        for (var view = 41; view <= 42; view++)
        {
            // Without this, calls[0] below could be a call from an earlier frame.
            FakeVmr.ClearCalls();
            FakeVmr.NextViewNumber = view;
            scene.Step();

            Assert.Equal(
            [
                $"HeadsetCamera/Left/PreRender PreRenderVideoFrame {view}",
                $"HeadsetCamera/Left/BeforeForwardOpaque RenderVideoFrame {LeftClear}",
                $"HeadsetCamera/Left/AfterForwardOpaque RenderVolume {VolumeLeft} block0",
                $"HeadsetCamera/Right/BeforeForwardOpaque RenderVideoFrame {RightClear}",
                $"HeadsetCamera/Right/AfterForwardOpaque RenderVolume {VolumeRight} block1",
                "- EndOfRenderFrame 0",
            ], RenderStream.Of(scene.device, scene.world.frameCount, Blocks(cam)));

            // The pose (in the anchor's frame) goes before the pre-render event, and only for the left eye.
            var calls = EngineRenderCalls();
            // The camera stands at (0.5, 1.5, −2) and the anchor at (0, 1, 0) without rotation, so
            // the pose in the anchor's frame is (0.5, 0.5, −2).
            Assert.Equal($"vmr_SetCameraPose({new VMRVector3D(0.5f, 0.5f, -2f)}, {new VMRVector4D(0, 0, 0, 1)}, {view})", calls[0]);
            Assert.Equal($"render:PreRenderVideoFrame({view})", calls[1]);
            Assert.Single(calls, c => c.StartsWith("vmr_SetCameraPose", StringComparison.Ordinal));

            // Each recording ran in its own pass only: both lists are empty again after the frame.
            Assert.Equal(0, ((VMRCameraEventRenderCommand)cam.videoRenderer.renderCommand!).commandBuffer.commandCount);
            Assert.Equal(0, ((VMRCameraEventRenderCommand)cam.volumeRenderer.renderCommand).commandBuffer.commandCount);
        }
    }

    /// <summary>
    /// Both rows expect mono event values, though the second camera is stereo and its pass is named
    /// Left: the frame type depends on whether both eyes are rendered, not on stereoEnabled alone.
    /// </summary>
    [Theory]
    [InlineData(false, StereoTargetEyeMask.Both, "Mono")]
    [InlineData(true, StereoTargetEyeMask.Left, "Left")]
    public void ACameraThatDoesNotRenderBothEyesDrawsMonoWithAPoseEveryTime(bool stereo, StereoTargetEyeMask eyes, string pass)
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create((_, camera) =>
        {
            camera.stereoEnabled = stereo;
            camera.stereoTargetEye = eyes;
        });
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);

        // Two frames in a row, each of which must bring its own pre-render event with its own view
        // number.
        for (var view = 7; view <= 8; view++)
        {
            FakeVmr.NextViewNumber = view;
            scene.Step();
            Assert.Equal(
            [
                $"HeadsetCamera/{pass}/PreRender PreRenderVideoFrame {view}",
                $"HeadsetCamera/{pass}/BeforeForwardOpaque RenderVideoFrame {MonoClear}",
                $"HeadsetCamera/{pass}/AfterForwardOpaque RenderVolume {VolumeMono} block0",
                "- EndOfRenderFrame 0",
            ], RenderStream.Of(scene.device, scene.world.frameCount, Blocks(cam)));
        }
        // Mono draws use the first block only, so the second one must still be unallocated.
        Assert.Equal(IntPtr.Zero, cam.volumeRenderer.NativeBlock(1));
    }

    /// <summary>
    /// With the camera off there is no pass to draw from, so the end-of-frame step sends the pose
    /// and the pre-render event itself. The test then follows the two frames it takes to get back
    /// to normal.
    /// </summary>
    [Fact]
    public void AFrameTheCameraDidNotRenderIsDrawnOnceByTheEndOfFrameStep()
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create((_, camera) => camera.stereoEnabled = true);
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);

        // Only the camera component goes off; the object and its behaviour stay active, so the
        // end-of-frame step still runs.
        cam.camera.enabled = false;
        FakeVmr.ClearCalls();
        FakeVmr.NextViewNumber = 3;
        scene.Step();
        // Pose and pre-render event outside any pass; the draw is recorded for the camera's next pass.
        Assert.Equal(["- PreRenderVideoFrame 3", "- EndOfRenderFrame 0"], RenderStream.Of(scene.device, scene.world.frameCount));
        Assert.Single(FakeVmr.CallsTo("vmr_SetCameraPose"));
        // The video draw is queued but has not run: it waits in the list until the camera has a
        // pass again.
        Assert.Equal(1, ((VMRCameraEventRenderCommand)cam.videoRenderer.renderCommand!).commandBuffer.commandCount);

        // The next end-of-frame step only clears the flag: no second pose in that frame.
        cam.camera.enabled = true;
        FakeVmr.ClearCalls();
        scene.Step();
        // The camera is on again, yet this whole frame goes without a pose; the closing event is
        // still sent once.
        Assert.Empty(FakeVmr.CallsTo("vmr_SetCameraPose"));
        Assert.Single(FakeVmr.CallsTo("render:EndOfRenderFrame"));

        // And the frame after is an ordinary stereo frame again.
        FakeVmr.NextViewNumber = 9;
        scene.Step();
        Assert.Equal(
        [
            "HeadsetCamera/Left/PreRender PreRenderVideoFrame 9",
            $"HeadsetCamera/Left/BeforeForwardOpaque RenderVideoFrame {LeftClear}",
            $"HeadsetCamera/Left/AfterForwardOpaque RenderVolume {VolumeLeft} block0",
            $"HeadsetCamera/Right/BeforeForwardOpaque RenderVideoFrame {RightClear}",
            $"HeadsetCamera/Right/AfterForwardOpaque RenderVolume {VolumeRight} block1",
            "- EndOfRenderFrame 0",
        ], RenderStream.Of(scene.device, scene.world.frameCount, Blocks(cam)));
    }

    /// <summary>
    /// Guards the list against growing while the camera is off, since no pass runs to empty it.
    /// </summary>
    [Fact]
    public void ACameraThatStaysOffKeepsOneWaitingDrawNotOneForEveryOtherFrame()
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create((_, camera) => camera.stereoEnabled = true);
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);
        // Keeps the buffer object itself, so the later counts refer to the same list.
        var list = ((VMRCameraEventRenderCommand)cam.videoRenderer.renderCommand!).commandBuffer;

        cam.camera.enabled = false;
        // While the camera is off, one frame queues a draw and the next clears the flag, so 40
        // frames make about 20 draws that could pile up. The even count also matters: it ends on a
        // clearing frame, so the step after the camera comes back is an ordinary one.
        scene.Steps(40);
        Assert.Equal(1, list.commandCount);

        // Back on: the one waiting draw runs in the first pass, then the frame is an ordinary one.
        cam.camera.enabled = true;
        FakeVmr.NextViewNumber = 60;
        scene.Step();
        Assert.Equal(
        [
            "HeadsetCamera/Left/PreRender PreRenderVideoFrame 60",
            $"HeadsetCamera/Left/BeforeForwardOpaque RenderVideoFrame {LeftClear}",
            $"HeadsetCamera/Left/BeforeForwardOpaque RenderVideoFrame {LeftClear}",
            $"HeadsetCamera/Left/AfterForwardOpaque RenderVolume {VolumeLeft} block0",
            $"HeadsetCamera/Right/BeforeForwardOpaque RenderVideoFrame {RightClear}",
            $"HeadsetCamera/Right/AfterForwardOpaque RenderVolume {VolumeRight} block1",
            "- EndOfRenderFrame 0",
        ], RenderStream.Of(scene.device, scene.world.frameCount, Blocks(cam)));
        // Both left-eye draws have run and been removed; the waiting one must not come back in the
        // next frame.
        Assert.Equal(0, list.commandCount);
    }

    /// <summary>
    /// The behaviour both records and clears the camera's command list. Once it is destroyed,
    /// anything left in that list would run again in every later pass, so it has to leave the list
    /// empty.
    /// </summary>
    [Fact]
    public void ACameraThatOutlivesItsTornDownBehaviourKeepsNoDrawOfIt()
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create((_, camera) => camera.stereoEnabled = true);
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);
        // One ordinary playing frame, so that the behaviour has already recorded and cleared draws
        // when it goes.
        scene.Step();

        // Only the behaviour goes: the camera renders on without anyone recording or clearing for it.
        GameObject.Destroy(cam);
        scene.Step();
        FakeVmr.ClearCalls();
        FakeVmr.NextViewNumber = 6;
        scene.Step();
        // The end-of-frame step that was already waiting runs once more and draws that frame...
        Assert.Equal(["- PreRenderVideoFrame 6", "- EndOfRenderFrame 0"], RenderStream.Of(scene.device, scene.world.frameCount));

        // ...but its draw is not left on the camera's list to run in every later pass.
        scene.Steps(3);
        // Not even the closing event is left, so the end-of-frame step has stopped as well.
        Assert.Empty(RenderStream.Of(scene.device, scene.world.frameCount));
        // Rules out the trivial explanation: the stream is empty although the camera is still on.
        Assert.True(cam.camera.enabled);
        Assert.Equal(0, ((VMRCameraEventRenderCommand)cam.videoRenderer.renderCommand!).commandBuffer.commandCount);
        // The log was last cleared before view 6, so this covers that frame and the three after
        // it.
        Assert.Empty(FakeVmr.CallsTo("render:RenderVideoFrame"));
    }

    /// <summary>
    /// Link stops at Linked and sends no PlayResponded. The volume draws and the closing event do
    /// not depend on playing; the pose and the video draws do.
    /// </summary>
    [Fact]
    public void NotPlayingSendsNoPoseAndNoDrawButStillTheVolumeEvents()
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create((_, camera) => camera.stereoEnabled = true);
        RenderFlow.Start(scene);
        RenderFlow.Link(scene);
        FakeVmr.ClearCalls();

        scene.Steps(2);
        Assert.Equal(
        [
            $"HeadsetCamera/Left/AfterForwardOpaque RenderVolume {VolumeLeft} block0",
            $"HeadsetCamera/Right/AfterForwardOpaque RenderVolume {VolumeRight} block1",
            "- EndOfRenderFrame 0",
        ], RenderStream.Of(scene.device, scene.world.frameCount, Blocks(cam)));
        // The stream above shows the second frame only, while the log covers both steps.
        Assert.Empty(FakeVmr.CallsTo("vmr_SetCameraPose"));
        Assert.Empty(FakeVmr.CallsTo("render:RenderVideoFrame"));
        // Confirms that the steps did not carry the client on towards playing, which would make
        // the checks above meaningless.
        Assert.Equal(VMRClientState.Linked, VMRClient.state);
    }

    /// <summary>
    /// Without a dedicated render camera, the headset camera has to leave its own target for each
    /// draw into the video texture and return to it afterwards. The volume does so inside a
    /// recorded list, the video directly after the camera's drawing.
    /// </summary>
    [Fact]
    public void VideoIntoTheSceneTextureOnTheHeadsetCameraIsDrawnAfterRenderIntoTheTexture()
    {
        using var scene = new ClientTestScene();
        // A named target of the camera's own, so that the stream shows which target is restored
        // after each switch.
        var eyeTarget = new RenderTexture(256, 256, 24) { name = "eye" };
        var cam = RenderTestCamera.Create((c, camera) =>
        {
            c.testProfile = new RenderTestProfile { render = VMRProfileBase.RenderType.VideoRenderTextureInScene };
            camera.stereoEnabled = true;
            camera.targetTexture = eyeTarget;
        });
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);
        var video = VMRClient.instance!.underlayVideoRenderer!.texture!;
        Assert.False(cam.renderCamera.dedicated);

        FakeVmr.NextViewNumber = 5;
        scene.Step();
        var textures = new Dictionary<RenderTexture, string> { [video] = "video", [eyeTarget] = "eye" };
        Assert.Equal(
        [
            // The volume is recorded with a target switch around it, before the opaque geometry.
            "HeadsetCamera/Left/BeforeForwardOpaque SetRenderTarget video",
            $"HeadsetCamera/Left/BeforeForwardOpaque RenderVolume {VolumeLeft} block0",
            "HeadsetCamera/Left/BeforeForwardOpaque SetRenderTarget eye",
            // The video is issued at once after the camera's drawing, the previous target restored.
            "HeadsetCamera/Left/PostRender SetRenderTarget video",
            "HeadsetCamera/Left/PostRender PreRenderVideoFrame 5",
            $"HeadsetCamera/Left/PostRender RenderVideoFrame {LeftClear}",
            "HeadsetCamera/Left/PostRender SetRenderTarget eye",
            "HeadsetCamera/Right/BeforeForwardOpaque SetRenderTarget video",
            $"HeadsetCamera/Right/BeforeForwardOpaque RenderVolume {VolumeRight} block1",
            "HeadsetCamera/Right/BeforeForwardOpaque SetRenderTarget eye",
            "HeadsetCamera/Right/PostRender SetRenderTarget video",
            // The right eye goes beside the left one in the same texture: no clear.
            $"HeadsetCamera/Right/PostRender RenderVideoFrame {RightNoClear}",
            "HeadsetCamera/Right/PostRender SetRenderTarget eye",
            "- EndOfRenderFrame 0",
        ], RenderStream.Of(scene.device, scene.world.frameCount, Blocks(cam), textures, targets: true));
        // The same frame seen from the draws: each one must really have gone into the video
        // texture, which the order of the switches alone does not prove. "pass" stands for a
        // record without an explicit target.
        Assert.Equal(
            ["RenderVolume -> video", "PreRenderVideoFrame -> video", "RenderVideoFrame -> video",
             "RenderVolume -> video", "RenderVideoFrame -> video", "EndOfRenderFrame -> pass"],
            RenderStream.DrawTargets(scene.device, scene.world.frameCount, textures));
    }

    /// <summary>
    /// The second camera has the video texture as its own target, so no draw needs a target switch.
    /// The test follows that target through the link: none before it, the texture during it, none
    /// after it.
    /// </summary>
    [Fact]
    public void ADedicatedRenderCameraDrawsIntoTheSceneTextureAndFollowsIt()
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create((c, camera) =>
        {
            c.testProfile = new RenderTestProfile { render = VMRProfileBase.RenderType.VideoRenderTextureInScene, dedicatedRenderCamera = true };
            camera.stereoEnabled = true;
            camera.depth = 4;
        });
        var renderCamera = cam.renderCamera;
        Assert.True(renderCamera.dedicated);
        Assert.Equal("RenderCamera", renderCamera.gameObject.name);
        Assert.Same(cam.transform, renderCamera.transform.parent);
        // The depth is one below the headset camera's 4. The clip range is only 0.01 deep.
        Assert.Equal((0.01f, 0.02f, 3f), (renderCamera.thisCamera.nearClipPlane, renderCamera.thisCamera.farClipPlane, renderCamera.thisCamera.depth));
        // An empty mask selects no layer, so no scene object is drawn by this camera.
        Assert.Equal(0, renderCamera.thisCamera.cullingMask);

        RenderFlow.Start(scene);
        // The facade is running but there is no link yet, so there is no texture to follow.
        Assert.Null(renderCamera.targetTexture);

        RenderFlow.LinkAndPlay(scene);
        var video = VMRClient.instance!.underlayVideoRenderer!.texture!;
        Assert.Same(video, renderCamera.targetTexture);

        FakeVmr.NextViewNumber = 2;
        scene.Step();
        var textures = new Dictionary<RenderTexture, string> { [video] = "video" };
        // Target switches are included in this stream, so their absence is part of the check. The
        // right eye again draws without a clear, because it shares the texture with the left one.
        Assert.Equal(
        [
            $"RenderCamera/Left/BeforeForwardOpaque RenderVolume {VolumeLeft} block0",
            "RenderCamera/Left/PostRender PreRenderVideoFrame 2",
            $"RenderCamera/Left/PostRender RenderVideoFrame {LeftClear}",
            $"RenderCamera/Right/BeforeForwardOpaque RenderVolume {VolumeRight} block1",
            $"RenderCamera/Right/PostRender RenderVideoFrame {RightNoClear}",
            "- EndOfRenderFrame 0",
        ], RenderStream.Of(scene.device, scene.world.frameCount, Blocks(cam), textures, targets: true));
        // The same targets as with the headset camera alone, reached through the camera's own
        // target and not through switches.
        Assert.Equal(
            ["RenderVolume -> video", "PreRenderVideoFrame -> video", "RenderVideoFrame -> video",
             "RenderVolume -> video", "RenderVideoFrame -> video", "EndOfRenderFrame -> pass"],
            RenderStream.DrawTargets(scene.device, scene.world.frameCount, textures));
        // It draws none of the scene into the texture, the underlay quad least of all; the headset camera shows the quad.
        var draws = scene.device.RecordsOfFrame(scene.world.frameCount).Where(r => r.Kind == RenderRecordKind.DrawMesh).ToArray();
        Assert.DoesNotContain(draws, r => r.Camera == "RenderCamera");
        Assert.Contains(draws, r => r.Camera == "HeadsetCamera" && r.Material == VMRClient.instance.underlayVideoRenderer.material);

        // The link ends: the texture is gone and the camera draws to its normal target again.
        RenderFlow.Message("Session", "Disconnected");
        // The queued message is handled within this step and before the passes are rendered, so
        // this frame already draws without the texture.
        scene.Step();
        Assert.Null(VMRClient.instance.underlayVideoRenderer.texture);
        Assert.Null(renderCamera.targetTexture);
        // Already in that frame's pass, so the released texture is not created again for it.
        Assert.False(video.IsCreated());
        Assert.All(scene.device.RecordsOfFrame(scene.world.frameCount).Where(r => r.Kind == RenderRecordKind.BeginPass && r.Camera == "RenderCamera"),
            r => Assert.Null(r.Target));
    }

    /// <summary>
    /// Both values are mono with a clear, 33554432 + 8388608 = 41943040; the second adds bit 22,
    /// 4194304, to make 46137344.
    /// </summary>
    [Theory]
    [InlineData("Windows", 41943040)]
    // Drawn onto a texture: bit 22 as well.
    [InlineData("IOS", 46137344)]
    public void TheOtherPlatformRenderersDrawOneMonoFrameWhateverTheView(string platform, int eventValue)
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create();
        // The renderers are built and called by hand, with no facade started and no frame stepped,
        // so only their own calls reach the log.
        VMRCameraBase.VideoRenderer renderer = platform == "Windows"
            ? new VMRCameraBase.WindowsVideoRenderer(cam, cam.testProfile)
            : new VMRCameraBase.IOSVideoRenderer(cam, cam.testProfile);
        FakeVmr.ClearCalls();

        // The immediate command issues each event during the call, so the log can be read without
        // a render pass.
        foreach (var type in new[] { VMRClientPlugin.FrameType.StereoLeft, VMRClientPlugin.FrameType.StereoRight, VMRClientPlugin.FrameType.Mono })
            renderer.OnRenderFrame(type, cam.headTracker, cam.testProfile, new VMRImmediateRenderCommand());
        renderer.OnFinishRenderFrame();

        // Three frame types in, three identical mono events out. The whole list is compared, so
        // OnFinishRenderFrame must add no render event of its own.
        Assert.Equal(Enumerable.Repeat($"render:RenderVideoFrame({eventValue})", 3), FakeVmr.RenderCalls().Select(c => c.ToString()));
        Assert.Empty(FakeVmr.CallsTo("vmr_SetCameraPose"));
    }

    /// <summary>
    /// For a volumetric stream the pre-render event and the video draw stay on the camera's current
    /// target, even though the profile asks for the scene texture. Only the volume draw still goes
    /// into the texture.
    /// </summary>
    [Fact]
    public void AVolumetricStreamIsDrawnWhereTheCameraDrawsWithoutTheTextureSwitch()
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create((c, camera) =>
            c.testProfile = new RenderTestProfile { render = VMRProfileBase.RenderType.VideoRenderTextureInScene });
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);
        // Set once playing has begun, so the choice has to be made anew for the frame and not
        // fixed when the link starts.
        FakeVmr.IsVolumetricResult = true;

        scene.Step();
        var video = VMRClient.instance!.underlayVideoRenderer!.texture!;
        var textures = new Dictionary<RenderTexture, string> { [video] = "video" };
        // The camera is not set to stereo, so one mono pass gives each event once.
        Assert.Equal(["RenderVolume -> video", "PreRenderVideoFrame -> pass", "RenderVideoFrame -> pass", "EndOfRenderFrame -> pass"],
            RenderStream.DrawTargets(scene.device, scene.world.frameCount, textures));
    }
}
