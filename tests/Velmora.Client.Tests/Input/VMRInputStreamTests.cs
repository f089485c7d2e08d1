/*
 * Tests the rules that VMRInputStream keeps whatever its transport, using the recording stream and
 * a clock stepped by hand. Init and Start must both be in force before a sending cycle does
 * anything; Stop withdraws Start, and Cleanup also calls for a new Init. A cycle that is due opens
 * a batch, lets the registered senders pend and sends it with the timestamp given at its opening.
 * The later tests cover readers, which fall back to defaults when the transport has no value.
 */
using System.Numerics;

namespace Velmora.Client.Tests.Input;

public class VMRInputStreamTests
{
    private readonly ManualTicks _clock = new();
    private readonly RecordingInputStream _stream;

    public VMRInputStreamTests()
    {
        _stream = new RecordingInputStream(_clock.Read);
    }

    /// <summary>One frame at 72 per second: time passes, then the sending cycle runs.</summary>
    private void Frame(double seconds = 1.0 / 72)
    {
        _clock.AdvanceSeconds(seconds);
        _stream.UpdateSenders();
    }

    [Fact]
    public void FirstFrameAfterInitAndStartSendsOneBatchWithTheTransportsTimestamp()
    {
        _stream.Init();
        // Five seconds would cover 600 batches at 120 per second, yet one goes out now and one in
        // the next frame: a backlog is not worked off by several batches within a frame.
        _clock.AdvanceSeconds(5); // time between Init and Start only adds to the accumulator
        _stream.Start();
        _stream.UpdateSenders(); // no time passes: the first frame still ticks

        Assert.Equal(new[] { "Begin 1000", "Send 1000" }, _stream.calls);
        Frame();
        Assert.Equal(new[] { "Begin 1000", "Send 1000", "Begin 1001", "Send 1001" }, _stream.calls);
    }

    /// <summary>
    /// A frame of 1/72 s exceeds the 1/120 s spacing, so each one sends. At 144 per second the
    /// share is 120/144, or five in six. That needs the time left over from one tick to count
    /// towards the next: starting from zero each time would send only every second frame, 72 in
    /// all.
    /// </summary>
    [Fact]
    public void At72FramesPerSecondEveryFrameSendsAndAt144FiveInSix()
    {
        _stream.Init();
        _stream.Start();
        for (int i = 0; i < 72; i++)
        {
            Frame(1.0 / 72);
        }
        Assert.Equal(72, _stream.Count("Send"));

        _stream.calls.Clear();
        for (int i = 0; i < 144; i++)
        {
            Frame(1.0 / 144);
        }
        // The accumulator carries over from the first loop and each step is rounded to whole
        // ticks, so the count may be one off 120.
        Assert.InRange(_stream.Count("Send"), 119, 121);
        Assert.Equal(_stream.Count("Begin"), _stream.Count("Send"));
    }

    [Fact]
    public void NothingIsSentBeforeStartOrWithoutInit()
    {
        _stream.Init();
        // Not even a Begin is recorded: without Start the cycle ends before it touches the
        // transport.
        Frame();
        Assert.Empty(_stream.calls);

        var notInitialised = new RecordingInputStream(_clock.Read);
        // Start alone is accepted without an error, but a full second of frames still sends
        // nothing.
        notInitialised.Start();
        for (int i = 0; i < 10; i++)
        {
            _clock.AdvanceSeconds(0.1);
            notInitialised.UpdateSenders();
        }
        Assert.Empty(notInitialised.calls);
    }

    [Fact]
    public void StopThenStartResumesAtTheNextFrameWithoutInit()
    {
        _stream.Init();
        _stream.Start();
        Frame();
        _stream.Stop();
        Assert.Equal("ClearInput", _stream.calls[^1]);
        Frame();
        Frame();
        Assert.Equal(1, _stream.Count("Send"));

        // The set-up made by Init survives Stop, so Start is enough. The frame of 1/72 s is longer
        // than the spacing, so it sends at once.
        _stream.Start();
        Frame();
        Assert.Equal(2, _stream.Count("Send"));
    }

    [Fact]
    public void CleanupThenStartSendsNothingUntilTheNextInit()
    {
        _stream.Init();
        _stream.Start();
        Frame();
        _stream.Cleanup();
        Assert.Equal("ClearInput", _stream.calls[^1]);

        // The Start has no visible effect yet but is remembered: after the later Init no further
        // Start is needed.
        _stream.Start();
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.Equal(1, _stream.Count("Send"));

        _stream.Init();
        // No time passes after Init, so this also shows that a new Init makes the very next cycle
        // due.
        _stream.UpdateSenders();
        Assert.Equal(2, _stream.Count("Send"));
    }

