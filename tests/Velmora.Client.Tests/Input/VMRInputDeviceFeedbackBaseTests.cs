/*
 * Checks when the vibration feedback base polls the engine and when it passes a result on. A
 * recording subclass is attached to a scene object, OnPreLink gives it a profile with the frame
 * rate, and the rig then runs frames. Polls are counted from the fake engine's calls and results
 * from the subclass's list, so that a poll which found nothing can be told from no poll at all.
 */
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests.Input;

[Collection(VMRClientCollection.Name)]
public sealed class VMRInputDeviceFeedbackBaseTests
{
    private sealed class RecordingFeedback : VMRInputDeviceFeedbackBase
    {
        public readonly List<(float frequency, float amplitude)> applied = new();

        /// <summary>
        /// This ID reaches the engine as device 2, the first of the two bytes checked in the rate
        /// test.
        /// </summary>
        protected override byte srcDevice => (byte)VMRInputDeviceID.RightHandTracker;
        protected override bool srcDeviceConnected => true;
        protected override void SetVibration(float frequency, float amplitude) => applied.Add((frequency, amplitude));
    }

    private static RecordingFeedback AddFeedback() => new GameObject("feedback").AddComponent<RecordingFeedback>();

    private static int Polls() => FakeVmr.CallsTo("vmr_GetInputVibration").Length;

    [Fact]
    public void NothingIsPolledBeforeTheFirstPreLink()
    {
        using var rig = new InputSessionRig();
        // A vibration is already waiting, so the absence of polls can only come from the missing
        // OnPreLink.
        FakeVmr.SetInputVibration(2, 2, (160, 1));
        var feedback = AddFeedback();
        for (int i = 0; i < 20; i++)
        {
            rig.Frame();
        }
        Assert.Equal(0, Polls());
        Assert.Empty(feedback.applied);
    }

    [Theory]
    [InlineData(0f, 72f, 72)]   // no frame rate in the profile: its default
    [InlineData(30f, 72f, 30)]  // an explicit frame rate wins
    public void VibrationIsPolledAtMostAtTheVideoFrameRate(float frameRate, float defaultFrameRate, int expectedPolls)
    {
        using var rig = new InputSessionRig();
        rig.profile.defaultFrameRate = defaultFrameRate;
        rig.profile.videoFrameRate = frameRate;
        FakeVmr.SetInputVibration(2, 2, (160, 0.5f));
        var feedback = AddFeedback();

        feedback.OnPreLink(rig.profile);
        // 144 steps make up one second in which every frame could poll, so the count shows the
        // limit set by the profile and not the frame rate of the loop.
        for (int i = 0; i < 144; i++)
        {
            rig.Frame(1.0 / 144);
        }

        // One poll fewer is allowed because each step rounds to 69,444 ticks of 100 ns, which
        // leaves the 144 steps 64 ticks short of a full second.
        Assert.InRange(Polls(), expectedPolls - 1, expectedPolls);
        Assert.All(FakeVmr.CallsTo("vmr_GetInputVibration"), c => Assert.Equal(new object[] { (byte)2, (byte)2 }, c.Args));
        // A value is held throughout, so each poll must lead to exactly one SetVibration.
        Assert.Equal(Polls(), feedback.applied.Count);
        Assert.All(feedback.applied, v => Assert.Equal((160f, 0.5f), v));
    }

    [Fact]
    public void WhenTheEngineHoldsNoVibrationSetVibrationIsNeverCalled()
    {
        using var rig = new InputSessionRig();
        var feedback = AddFeedback();
        feedback.OnPreLink(rig.profile);
        for (int i = 0; i < 10; i++)
        {
            rig.Frame();
        }
        Assert.Equal(10, Polls());
        Assert.Empty(feedback.applied);

        FakeVmr.SetInputVibration(2, 2, (80, 0.25f));
        rig.Frame();
        // Removing the value must not produce a closing call with zeros: the frame after it polls
        // and applies nothing, so the list keeps its single entry.
        FakeVmr.SetInputVibration(2, 2, null);
        rig.Frame();
        Assert.Equal(new[] { (80f, 0.25f) }, feedback.applied);
    }

    [Fact]
    public void WithoutAnInputManagerPollingDoesNothing()
    {
        // Without the facade there is no input manager to read through, so even after OnPreLink
        // the frames must pass with no poll and no exception.
        using var rig = new InputSessionRig(loadFacade: false);
        FakeVmr.SetInputVibration(2, 2, (160, 1));
        var feedback = AddFeedback();
        feedback.OnPreLink(rig.profile);
        for (int i = 0; i < 5; i++)
        {
            rig.Frame();
        }
        Assert.Null(VMRClient.inputManager);
        Assert.Equal(0, Polls());
        Assert.Empty(feedback.applied);
    }
}
