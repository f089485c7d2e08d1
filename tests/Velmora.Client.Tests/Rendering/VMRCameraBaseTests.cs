/*
 * Drives the headset camera against a fake native engine: creation before a facade exists,
 * reactions to engine messages, clip planes, the tiny opaque object and the audio step. A test
 * opens a ClientTestScene first, builds cameras with RenderTestCamera.Create, whose callback
 * configures the component and its Camera, and in most cases goes on to RenderFlow.Start. Engine
 * messages are queued with RenderFlow.Message, so a scene step stands between each message and the
 * check of its effect. Results are read from the camera itself or from the calls FakeVmr recorded,
 * and the log is cleared before a phase whose calls are counted.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests.Rendering;

/// <summary>The camera base's life cycle, engine-event reactions, clip planes, tiny object and audio step.</summary>
[Collection(VMRClientCollection.Name)]
public sealed class VMRCameraBaseTests
{
    /// <summary>
    /// Registers an object with a mesh under the resource name the camera looks up. It has to run
    /// inside an open ClientTestScene and before the camera is created; with nothing registered the
    /// camera logs a warning and its tinyObject stays null.
    /// </summary>
    private static GameObject RegisterTinyObject()
    {
        var tiny = new GameObject("Tiny");
        tiny.AddComponent<MeshFilter>().mesh = new Mesh { name = "cube" };
        Resources.Register(VMRCameraBase.TinyOpaqueObjectName, tiny);
        return tiny;
    }

    [Fact]
    public void CreationBuildsTheRenderersAndStartLoadsTheFacadeOnceForEveryCamera()
    {
        using var scene = new ClientTestScene();
        var anchor = new RenderTestAnchor(Vector3.One, Quaternion.Identity);
        // Only the first camera gets an anchor, so the values recorded in postStarts later tell
        // the two apart: the anchor for this one, null for the second.
        var first = RenderTestCamera.Create((c, _) => c.testAnchor = anchor);

        // Creation: the engine is prepared before any facade exists; the render camera is the camera itself.
        Assert.Equal(["vmr_InitPlatform"], FakeVmr.EngineCalls().Select(c => c.Name));
        // Creation alone leaves the static instance null; the facade appears with RenderFlow.Start
        // further down.
        Assert.Null(VMRClient.instance);
        Assert.Same(first.gameObject, first.renderCamera.gameObject);
        var audio = first.transform.Find(VMRCameraBase.AudioRendererObjectName)!;
        Assert.Equal((Vector3.Zero, Quaternion.Identity), (audio.localPosition, audio.localRotation));
        Assert.False(audio.gameObject.GetComponent<AudioSource>()!.loop);
        Assert.Same(first.audioRenderer, audio.gameObject.GetComponent<VMRClientAudioRenderer>());

        // The second camera is added before Start, so a facade or profile made per camera would
        // show up as two entries and fail the Assert.Single checks that follow.
        var second = RenderTestCamera.Create(name: "SecondCamera");
        RenderFlow.Start(scene);
        Assert.Single(scene.world.objects, o => o.name == "VMRClient");
        Assert.Single(FakeVmr.CallsTo("vmr_SetProfile"));
        Assert.Equal([anchor], first.postStarts);
        Assert.Equal([null], second.postStarts);

        // Both are subscribed to the engine's events.
        RenderFlow.Message("InputStream", "RecenterPose");
        scene.Step();
        Assert.Equal((1, 1), (first.recenterCount, second.recenterCount));
    }

    [Fact]
    public void TheHeadTrackerStreamsTheHeadPoseWhilePlayingUntilTheCameraIsTornDown()
    {
        using var scene = new ClientTestScene();
        // defaultClock is static. It is saved here and put back in the finally block, because a
        // later test would otherwise read time from this scene after its disposal.
        var savedClock = VMRTicker.defaultClock;
        // The input stream's ticker follows the scene's clock, so that stepped frames are ticking frames.
        VMRTicker.defaultClock = () => (long)Math.Round(scene.clock.now * VMRTicker.TicksPerSecond);
        try
        {
            HeadTrackerFlow(scene);
        }
        finally
        {
            VMRTicker.defaultClock = savedClock;
        }
    }

    private static void HeadTrackerFlow(ClientTestScene scene)
    {
        var cam = RenderTestCamera.Create();
        cam.transform.position = new Vector3(0, 1.6f, 0);
        RenderFlow.Start(scene);
        RenderFlow.LinkAndPlay(scene);
        var head = (byte)VMRInputDeviceID.HeadTracker;

        // Drops the calls made while starting and linking, so the two checks below can only be met
        // by the two steps that follow.
        FakeVmr.ClearCalls();
        scene.Steps(2);
        // Args[0] is the device and Args[2] the position. The camera has no parent or anchor here,
        // so the expected position is simply the one set above.
        Assert.Contains(FakeVmr.CallsTo("vmr_PendInputPose"), c => (byte)c.Args[0]! == head && c.Args[2]!.Equals(new VMRVector3D(0, 1.6f, 0)));
        Assert.Contains(FakeVmr.CallsTo("vmr_PendInputByteAxis"), c => (byte)c.Args[0]! == head && (byte)c.Args[2]! == 75);

        // Destroys the component, not its game object. The native blocks are read after a single
        // step, and the log is cleared only then, so the counts below cover just the three frames
        // after teardown.
        GameObject.Destroy(cam);
        scene.Step();
        var blocksFreed = (cam.volumeRenderer.NativeBlock(0), cam.volumeRenderer.NativeBlock(1));
        FakeVmr.ClearCalls();
        scene.Steps(3);
        Assert.DoesNotContain(FakeVmr.CallsTo("vmr_PendInputPose"), c => (byte)c.Args[0]! == head);
        Assert.Equal((IntPtr.Zero, IntPtr.Zero), blocksFreed);
        // The end-of-frame step that was already waiting runs once more, then the loop ends.
        Assert.Single(FakeVmr.CallsTo("render:EndOfRenderFrame"));

        // Unsubscribed: a recentre no longer reaches it.
        RenderFlow.Message("InputStream", "RecenterPose");
        scene.Step();
        Assert.Equal(0, cam.recenterCount);
    }

    [Fact]
    public void AFailingEndOfFrameStepIsLoggedOnceAndTheLoopGoesOn()
    {
        // Naming the end-of-frame function here is what makes that step fail in this test. It
        // fails in several frames, yet one error is expected, so the report must not repeat per
        // frame.
        using var scene = new ClientTestScene("vmr_EndOfRenderFrame_RenderThread_Func");
        using var log = Log.Capture();
        var cam = RenderTestCamera.Create();
        RenderFlow.Start(scene);
        scene.Steps(3);

        Assert.Single(log.Messages(LogLevel.Error), m => m.Contains("end-of-frame step", StringComparison.Ordinal));
        // Each frame's step still ran: the camera's render of the frame was taken back.
        Assert.False(cam.videoRenderer.renderedOnce);
    }

    [Fact]
    public void ClipPlanesOnlyWidenAndReturnToThePairSavedAtConnectOnDisconnect()
    {
        using var scene = new ClientTestScene();
        // The starting pair is set explicitly because every expectation below is worked out from
        // 0.3 and 100.
        var cam = RenderTestCamera.Create((_, camera) =>
        {
            camera.nearClipPlane = 0.3f;
            camera.farClipPlane = 100f;
        });
        RenderFlow.Start(scene);
        var camera = cam.camera;
        (float, float) Planes() => (camera.nearClipPlane, camera.farClipPlane);

        // Takes the distances as text because they are pasted into the message's JSON unquoted,
        // then steps once so that the message is handled before the planes are read.
        void Clip(string near, string far)
        {
            RenderFlow.Message("MediaStream", "CameraClipPlanes", $",\"NearClip\":{near},\"FarClip\":{far}");
            scene.Step();
        }

        // Traced from (0.3, 100): near 0.5 and far 50 would both narrow the range, so nothing
        // moves; then 0.1 lowers near while 50 is ignored; then 400 raises far while 0.2 leaves
        // near at 0.1.
        Clip("0.5", "50");
        Assert.Equal((0.3f, 100f), Planes());
        Clip("0.1", "50");
        Assert.Equal((0.1f, 100f), Planes());
        Clip("0.2", "400");
        Assert.Equal((0.1f, 400f), Planes());
        // A broken message (no distance, or a negative one) changes nothing.
        Clip("0", "-1");
        Assert.Equal((0.1f, 400f), Planes());

        // "Connected" saves the current pair and turns network time-warp on.
        RenderFlow.Message("Session", "Connected");
        scene.Step();
        Assert.Equal(1, Assert.Single(FakeVmr.CallsTo("vmr_EnableNetworkTimeWarp")).Args[0]);
        // Widening goes on while connected, but the saved pair stays (0.1, 400), which is what the
        // disconnect below must bring back instead of the creation pair (0.3, 100).
        Clip("0.01", "1000");
        Assert.Equal((0.01f, 1000f), Planes());

        RenderFlow.Message("Session", "Disconnected");
        scene.Step();
        Assert.Equal((0.1f, 400f), Planes());
        Assert.Equal((0.1f, 400f), (cam.savedCameraClipPlanes.X, cam.savedCameraClipPlanes.Y));
    }

    /// <summary>
    /// The columns are source, event name, extra JSON fields, the expected time-warp call (null for
    /// none) and the expected number of recentres. The last three rows differ from a handled event
    /// only in source or letter case and must have neither effect.
    /// </summary>
    [Theory]
    [InlineData("MediaStream", "EnableNetworkTimeWarp", ",\"Enable\":false", "vmr_EnableNetworkTimeWarp(0)", 0)]
    [InlineData("MediaStream", "EnableNetworkTimeWarp", ",\"Enable\":true", "vmr_EnableNetworkTimeWarp(1)", 0)]
    [InlineData("InputStream", "RecenterPose", "", null, 1)]
    // Source and name are compared exactly.
    [InlineData("Session", "RecenterPose", "", null, 0)]
    [InlineData("InputStream", "recenterPose", "", null, 0)]
    [InlineData("session", "Connected", "", null, 0)]
    public void EngineEventsReachTheCameraBySourceAndName(string from, string name, string fields, string? call, int recenters)
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create();
        RenderFlow.Start(scene);
        // Calls from start-up must not count, since the rows with a null call expect an empty
        // list.
        FakeVmr.ClearCalls();

        RenderFlow.Message(from, name, fields);
        scene.Step();
        Assert.Equal(call is null ? [] : [call], FakeVmr.CallsTo("vmr_EnableNetworkTimeWarp").Select(c => c.ToString()));
        Assert.Equal(recenters, cam.recenterCount);
    }

    [Fact]
    public void TheTinyOpaqueObjectSitsOnTheLowerEdgeOfTheFarPlaneAtAConstantAngularSize()
    {
        using var scene = new ClientTestScene();
        RegisterTinyObject();
        var cam = RenderTestCamera.Create((_, camera) =>
        {
            camera.stereoEnabled = true;
            // A left eye looking slightly down, so that the left-eye projection is the one used.
            camera.SetStereoProjectionMatrix(StereoscopicEye.Left, Projection.Frustum(-0.1f, 0.1f, -0.2f, 0.1f, 0.1f, 200f));
            // The mono matrix has another far distance and lower edge on purpose: using it by
            // mistake would give Y = 50 * -0.1 / 0.1 = -50 and Z = 50.
            camera.projectionMatrix = Projection.Frustum(-0.1f, 0.1f, -0.1f, 0.1f, 0.1f, 50f);
        });
        scene.Step();

        var tiny = cam.tinyObject!;
        Assert.Same(cam.transform, tiny.transform.parent);
        Assert.Equal(0f, tiny.transform.localPosition.X);
        // The lower frustum edge at the far plane is far * bottom / near, here 200 * -0.2 / 0.1 =
        // -400. The tolerance allows for recovering these distances from a float matrix.
        Assert.Equal(200f * -0.2f / 0.1f, tiny.transform.localPosition.Y, 0.05f);
        Assert.Equal(200f, tiny.transform.localPosition.Z, 0.05f);
        Assert.Equal(Quaternion.Identity, tiny.transform.localRotation);
        // A scale of 0.1 at distance 200 is a ratio of 0.0005; for a constant angular size the
        // scale has to grow with the far distance.
        Assert.Equal(0.1f, tiny.transform.localScale.X, 0.0001f);
        Assert.Equal(tiny.transform.localScale.X, tiny.transform.localScale.Z);

        GameObject.Destroy(cam.gameObject);
        scene.Step();
        Assert.True(tiny.IsDestroyed);
    }

    [Fact]
    public void AMissingTinyObjectIsWarnedAboutAndTheCameraWorksWithoutIt()
    {
        using var scene = new ClientTestScene();
        using var log = Log.Capture();
        var cam = RenderTestCamera.Create();
        RenderFlow.Start(scene);

        // Other warnings may be logged as well, so the list is narrowed by prefix. Comparing it
        // with a one-element list also requires that the warning comes only once.
        Assert.Equal([VMRCameraBase.TinyOpaqueObjectMissingWarning], log.Messages(LogLevel.Warning).Where(m => m.StartsWith("[velmora] VMRTinyOpaqueObject", StringComparison.Ordinal)));
        Assert.Null(cam.tinyObject);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheAudioStepPassesTheBufferThroughUntilConfiguredThenPlaysTheEngineOrSilence()
    {
        using var scene = new ClientTestScene();
        var cam = RenderTestCamera.Create();
        // The non-zero fill separates a buffer left alone (still 0.25) from one overwritten with
        // silence (0).
        var buffer = Enumerable.Repeat(0.25f, 8).ToArray();

        cam.audioRenderer.RenderAudio(buffer, 2);
        Assert.All(buffer, s => Assert.Equal(0.25f, s));
        Assert.Empty(FakeVmr.CallsTo("vmr_GetAudioData"));

        RenderFlow.Start(scene);
        cam.audioRenderer.RenderAudio(buffer, 2);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        // Eight interleaved floats in two channels are four samples per channel, hence the
        // arguments 4 and 2.
        Assert.Equal("vmr_GetAudioData(4, 2)", Assert.Single(FakeVmr.CallsTo("vmr_GetAudioData")).ToString());

        // Even indices belong to the first channel and odd ones to the second. Opposite signs make
        // swapped or shifted channels visible in the output.
        FakeVmr.Audio = (samples, channels) =>
        {
            for (var i = 0; i < samples.Length; i++)
                samples[i] = i % channels == 0 ? 0.5f : -0.5f;
            return true;
        };
        // Through the host's audio output: the renderer's object gets its buffer on the audio path.
        var output = new float[2 * 16];
        scene.world.audio.Render(output);
        Assert.Equal(Enumerable.Range(0, output.Length).Select(i => i % 2 == 0 ? 0.5f : -0.5f), output);
    }

    [Fact]
    public void AMixerGroupSetBeforeCreationRoutesTheAudioSource()
    {
        using var scene = new ClientTestScene();
        var group = new AudioMixerGroup("Stream");
        // The group is assigned in the creation callback and RenderFlow.Start is not called, so
        // both the routing and the playing state must come from creation alone.
        var cam = RenderTestCamera.Create((c, _) => c.audioMixerGroup = group);
        var source = cam.audioRenderer.gameObject.GetComponent<AudioSource>()!;
        Assert.Same(group, source.outputAudioMixerGroup);
        Assert.True(source.isPlaying);
    }
}