    [Fact]
    public void EverySenderPendsInsideTheBatchKeyedByItsId()
    {
        var head = new DelegateSender(0, (s, st) => st.PendPose(s, 0, new Vector3(1, 2, 3), Quaternion.Identity));
        var controller = new DelegateSender(3, (s, st) =>
        {
            st.PendAxis2D(s, 0, new Vector2(0.5f, -1));
            st.PendAxis(s, 2, 0.25f);
            st.PendByteAxis(s, 6, 1);
            st.PendState(s, 9, 2);
            st.PendRaycastHit(s, 1, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        });
        // The IDs 0 and 3 must come back as the first number of each line, since the senders pass
        // themselves and the stream takes the device from them.
        _stream.RegisterInputSender(head);
        _stream.RegisterInputSender(controller);
        _stream.Init();
        _stream.Start();
        _stream.UpdateSenders();

        Assert.Equal("Begin 1000", _stream.calls[0]);
        Assert.Equal("Send 1000", _stream.calls[^1]);
        // Both sides are sorted because the order among senders is not part of the rule. Begin and
        // Send are checked separately above and are cut off here, which proves that all the pends
        // lie between them.
        Assert.Equal(
            new[]
            {
                $"Pose 0 0 {new Vector3(1, 2, 3)} {Quaternion.Identity}",
                $"Axis2D 3 0 {new Vector2(0.5f, -1)}",
                "Axis 3 2 0.25",
                "ByteAxis 3 6 1",
                "State 3 9 2",
                $"RaycastHit 3 1 {Vector3.UnitX} {Vector3.UnitY} {Vector3.UnitZ}",
            }.Order(),
            _stream.calls.Skip(1).SkipLast(1).Order());
    }

    [Fact]
    public void DeviceBasedPendingUsesTheNamedDevice()
    {
        // These overloads take the device as a number and work with no registered sender and
        // without Init or Start; neither opens a batch of its own.
        _stream.PendVibration(2, 2, 160, 0.5f);
        _stream.PendTouch2D(4, 9, new Vector2(0.1f, 0.9f), (byte)VMRTouchPhase.Moved, true);
        Assert.Equal(new[] { "Vibration 2 2 160 0.5", $"Touch2D 4 9 {new Vector2(0.1f, 0.9f)} 3 True" }, _stream.calls);
    }

    [Fact]
    public void ASenderUnderAnIdThatIsTakenReplacesTheEarlierOneAndUnregisteringEitherRemovesTheId()
    {
        // Both senders use ID 1 and differ only in the state they pend, so the recorded 2 shows
        // that the later registration won.
        var first = new DelegateSender(1, (s, st) => st.PendState(s, 0, 1));
        var second = new DelegateSender(1, (s, st) => st.PendState(s, 0, 2));
        _stream.RegisterInputSender(first);
        _stream.RegisterInputSender(second);
        _stream.Init();
        _stream.Start();
        _stream.UpdateSenders();
        Assert.Equal(new[] { "Begin 1000", "State 1 0 2", "Send 1000" }, _stream.calls);

        _stream.UnregisterInputSender(first); // a different object, same ID: the ID goes
        _stream.calls.Clear();
        Frame();
        Assert.Equal(new[] { "Begin 1001", "Send 1001" }, _stream.calls);

        _stream.UnregisterInputSender(second); // nothing left under the ID: no effect
        // Registration rejects null at the call itself, not later in a sending cycle.
        Assert.Throws<ArgumentNullException>(() => _stream.RegisterInputSender(null!));
    }

    [Fact]
    public void ASenderThatFailsAbortsTheBatchAndTheNextTickingFrameStartsANewOne()
    {
        // The sender's lambda captures this variable and not its value, so changing it below
        // repairs the sender without registering it again.
        bool fail = true;
        _stream.RegisterInputSender(new DelegateSender(0, (s, st) =>
        {
            st.PendState(s, 0, 1);
            if (fail)
            {
                throw new InvalidOperationException("device lost");
            }
        }));
        _stream.Init();
        _stream.Start();

        // The stream lets the exception through to its caller, which has to handle it.
        var error = Assert.Throws<InvalidOperationException>(() => _stream.UpdateSenders());
        Assert.Equal("device lost", error.Message);
        Assert.Equal(0, _stream.Count("Send"));

        fail = false;
        Frame();
        // The transport saw 1000 opened and partly filled but never sent. The next batch takes a
        // new timestamp and pends again from the start, so it does not resume the failed one.
        Assert.Equal(new[] { "Begin 1000", "State 0 0 1", "Begin 1001", "State 0 0 1", "Send 1001" }, _stream.calls);
    }

    [Fact]
    public void SendersMayRegisterAndUnregisterFromInsideTheSendingCycle()
    {
        var late = new DelegateSender(2, (s, st) => st.PendState(s, 0, 2));
        // The variable has to exist before the lambda that refers to it. It is set by the time the
        // lambda runs, which is only within the sending cycle.
        DelegateSender? self = null;
        self = new DelegateSender(1, (s, st) =>
        {
            st.PendState(s, 0, 1);
            // The sender set changes while the cycle is calling senders, which a plain loop over a
            // Dictionary would not allow when an entry is added. The running batch keeps the
            // senders it began with: the late one first appears in batch 1001, and the removed one
            // is gone from it.
            _stream.UnregisterInputSender(self!);
            _stream.RegisterInputSender(late);
        });
        _stream.RegisterInputSender(self);
        _stream.Init();
        _stream.Start();
        _stream.UpdateSenders();
        Frame();

        Assert.Equal(new[] { "Begin 1000", "State 1 0 1", "Send 1000", "Begin 1001", "State 2 0 2", "Send 1001" }, _stream.calls);
    }

    [Fact]
    public void ReadersReturnTheirDefaultsWhenNoValueIsAvailable()
    {
        // The transport now fills several outputs with 99 and returns false, so a reader that
        // forwarded them unchecked would fail here. The default rotation is the identity (0, 0, 0,
        // 1), not four zeros.
        _stream.available = false;
        Assert.Equal(0, _stream.GetState(1, 0));
        Assert.Equal(0, _stream.GetByteAxis(1, 0));
        Assert.Equal(0f, _stream.GetAxis(1, 0));
        Assert.Equal(Vector2.Zero, _stream.GetAxis2D(1, 0));
        Assert.Equal(new VMRPose(Vector3.Zero, new Quaternion(0, 0, 0, 1)), _stream.GetPose(1, 0));
        _stream.GetRaycastHit(1, 1, out var origin, out var hitPosition, out var hitNormal);
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, new[] { origin, hitPosition, hitNormal });
        Assert.False(_stream.GetVibrationFrame(1, 2, out _, out _));
        Assert.False(_stream.GetTouch2D(4, 0, out _, out _));
        Assert.False(_stream.IsActive(1, 0));
        Assert.False(_stream.GetActivated(1, 0, VMRInputDirection.Up));
        Assert.False(_stream.GetDeactivated(1, 0));
    }

