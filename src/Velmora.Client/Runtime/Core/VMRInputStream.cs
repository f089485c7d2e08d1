using System.Numerics;

namespace Velmora.Client;

/// <summary>
/// Transport-neutral core of the input stream. Keeps one sender per device, and on each
/// ticking frame while streaming asks every sender to pend its values into one batch that is
/// sent with one timestamp. Received values are read back through typed readers. The transport
/// is supplied by a subclass through the <c>…Impl</c> operations.
/// </summary>
/// <remarks>Main thread only. The sending cycle allocates nothing: values go straight to the transport.</remarks>
public abstract class VMRInputStream
{
    private bool _streaming;
    private readonly VMRTicker _ticker;
    private readonly Dictionary<byte, VMRInputSender> _senders = new();

    // Snapshot of the registry in visiting order, rebuilt only when the registry changes, so
    // that a sender may (un)register from inside the sending cycle and no frame allocates.
    private VMRInputSender[]? _sendOrder;

    protected VMRInputStream() : this(new VMRTicker())
    {
    }

    /// <param name="clock">the ticker's clock, in 100 ns ticks; it must be monotonic</param>
    protected VMRInputStream(Func<long> clock) : this(new VMRTicker(clock))
    {
    }

    private VMRInputStream(VMRTicker ticker)
    {
        _ticker = ticker;
    }

    /// <summary>The registered senders by device ID.</summary>
    protected IReadOnlyDictionary<byte, VMRInputSender> senders => _senders;

    /// <summary>Batches per second at most.</summary>
    public abstract float maxSendingRatePerSec { get; }

    protected abstract void BeginPendInputImpl(out long timestamp);
    protected abstract void PendStateImpl(byte device, byte control, byte state);
    protected abstract void PendByteAxisImpl(byte device, byte control, byte axis);
    protected abstract void PendAxisImpl(byte device, byte control, float axis);
    protected abstract void PendAxis2DImpl(byte device, byte control, Vector2 axis2D);
    protected abstract void PendPoseImpl(byte device, byte control, Vector3 position, Quaternion rotation);
    protected abstract void PendRaycastHitImpl(byte device, byte control, Vector3 origin, Vector3 hitPosition, Vector3 hitNormal);
    protected abstract void PendVibrationImpl(byte device, byte control, float frequency, float amplitude);
    protected abstract void PendTouch2DImpl(byte device, byte control, Vector2 position, byte state, bool active);
    protected abstract void SendPendingInputEventsImpl(long timestamp);
    protected abstract bool GetStateImpl(byte device, byte control, out byte state);
    protected abstract bool GetByteAxisImpl(byte device, byte control, out byte axis);
    protected abstract bool GetAxisImpl(byte device, byte control, out float axis);
    protected abstract bool GetAxis2DImpl(byte device, byte control, out Vector2 axis2D);
    protected abstract bool GetPoseImpl(byte device, byte control, out Vector3 position, out Quaternion rotation);
    protected abstract bool GetRaycastHitImpl(byte device, byte control, out Vector3 origin, out Vector3 hitPosition, out Vector3 hitNormal);
    protected abstract bool GetVibrationImpl(byte device, byte control, out float frequency, out float amplitude);
    protected abstract bool GetTouch2DImpl(byte device, byte control, out Vector2 position, out byte state);
    protected abstract bool IsActiveImpl(byte device, byte control);
    protected abstract bool IsActiveImpl(byte device, byte control, VMRInputDirection direction);
    protected abstract bool GetActivatedImpl(byte device, byte control);
    protected abstract bool GetActivatedImpl(byte device, byte control, VMRInputDirection direction);
    protected abstract bool GetDeactivatedImpl(byte device, byte control);
    protected abstract bool GetDeactivatedImpl(byte device, byte control, VMRInputDirection direction);
    protected abstract void UpdateInputFrameImpl();
    protected abstract void ClearInputImpl();

    // Registry

    /// <summary>Registers <paramref name="sender"/> under its ID, replacing any sender registered under it.</summary>
    public void RegisterInputSender(VMRInputSender sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        _senders[sender.id] = sender;
        _sendOrder = null;
    }

    /// <summary>Removes whichever sender is registered under <paramref name="sender"/>'s ID.</summary>
    public void UnregisterInputSender(VMRInputSender sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        if (_senders.Remove(sender.id))
            _sendOrder = null;
    }

    // Life cycle

    /// <summary>Sets the ticker to <see cref="maxSendingRatePerSec"/>; nothing is sent before <see cref="Start"/>.</summary>
    public void Init()
    {
        _ticker.Set(maxSendingRatePerSec);
    }

    public void Start()
    {
        _streaming = true;
    }

    /// <summary>Stops sending and discards received input; the ticker stays set.</summary>
    public void Stop()
    {
        _streaming = false;
        ClearInputImpl();
    }

