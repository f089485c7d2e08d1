/*
 * Checks that vibration set on the engine side reaches the controller of the same hand, with
 * frequency and amplitude limited to 0 to 1. The constructor loads the client, adds both feedback
 * components to one game object and prepares them. Each test then sets a vibration in the fake,
 * steps the scene once, and looks at what the controllers received.
 */
using Velmora.Client.Tests.Fakes;
using Velmora.Game;
using Velmora.Headset;

namespace Velmora.Client.Tests.Samples;

[Collection(VMRClientCollection.Name)]
public sealed class HalvonTrackerFeedbackTests : IDisposable
{
    private const byte Vibration = (byte)VMRHandTrackerFeedbackControl.Vibration;

    private readonly ClientTestScene _scene = new();
    private readonly HeadsetRuntime _runtime = HeadsetRuntime.Reset();
    private readonly TestProfile _profile = new() { defaultFrameRate = 72f };
    private readonly HalvonLeftHandTrackerFeedback _left;
    private readonly HalvonRightHandTrackerFeedback _right;

    public HalvonTrackerFeedbackTests()
    {
        // The client is configured, then loaded, and only then are the components created.
        // `OnPreLink` is called directly because these tests never go through a link.
        VMRClient.Configure(new TestClientContext());
        VMRClient.LoadOnce(_profile, null);
        var head = new GameObject("Head");
        _left = head.AddComponent<HalvonLeftHandTrackerFeedback>();
        _right = head.AddComponent<HalvonRightHandTrackerFeedback>();
        _left.OnPreLink(_profile);
        _right.OnPreLink(_profile);
    }

    public void Dispose()
    {
        _scene.Dispose();
        HeadsetRuntime.Reset();
    }

    /// <summary>
    /// The rows cover values beyond either limit, values in range, and non-finite ones. NaN must
    /// become 0, which a plain `Math.Clamp` would not do, as it returns NaN.
    /// </summary>
    [Theory]
    [InlineData(1.5f, -0.2f, 1f, 0f)]
    [InlineData(0.25f, 0.5f, 0.25f, 0.5f)]
    [InlineData(-3f, 7f, 0f, 1f)]
    [InlineData(float.NaN, float.PositiveInfinity, 0f, 1f)]
    public void ServerVibrationReachesTheMatchingControllerClampedTo0To1(float frequency, float amplitude, float expectedFrequency, float expectedAmplitude)
    {
        FakeVmr.SetInputVibration((byte)VMRInputDeviceID.LeftHandTracker, Vibration, (frequency, amplitude));

        _scene.Step();

        // One step must cause exactly one call on the left controller and none on the right.
        Assert.Equal(1, _runtime.leftController.vibrationCallCount);
        Assert.Equal(expectedFrequency, _runtime.leftController.vibrationFrequency);
        Assert.Equal(expectedAmplitude, _runtime.leftController.vibrationAmplitude);
        Assert.Equal(0, _runtime.rightController.vibrationCallCount);
    }

    [Fact]
    public void RightTrackerVibrationDrivesTheRightControllerOnly()
    {
        FakeVmr.SetInputVibration((byte)VMRInputDeviceID.RightHandTracker, Vibration, (0.75f, 0.125f));

        _scene.Step();

        // Frequency and amplitude differ, so swapping them would fail.
        Assert.Equal((0.75f, 0.125f), (_runtime.rightController.vibrationFrequency, _runtime.rightController.vibrationAmplitude));
        Assert.Equal(0, _runtime.leftController.vibrationCallCount);
    }

    [Fact]
    public void WithoutARuntimeAVibrationIsDroppedQuietly()
    {
        HeadsetRuntime.Instance = null;
        FakeVmr.SetInputVibration((byte)VMRInputDeviceID.LeftHandTracker, Vibration, (0.5f, 0.5f));
        using var log = Log.Capture();

        _scene.Step();

        // Shows that the vibration was queried at all. Without this, an empty error log could just
        // mean that nothing ran.
        Assert.Contains(FakeVmr.CallsTo("vmr_GetInputVibration"), c => (byte)c.Args[0]! == (byte)VMRInputDeviceID.LeftHandTracker);
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}
