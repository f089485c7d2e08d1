/*
 * Typed Add methods wrap their arguments in an InputValue and pass it to one private Add, which
 * checks the open flag before the writer takes the value. Begin must come first. The engine closes
 * the batch, compares its timestamp with the caller's, and only then reads the payload. Nothing
 * here locks, so calls must stay on one thread.
 */
using System.Numerics;
using Velmora.Media.Input;

namespace Vmr.Input;

/// <summary>
/// The batch the main thread pends between vmr_BeginPendInput and vmr_SendPendingInputs,
/// written in the wire format into a reused buffer (no allocation per value). Values beyond
/// the largest batch are dropped, logged once per batch.
/// </summary>
internal sealed class PendingInputBatch
{
    private readonly InputBatchWriter _writer = new();
    private bool _open;
    private bool _overflowLogged;

    public bool IsOpen => _open;
    public long Timestamp { get; private set; }
    /// <summary>
    /// Read this before the next Begin, which restarts the same writer.
    /// </summary>
    public ReadOnlySpan<byte> Payload => _writer.Written;
    public int ValueCount => _writer.ValueCount;

    /// <summary>
    /// Begin does not check for an open batch, so a second call without Close replaces the
    /// timestamp.
    /// </summary>
    public void Begin(long timestamp)
    {
        Timestamp = timestamp;
        _writer.Begin(timestamp);
        _overflowLogged = false;
        _open = true;
    }

    /// <summary>
    /// Only the flag changes; Timestamp and Payload must outlive Close because the engine reads
    /// them afterwards.
    /// </summary>
    public void Close() => _open = false;

    public void AddState(byte device, byte control, byte state) => Add(InputValue.State(device, control, state));
    public void AddByteAxis(byte device, byte control, byte axis) => Add(InputValue.ByteAxis(device, control, axis));
    public void AddAxis(byte device, byte control, float axis) => Add(InputValue.Axis(device, control, axis));
    public void AddAxis2D(byte device, byte control, Vector2 axis) => Add(InputValue.Axis2D(device, control, axis));
    public void AddPose(byte device, byte control, Vector3 position, Quaternion rotation) => Add(InputValue.Pose(device, control, position, rotation));
    public void AddTouch(byte device, byte control, Vector2 position, byte phase, bool active)
    {
        // A byte cannot be negative, so one bound is enough: 3 passes, 4 is dropped.
        if (phase > 3)
        {
            VmrLog.Error($"input touch {device}/{control}: phase {phase} is not a touch phase (0..3); value dropped");
            return;
        }
        Add(InputValue.Touch(device, control, position, phase, active));
    }

    private void Add(in InputValue value)
    {
        if (!_open)
        {
            VmrLog.Error($"input value {value.Kind} {value.Device}/{value.Control} pended outside a batch; dropped");
            return;
        }
        // The writer is tried even after a refusal; the flag only silences repeated errors.
        if (!_writer.Add(value) && !_overflowLogged)
        {
            VmrLog.Error($"input batch full ({InputWireFormat.MaxBatchSize} bytes): further values of this batch are dropped");
            _overflowLogged = true;
        }
    }
}
