/*
 * Runs the sample headset camera and its scene against the fake engine and a simulated headset
 * runtime. BuildScene makes the camera under a tracking-space rig, and LinkAndPlay answers the
 * client's requests with session events until it is playing. LastBatch then cuts out the most
 * recent set of input calls, from which the tests read device order and poses. Other tests watch
 * vibration polling, display recentring and the first profile sent. The runtime and VMRClient are
 * static, so the constructor and Dispose set them up and reset the runtime around each test.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client.Tests.Samples;

[Collection(VMRClientCollection.Name)]
public sealed class HalvonCameraTests : IDisposable
{
    private readonly ClientTestScene _scene = new();
    /// <summary>
    /// Initialisers run in the order they are written: the scene has to exist before the rig is
    /// created, and Reset hands each test a runtime with fresh counters and poses.
    /// </summary>
    private readonly HeadsetRuntime _runtime = HeadsetRuntime.Reset();
    private readonly GameObject _rig = new("TrackingSpace");

    public HalvonCameraTests()
    {
        // The offset makes world and tracking space differ, so a pose sent in the wrong space
        // gives other numbers.
        _rig.transform.position = new Vector3(0.5f, 0f, -1f);
        // A fixed value takes the chance out of whatever the client draws from it, so the number
        // of frames needed does not vary between runs.
        VMRClient.random = () => 0f;
    }

    public void Dispose()
    {
        _scene.Dispose();
        HeadsetRuntime.Reset();
    }

    /// <summary>The sample's scene: a camera under the rig (anchor set before creation, as in the editor) and the sample context.</summary>
    private (HalvonCamera camera, HalvonSampleScene sample) BuildScene(string address = "10.0.0.5:8554", VMRAnchorComponent? anchor = null)
    {
        var head = new GameObject("HeadsetCamera");
        // Inactive until the parent, the local position and the anchor are set, so that the camera
        // comes alive with all of them in place.
        head.SetActive(false);
        head.transform.SetParent(_rig.transform, false);
        head.transform.localPosition = new Vector3(0f, 1.5f, 0f);
        head.AddComponent<Camera>();
        var camera = head.AddComponent<HalvonCamera>();
        camera.anchorComponent = anchor;
        head.SetActive(true);
        var sample = new GameObject("Sample").AddComponent<HalvonSampleScene>();
        sample.serverAddress = address;
        return (camera, sample);
    }

    /// <summary>
    /// Tests the condition before each step, so one that already holds costs no frame. The budget
    /// of 256 frames turns an endless wait into a failed assertion.
    /// </summary>
    private void StepUntil(Func<bool> condition, int maxFrames = 32 * 8)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
            _scene.Step();
        Assert.True(condition(), "condition not reached within the frame budget");
    }

    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single braces of the JSON
    /// can stand as they are.
    /// </summary>
    private static void Session(string name) => FakeVmr.QueueMessage($$"""{"Type":"Event","From":"Session","Name":"{{name}}"}""");

    /// <summary>
    /// Plays the server's part in order: the link events are queued only after the client has asked
    /// to connect, and PlayResponded only after it has asked to play. The last wait lets the client
    /// reach Playing before a test looks at its input.
    /// </summary>
    private void LinkAndPlay()
    {
        StepUntil(() => FakeVmr.CallsTo("vmr_RequestConnect").Length > 0);
        Session("Connected");
        Session("SetupResponded");
        Session("RenderPrepared");
        StepUntil(() => FakeVmr.CallsTo("vmr_RequestPlay").Length > 0);
        Session("PlayResponded");
        StepUntil(() => VMRClient.state == VMRClientState.Playing);
    }

    /// <summary>
    /// Finds the last send and then searches backwards from it for its begin, so a batch still
    /// being filled is not picked up. The result excludes both markers; the assertion fails when no
    /// complete batch exists.
    /// </summary>
    private static FakeVmr.Call[] LastBatch()
    {
        var calls = FakeVmr.EngineCalls();
        var end = Array.FindLastIndex(calls, c => c.Name == "vmr_SendPendingInputs");
        var begin = Array.FindLastIndex(calls, end, c => c.Name == "vmr_BeginPendInput");
        Assert.True(begin >= 0 && end > begin, "no batch was sent");
        return calls[(begin + 1)..end];
    }

    [Fact]
    public void AfterStartTheHeadTrackerBothHandTrackersAndTheControllerAreRegisteredInThatOrder()
    {
        var (camera, _) = BuildScene();
        LinkAndPlay();
        _scene.Step();

        var batch = LastBatch();

        // The first argument is the device number, so the sequence shows the order of
        // registration: two calls for the head, three for each hand, then 23 for the controller.
        Assert.Equal(
            new byte[] { 0, 0, 1, 1, 1, 2, 2, 2 }.Concat(Enumerable.Repeat((byte)3, 23)),
            batch.Select(c => (byte)c.Args[0]!));
        Assert.NotNull(camera.leftHandTracker);
        Assert.NotNull(camera.rightHandTracker);
        Assert.Equal("vmr_PendInputByteAxis(0, 1, 85)", batch[1].ToString());
        // The back button is left out of the controller's calls.
        Assert.DoesNotContain(batch, c => (byte)c.Args[0]! == 3 && (byte)c.Args[1]! == (byte)VMRControllerControl.ButtonBack);
    }

    [Fact]
    public void HandTrackerPosesGoThroughTheCamerasParentAsTrackingSpace()
    {
        BuildScene();
        _runtime.leftController.localPosition = new Vector3(-0.25f, 1.25f, 0.5f);
        LinkAndPlay();
        _scene.Step();

        var poses = LastBatch().Where(c => c.Name == "vmr_PendInputPose").ToDictionary(c => (byte)c.Args[0]!, c => (VMRVector3D)c.Args[2]!);

        // The controller's local position plus the rig's offset: -0.25 + 0.5 = 0.25, 1.25 + 0 =
        // 1.25 and 0.5 - 1 = -0.5.
        Assert.Equal(new VMRVector3D(0.25f, 1.25f, -0.5f), poses[1]);
        // With no anchor set, the head goes in world space too.
        Assert.Equal(new VMRVector3D(0.5f, 1.5f, -1f), poses[0]);
    }

    [Fact]
    public void WithTheSampleAnchorEveryPoseIsInTheAnchorsFrame()
    {
        var marker = new GameObject("Anchor");
        marker.transform.position = new Vector3(0.5f, 0f, 1f);
        var anchor = marker.AddComponent<HalvonSampleAnchor>();
        BuildScene(anchor: anchor);
        _runtime.rightController.localPosition = new Vector3(0.25f, 1f, 2f);
        LinkAndPlay();
        _scene.Step();

        var poses = LastBatch().Where(c => c.Name == "vmr_PendInputPose").ToDictionary(c => (byte)c.Args[0]!, c => (VMRVector3D)c.Args[2]!);

        // The head is at (0.5, 1.5, -1) in the world; taking off the anchor's (0.5, 0, 1) leaves
        // (0, 1.5, -2).
        Assert.Equal(new VMRVector3D(0f, 1.5f, -2f), poses[0]);
        // The hand goes through both frames: (0.25, 1, 2) plus the rig gives (0.75, 1, 1), and
        // minus the anchor (0.25, 1, 0).
        Assert.Equal(new VMRVector3D(0.25f, 1f, 0f), poses[2]);
    }

    [Fact]
    public void FeedbackIsReArmedAtEachLinkRequestWithTheSessionsFrameRate()
    {
        var (camera, _) = BuildScene();
        // A quarter batch per second: once armed, no second poll comes for four seconds of real time.
        camera.profile.videoFrameRate = 0.25f;
        FakeVmr.SetInputVibration((byte)VMRInputDeviceID.LeftHandTracker, (byte)VMRHandTrackerFeedbackControl.Vibration, (0.5f, 0.75f));
        // Both values lie outside 0 to 1, so the right controller is expected to receive them
        // clamped to 1 and 0.
        FakeVmr.SetInputVibration((byte)VMRInputDeviceID.RightHandTracker, (byte)VMRHandTrackerFeedbackControl.Vibration, (1.5f, -0.2f));

        // Nothing is polled before the first link request.
        _scene.Steps(32 * 3);
        Assert.Empty(FakeVmr.CallsTo("vmr_RequestConnect"));
        Assert.Empty(FakeVmr.CallsTo("vmr_GetInputVibration"));

        StepUntil(() => FakeVmr.CallsTo("vmr_RequestConnect").Length == 1);
        _scene.Steps(4);
        // Four steps have passed but each controller was driven once, since at 0.25 per second the
        // next poll is due only after 1 / 0.25 = 4 seconds.
        Assert.Equal((1, 1), (_runtime.leftController.vibrationCallCount, _runtime.rightController.vibrationCallCount));
        Assert.Equal((0.5f, 0.75f), (_runtime.leftController.vibrationFrequency, _runtime.leftController.vibrationAmplitude));
        Assert.Equal((1f, 0f), (_runtime.rightController.vibrationFrequency, _runtime.rightController.vibrationAmplitude));

        // The link fails; the next request re-arms both components, so both poll at once.
        Session("Disconnected");
        // Waits for the client's own second request after the failed link. One step later both
        // counts are 2, which shows that the request, not the polling interval, set off the new
        // poll.
        StepUntil(() => FakeVmr.CallsTo("vmr_RequestConnect").Length == 2);
        _scene.Step();
        Assert.Equal((2, 2), (_runtime.leftController.vibrationCallCount, _runtime.rightController.vibrationCallCount));
    }

    [Fact]
    public void ARecentreRequestFromTheServerRecentresTheRuntimesDisplay()
    {
        BuildScene();
        _scene.Steps(2);

        FakeVmr.QueueMessage("""{"Type":"Event","From":"InputStream","Name":"RecenterPose"}""");
        _scene.Step();

        // The event travels from the fake engine through the camera to the runtime's display
        // within a single step.
        Assert.Equal(1, _runtime.display!.recenterCount);
    }

    [Fact]
    public void TheFirstProfileCarriesTheHeadsetsGeometry()
    {
        // Set before the scene is built, so it is in place for the first profile. The expected
        // frame rate is 90 although the display reports 120.
        _runtime.display!.displayFrequency = 120f;
        BuildScene();
        _scene.Step();

        var json = System.Text.Json.JsonDocument.Parse((string)FakeVmr.CallsTo("vmr_SetProfile")[0].Args[0]!).RootElement;

        Assert.Equal(90f, json.GetProperty("VideoFrameRate").GetSingle());
        // Two eye images of 1600 pixels lie side by side, giving a width of 3200; the left eye's
        // viewport starts at 0 and takes the first half.
        Assert.Equal(3200, json.GetProperty("VideoWidth").GetInt32());
        Assert.Equal(new[] { 0, 0, 1600, 1600 }, json.GetProperty("LeftEyeViewport").EnumerateArray().Select(e => e.GetInt32()));
    }
}
