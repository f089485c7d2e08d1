/*
 * Gives VMRInputStream a transport with no engine behind it, so that the base class's timing,
 * batching and default values can be tested on their own. The base class's public calls end in the
 * protected hooks overridden here: the pending, sending, frame and clearing hooks append a line to
 * one shared list in call order, while the reading hooks answer from one switch that the test
 * sets. The clock passes straight to the base class, which decides when a batch is due.
 */
using System.Numerics;

namespace Velmora.Client.Tests.Input;

/// <summary>
/// An input stream whose transport records every call as a line of text, and whose readers
/// answer from <see cref="available"/>: when it is false they write junk into their outputs, so
/// that a test sees whether the stream's own defaults replace them.
/// </summary>
internal sealed class RecordingInputStream : VMRInputStream
{
    /// <summary>
    /// Tests compare these lines exactly, so the wording and field order used by each hook below
    /// are part of their expectations. A test may clear the list midway; the timestamps carry on
    /// from where they were.
    /// </summary>
    public readonly List<string> calls = new();
    public bool available;
    public long nextTimestamp = 1000;

    public RecordingInputStream(Func<long> clock) : base(clock)
    {
    }

    /// <summary>
    /// Caps the base class at one batch per 8.33 ms on average, which lies between the 13.9 ms and
    /// 6.9 ms frames that the rate tests use.
    /// </summary>
    public override float maxSendingRatePerSec => 120;

    /// <summary>
    /// The match is on the start of the line, so "Axis" counts Axis2D lines as well as Axis lines,
    /// but not ByteAxis lines.
    /// </summary>
    public int Count(string prefix) => calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    protected override void BeginPendInputImpl(out long timestamp)
    {
        // The first batch gets 1000 and the next 1001, even if the first was never sent, so the
        // number on a Send line tells which Begin it closes.
        timestamp = nextTimestamp++;
        calls.Add($"Begin {timestamp}");
    }

    protected override void PendStateImpl(byte device, byte control, byte state) => calls.Add($"State {device} {control} {state}");
    protected override void PendByteAxisImpl(byte device, byte control, byte axis) => calls.Add($"ByteAxis {device} {control} {axis}");
    protected override void PendAxisImpl(byte device, byte control, float axis) => calls.Add($"Axis {device} {control} {axis}");
    protected override void PendAxis2DImpl(byte device, byte control, Vector2 axis2D) => calls.Add($"Axis2D {device} {control} {axis2D}");
    protected override void PendPoseImpl(byte device, byte control, Vector3 position, Quaternion rotation) => calls.Add($"Pose {device} {control} {position} {rotation}");
    protected override void PendRaycastHitImpl(byte device, byte control, Vector3 origin, Vector3 hitPosition, Vector3 hitNormal) => calls.Add($"RaycastHit {device} {control} {origin} {hitPosition} {hitNormal}");
    protected override void PendVibrationImpl(byte device, byte control, float frequency, float amplitude) => calls.Add($"Vibration {device} {control} {frequency} {amplitude}");
    protected override void PendTouch2DImpl(byte device, byte control, Vector2 position, byte state, bool active) => calls.Add($"Touch2D {device} {control} {position} {state} {active}");
    protected override void SendPendingInputEventsImpl(long timestamp) => calls.Add($"Send {timestamp}");

    protected override bool GetStateImpl(byte device, byte control, out byte state)
    {
        // The sum proves that both arguments arrive: device 1 with control 2 gives 3.
        state = available ? (byte)(device + control) : (byte)99;
        return available;
    }

    protected override bool GetByteAxisImpl(byte device, byte control, out byte axis)
    {
        axis = available ? (byte)7 : (byte)99;
        return available;
    }

    protected override bool GetAxisImpl(byte device, byte control, out float axis)
    {
        axis = available ? 0.5f : 99f;
        return available;
    }

    protected override bool GetAxis2DImpl(byte device, byte control, out Vector2 axis2D)
    {
        axis2D = available ? new Vector2(0.25f, -0.5f) : new Vector2(99f);
        return available;
    }

    protected override bool GetPoseImpl(byte device, byte control, out Vector3 position, out Quaternion rotation)
    {
        position = available ? new Vector3(1, 2, 3) : new Vector3(99f);
        // The junk is not a unit quaternion, so it cannot pass for the identity rotation that the
        // base class returns by default.
        rotation = available ? new Quaternion(0, 1, 0, 0) : new Quaternion(9, 9, 9, 9);
        return available;
    }

    protected override bool GetRaycastHitImpl(byte device, byte control, out Vector3 origin, out Vector3 hitPosition, out Vector3 hitNormal)
    {
        origin = available ? new Vector3(1, 0, 0) : new Vector3(99f);
        hitPosition = available ? new Vector3(0, 2, 0) : new Vector3(99f);
        hitNormal = available ? new Vector3(0, 0, -1) : new Vector3(99f);
        return available;
    }

    protected override bool GetVibrationImpl(byte device, byte control, out float frequency, out float amplitude)
    {
        // Written whatever the switch says, so here only the returned flag tells the caller
        // whether the numbers count.
        frequency = 160;
        amplitude = 0.75f;
        return available;
    }

    protected override bool GetTouch2DImpl(byte device, byte control, out Vector2 position, out byte state)
    {
        position = new Vector2(0.1f, 0.2f);
        state = (byte)VMRTouchPhase.Moved;
        return available;
    }

    protected override bool IsActiveImpl(byte device, byte control) => available;
    /// <summary>
    /// Each directional query accepts a single direction (Left here, Up for activated, Down for
    /// deactivated), so a lost direction or a call to the wrong hook changes the answer.
    /// </summary>
    protected override bool IsActiveImpl(byte device, byte control, VMRInputDirection direction) => available && direction == VMRInputDirection.Left;
    protected override bool GetActivatedImpl(byte device, byte control) => available;
    protected override bool GetActivatedImpl(byte device, byte control, VMRInputDirection direction) => available && direction == VMRInputDirection.Up;
    protected override bool GetDeactivatedImpl(byte device, byte control) => available;
    protected override bool GetDeactivatedImpl(byte device, byte control, VMRInputDirection direction) => available && direction == VMRInputDirection.Down;
    protected override void UpdateInputFrameImpl() => calls.Add("UpdateInputFrame");
    protected override void ClearInputImpl() => calls.Add("ClearInput");
}