    /// <summary>Stops sending, unsets the ticker and discards received input.</summary>
    public void Cleanup()
    {
        _streaming = false;
        _ticker.Reset();
        ClearInputImpl();
    }

    // Per frame

    /// <summary>Advances the received-input frame; call during the frame update, before any sender pends.</summary>
    public void UpdateInputFrame()
    {
        UpdateInputFrameImpl();
    }

    /// <summary>
    /// The sending cycle; call once per frame after all frame updates. On a ticking frame while
    /// streaming, every sender pends into one batch, which is then sent. A sender that throws
    /// leaves the batch unsent and the exception goes on to the caller.
    /// </summary>
    public void UpdateSenders()
    {
        if (!_streaming)
        {
            return;
        }
        _ticker.UpdatePerFrame();
        if (!_ticker.tickOnFrame)
        {
            return;
        }

        BeginPendInputImpl(out long timestamp);

        var order = _sendOrder ??= _senders.Values.ToArray();
        foreach (var sender in order)
        {
            sender.PendInputsPerFrame(this);
        }

        SendPendingInputEventsImpl(timestamp);
    }

    // Pending, keyed by the sender's device ID

    public void PendState(VMRInputSender sender, byte control, byte state) =>
        PendStateImpl(sender.id, control, state);

    public void PendByteAxis(VMRInputSender sender, byte control, byte axis) =>
        PendByteAxisImpl(sender.id, control, axis);

    public void PendAxis(VMRInputSender sender, byte control, float axis) =>
        PendAxisImpl(sender.id, control, axis);

    public void PendAxis2D(VMRInputSender sender, byte control, Vector2 axis2D) =>
        PendAxis2DImpl(sender.id, control, axis2D);

    public void PendPose(VMRInputSender sender, byte control, Vector3 position, Quaternion rotation) =>
        PendPoseImpl(sender.id, control, position, rotation);

    public void PendRaycastHit(VMRInputSender sender, byte control, Vector3 origin, Vector3 hitPosition, Vector3 hitNormal) =>
        PendRaycastHitImpl(sender.id, control, origin, hitPosition, hitNormal);

    // Pending, keyed by a device the caller names

    public void PendVibration(byte device, byte control, float frequency, float amplitude) =>
        PendVibrationImpl(device, control, frequency, amplitude);

    public void PendTouch2D(byte device, byte control, Vector2 position, byte state, bool active) =>
        PendTouch2DImpl(device, control, position, state, active);

    // Readers of received values; each returns a default when no value is available

    public byte GetState(byte device, byte control) =>
        GetStateImpl(device, control, out byte state) ? state : (byte)0;

    public byte GetByteAxis(byte device, byte control) =>
        GetByteAxisImpl(device, control, out byte axis) ? axis : (byte)0;

    public float GetAxis(byte device, byte control) =>
        GetAxisImpl(device, control, out float axis) ? axis : 0f;

    public Vector2 GetAxis2D(byte device, byte control) =>
        GetAxis2DImpl(device, control, out var axis2D) ? axis2D : Vector2.Zero;

    /// <summary>The received pose, or the identity pose when there is none.</summary>
    public VMRPose GetPose(byte device, byte control) =>
        GetPoseImpl(device, control, out var position, out var rotation)
            ? new VMRPose(position, rotation)
            : VMRPose.identity;

    /// <summary>The received pointer hit, or three zero vectors when there is none.</summary>
    public void GetRaycastHit(byte device, byte control, out Vector3 origin, out Vector3 hitPosition, out Vector3 hitNormal)
    {
        if (!GetRaycastHitImpl(device, control, out origin, out hitPosition, out hitNormal))
        {
            origin = Vector3.Zero;
            hitPosition = Vector3.Zero;
            hitNormal = Vector3.Zero;
        }
    }

    /// <summary>Whether a vibration became visible for the control in this frame, and its values.</summary>
    public bool GetVibrationFrame(byte device, byte control, out float frequency, out float amplitude) =>
        GetVibrationImpl(device, control, out frequency, out amplitude);

    public bool GetTouch2D(byte device, byte control, out Vector2 position, out byte state) =>
        GetTouch2DImpl(device, control, out position, out state);

    public bool IsActive(byte device, byte control) => IsActiveImpl(device, control);

    public bool IsActive(byte device, byte control, VMRInputDirection direction) =>
        IsActiveImpl(device, control, direction);

    public bool GetActivated(byte device, byte control) => GetActivatedImpl(device, control);

    public bool GetActivated(byte device, byte control, VMRInputDirection direction) =>
        GetActivatedImpl(device, control, direction);

    public bool GetDeactivated(byte device, byte control) => GetDeactivatedImpl(device, control);

    public bool GetDeactivated(byte device, byte control, VMRInputDirection direction) =>
        GetDeactivatedImpl(device, control, direction);
}
