/*
 * Checks how the input manager on the loaded facade drives its stream, frame by frame, from
 * session messages. Each test queues messages and runs frames through the rig, then reads the
 * calls that the fake engine recorded. Within a frame the messages are handled first and the batch
 * goes out last, so an event takes effect in the frame that delivers it. Sending needs both a
 * SetupResponded and a PlayResponded in force; StopResponded withdraws only the play, while after
 * Disconnected a new setup is needed.
 */
using System.Numerics;
using Velmora.Client.Tests.Fakes;
using Velmora.Game;

namespace Velmora.Client.Tests.Input;

[Collection(VMRClientCollection.Name)]
public sealed class VMRClientInputManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with a freshly
    /// loaded facade and an engine call list already cleared of the start-up calls.
    /// </summary>
    private readonly InputSessionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private sealed class Owner : IVMRHeadTrackerOwner
    {
        /// <summary>
        /// As a percentage this is 37.5, which rounds half to even to the 38 expected in the pose
        /// test.
        /// </summary>
        public float deviceBatteryLevel => 0.375f;
    }

    [Fact]
    public void TheManagerOnTheFacadesObjectHasItsStreamFromCreation()
    {
        Assert.Same(_rig.manager.gameObject, GameObject.Find("VMRClient"));
        Assert.IsType<VMRClientInputStream>(_rig.manager.inputStream);
    }

    /// <summary>
    /// Frames last 1/72 s, longer than the stream's 1/120 s minimum spacing, so the rate cap drops
    /// none of them and the counts are exact.
    /// </summary>
    [Fact]
    public void EveryFrameAdvancesTheReceivedInputFrameAndStreamsOnlyBetweenPlayAndStop()
    {
        _rig.Frame();
        Assert.Equal(new[] { "vmr_UpdateInputFrame" }, FakeVmr.EngineCalls().Select(c => c.Name));

        InputSessionRig.QueueSession("Connected");
        _rig.Frame();
        InputSessionRig.QueueSession("SetupResponded");
        _rig.Frame();
        Assert.Equal(0, InputSessionRig.Sent());

        InputSessionRig.QueueSession("PlayResponded");
        // Clearing here makes the later totals start at the first playing frame: this frame plus
        // the 71 in the loop give 72.
        FakeVmr.ClearCalls();
        _rig.Frame(); // the message is handled in this frame's update, the batch goes after it
        string[] frame = FakeVmr.EngineCalls().Select(c => c.Name)
            .Where(n => n is "vmr_UpdateInputFrame" or "vmr_BeginPendInput" or "vmr_SendPendingInputs").ToArray();
        Assert.Equal(new[] { "vmr_UpdateInputFrame", "vmr_BeginPendInput", "vmr_SendPendingInputs" }, frame);

        for (int i = 0; i < 71; i++)
        {
            _rig.Frame();
        }
        Assert.Equal(72, InputSessionRig.Sent());
        Assert.Equal(72, FakeVmr.CallsTo("vmr_UpdateInputFrame").Length);

        // The stop is handled before that frame's batch, so not even the frame that delivers it
        // sends. The single vmr_ClearInput shows that the second frame does not clear again.
        InputSessionRig.QueueSession("StopResponded");
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(72, InputSessionRig.Sent());
        Assert.Single(FakeVmr.CallsTo("vmr_ClearInput"));
    }

    [Fact]
    public void StopThenPlayResumesAtOnceButDisconnectedThenPlayWaitsForTheNextSetup()
    {
        // Both messages are handled within one frame, which already sends the first batch. The
        // stop frame sends none and the next play frame sends the second.
        InputSessionRig.QueueSession("SetupResponded");
        InputSessionRig.QueueSession("PlayResponded");
        _rig.Frame();
        InputSessionRig.QueueSession("StopResponded");
        _rig.Frame();
        InputSessionRig.QueueSession("PlayResponded");
        _rig.Frame();
        Assert.Equal(2, InputSessionRig.Sent());

        InputSessionRig.QueueSession("Disconnected");
        _rig.Frame();
        InputSessionRig.QueueSession("PlayResponded");
        for (int i = 0; i < 10; i++)
        {
            _rig.Frame();
        }
        Assert.Equal(2, InputSessionRig.Sent());
        Assert.Equal(2, FakeVmr.CallsTo("vmr_ClearInput").Length);

        // No new PlayResponded is queued: the one received while no setup was in force still
        // holds, so the setup alone brings the third batch.
        InputSessionRig.QueueSession("SetupResponded");
        _rig.Frame();
        Assert.Equal(3, InputSessionRig.Sent());
    }

    [Theory]
    [InlineData("{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"SetupResponded\"}")]
    [InlineData("{\"Type\":\"Event\",\"From\":\"InputStream\",\"Name\":\"PlayResponded\"}")]
    [InlineData("{\"Type\":\"userdata\",\"From\":\"Session\",\"Name\":\"SetupResponded\"}")]
    [InlineData("{\"Type\":\"Event\",\"From\":\"Session\",\"Name\":\"setupresponded\"}")]
    [InlineData("{\"Type\":\"Event\",\"From\":\"Session\",\"Name\":\"RenderPrepared\"}")]
    public void MessagesThatAreNotTheFourSessionEventsLeaveTheStreamAlone(string json)
    {
        FakeVmr.QueueMessage(json);
        // With a real play in force only the setup is lacking, so a SetupResponded wrongly
        // accepted from the row's message would show as a sent batch. The lower-case row shows
        // that names are matched by case.
        InputSessionRig.QueueSession("PlayResponded");
        for (int i = 0; i < 5; i++)
        {
            _rig.Frame();
        }
        Assert.Equal(0, InputSessionRig.Sent());
        Assert.Empty(FakeVmr.CallsTo("vmr_ClearInput"));
    }

    [Fact]
    public void RegisteredSendersPendThisFramesFinalPoseInsideTheBatch()
    {
        var head = new GameObject("head").transform;
        var tracker = new VMRHeadTrackerInputDevice(new Owner(), null, head);
        _rig.manager.Register(tracker); // replaces the test camera's own head tracker under ID 0
        InputSessionRig.QueueSession("SetupResponded");
        InputSessionRig.QueueSession("PlayResponded");
        // The head starts at height 1.5 and Mover adds 1 in its single update, so a pose read
        // after the update has height 2.5, and one read before it 1.5.
        head.position = new Vector3(0, 1.5f, 0);
        _rig.Frame();

        // A behaviour that moves the head during the update: the batch carries the moved pose.
        head.gameObject.AddComponent<Mover>();
        FakeVmr.ClearCalls();
        _rig.Frame();
        var calls = FakeVmr.EngineCalls().Where(c => c.Name.StartsWith("vmr_PendInput") || c.Name.EndsWith("Inputs") || c.Name == "vmr_BeginPendInput").ToArray();
        Assert.Equal(new[] { "vmr_BeginPendInput", "vmr_PendInputPose", "vmr_PendInputByteAxis", "vmr_SendPendingInputs" }, calls.Select(c => c.Name));
        Assert.Equal(new object[] { (byte)0, (byte)0, new VMRVector3D(0, 2.5f, 0), new VMRVector4D(0, 0, 0, 1) }, calls[1].Args);
        Assert.Equal(new object[] { (byte)0, (byte)1, (byte)38 }, calls[2].Args);

        // With the tracker gone, ID 0 has no sender, because registering it had displaced the
        // camera's own. The batch still goes out, without a pose.
        _rig.manager.Unregister(tracker);
        FakeVmr.ClearCalls();
        _rig.Frame();
        Assert.Empty(FakeVmr.CallsTo("vmr_PendInputPose"));
        Assert.Equal(1, InputSessionRig.Sent());
    }

    /// <summary>
    /// The exception leaves the stream's sending cycle before the send, and the frame survives it:
    /// the error is logged and the next frame opens a new batch.
    /// </summary>
    [Fact]
    public void ASenderThatFailsLosesOnlyThatFramesBatch()
    {
        int frames = 0;
        _rig.manager.Register(new DelegateSender(3, (s, st) =>
        {
            if (++frames == 1)
            {
                throw new InvalidOperationException("controller gone");
            }
            st.PendAxis(s, 2, 1);
        }));
        InputSessionRig.QueueSession("SetupResponded");
        InputSessionRig.QueueSession("PlayResponded");
        using (var log = Log.Capture())
        {
            _rig.Frame();
            Assert.Contains(log.entries, e => e.Message.Contains("controller gone"));
        }
        Assert.Equal(0, InputSessionRig.Sent());
        _rig.Frame();
        Assert.Equal(1, InputSessionRig.Sent());
    }

    [Fact]
    public void TickersWithoutAClockReadTheDefaultClockTheyWereCreatedWith()
    {
        var ticker = new VMRTicker();
        ticker.Set(1);
        // The first update may tick by itself; the second follows with no time passed, so it must
        // not. One second on the rig's clock then makes it tick, which shows that the ticker reads
        // that clock and not real time.
        ticker.UpdatePerFrame();
        ticker.UpdatePerFrame();
        Assert.False(ticker.tickOnFrame);
        _rig.ticks.AdvanceSeconds(1.0);
        ticker.UpdatePerFrame();
        Assert.True(ticker.tickOnFrame);
    }

    private sealed class Mover : Behaviour
    {
        protected override void Update() => transform.position += Vector3.UnitY;
    }
}
