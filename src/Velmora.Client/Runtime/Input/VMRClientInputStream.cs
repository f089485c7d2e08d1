using System.Numerics;

namespace Velmora.Client;

/// <summary>
/// The input stream bound to the streaming engine: every transport operation is one engine
/// input entry point. The client sends states, byte axes, axes, 2D axes, poses and touches,
/// and reads back states, pointer hits and vibration; the other operations reach no entry
/// point and report that no value is available.
/// </summary>
public class VMRClientInputStream : VMRInputStream
{
    public VMRClientInputStream()
    {
    }

    /// <param name="clock">the ticker's monotonic clock in 100 ns ticks (tests step it by hand)</param>
    public VMRClientInputStream(Func<long> clock) : base(clock)
    {
    }

    public override float maxSendingRatePerSec => 120;

    protected override void BeginPendInputImpl(out long timestamp)
    {
        timestamp = 0;
        VMRClientPlugin.BeginPendInput(ref timestamp);
    }

    protected override void PendStateImpl(byte device, byte control, byte state) =>
        VMRClientPlugin.PendInputState(device, control, state);

    protected override void PendByteAxisImpl(byte device, byte control, byte axis) =>
        VMRClientPlugin.PendInputByteAxis(device, control, axis);

    protected override void PendAxisImpl(byte device, byte control, float axis) =>
        VMRClientPlugin.PendInputAxis(device, control, axis);

    protected override void PendAxis2DImpl(byte device, byte control, Vector2 axis2D) =>
        VMRClientPlugin.PendInputAxis2D(device, control, new VMRVector2D(axis2D));

    protected override void PendPoseImpl(byte device, byte control, Vector3 position, Quaternion rotation) =>
        VMRClientPlugin.PendInputPose(device, control, new VMRVector3D(position), new VMRVector4D(rotation));

    // The client never sends pointer hits or vibration: the server does.
    protected override void PendRaycastHitImpl(byte device, byte control, Vector3 origin, Vector3 hitPosition, Vector3 hitNormal)
    {
    }

    protected override void PendVibrationImpl(byte device, byte control, float frequency, float amplitude)
    {
    }

    protected override void PendTouch2DImpl(byte device, byte control, Vector2 position, byte state, bool active) =>
        VMRClientPlugin.PendInputTouch2D(device, control, new VMRVector2D(position), state, active);

    protected override void SendPendingInputEventsImpl(long timestamp) =>
        VMRClientPlugin.SendPendingInputs(timestamp);

    protected override bool GetStateImpl(byte device, byte control, out byte state) =>
        VMRClientPlugin.GetInputState(device, control, out state);

    protected override bool GetRaycastHitImpl(byte device, byte control, out Vector3 origin, out Vector3 hitPosition, out Vector3 hitNormal)
    {
        VMRVector3D o = default, p = default, n = default;
        bool hit = VMRClientPlugin.GetInputRaycastHit(device, control, ref o, ref p, ref n);
        origin = o.ToVector3();
        hitPosition = p.ToVector3();
        hitNormal = n.ToVector3();
        return hit;
    }

    protected override bool GetVibrationImpl(byte device, byte control, out float frequency, out float amplitude) =>
        VMRClientPlugin.GetInputVibration(device, control, out frequency, out amplitude);

    // The client receives no byte axes, axes, 2D axes, poses or touches, and no activity.

    protected override bool GetByteAxisImpl(byte device, byte control, out byte axis)
    {
        axis = 0;
        return false;
    }

    protected override bool GetAxisImpl(byte device, byte control, out float axis)
    {
        axis = 0;
        return false;
    }

    protected override bool GetAxis2DImpl(byte device, byte control, out Vector2 axis2D)
    {
        axis2D = Vector2.Zero;
        return false;
    }

    protected override bool GetPoseImpl(byte device, byte control, out Vector3 position, out Quaternion rotation)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        return false;
    }

    protected override bool GetTouch2DImpl(byte device, byte control, out Vector2 position, out byte state)
    {
        position = Vector2.Zero;
        state = 0;
        return false;
    }

    protected override bool IsActiveImpl(byte device, byte control) => false;

    protected override bool IsActiveImpl(byte device, byte control, VMRInputDirection direction) => false;

    protected override bool GetActivatedImpl(byte device, byte control) => false;

    protected override bool GetActivatedImpl(byte device, byte control, VMRInputDirection direction) => false;

    protected override bool GetDeactivatedImpl(byte device, byte control) => false;

    protected override bool GetDeactivatedImpl(byte device, byte control, VMRInputDirection direction) => false;

    protected override void UpdateInputFrameImpl() => VMRClientPlugin.UpdateInputFrame();

    protected override void ClearInputImpl() => VMRClientPlugin.ClearInput();
}