    [Fact]
    public void ReadersPassAvailableValuesThrough()
    {
        _stream.available = true;
        // The transport returns device plus control, so 3 means that both the 1 and the 2 arrived.
        Assert.Equal(3, _stream.GetState(1, 2));
        Assert.Equal(7, _stream.GetByteAxis(1, 0));
        Assert.Equal(0.5f, _stream.GetAxis(1, 0));
        Assert.Equal(new Vector2(0.25f, -0.5f), _stream.GetAxis2D(1, 0));
        Assert.Equal(new VMRPose(new Vector3(1, 2, 3), new Quaternion(0, 1, 0, 0)), _stream.GetPose(1, 0));
        _stream.GetRaycastHit(1, 1, out var origin, out var hitPosition, out var hitNormal);
        Assert.Equal(new[] { new Vector3(1, 0, 0), new Vector3(0, 2, 0), new Vector3(0, 0, -1) }, new[] { origin, hitPosition, hitNormal });
        Assert.True(_stream.GetVibrationFrame(1, 2, out float frequency, out float amplitude));
        Assert.Equal((160f, 0.75f), (frequency, amplitude));
        Assert.True(_stream.GetTouch2D(4, 0, out var position, out byte phase));
        Assert.Equal((new Vector2(0.1f, 0.2f), (byte)VMRTouchPhase.Moved), (position, phase));
        // The direction reaches the transport: each fake answers true for one direction only.
        Assert.True(_stream.IsActive(1, 0, VMRInputDirection.Left));
        Assert.False(_stream.IsActive(1, 0, VMRInputDirection.Right));
        Assert.True(_stream.GetActivated(1, 0, VMRInputDirection.Up));
        Assert.True(_stream.GetDeactivated(1, 0, VMRInputDirection.Down));
        Assert.False(_stream.GetDeactivated(1, 0, VMRInputDirection.Up));
    }

    [Fact]
    public void UpdateInputFrameReachesTheTransportInEveryState()
    {
        // Called once before Init and once after Start, and counted both times: advancing the
        // received input does not depend on whether sending is on.
        _stream.UpdateInputFrame();
        _stream.Init();
        _stream.Start();
        _stream.UpdateInputFrame();
        Assert.Equal(2, _stream.Count("UpdateInputFrame"));
    }
}
