using System.Numerics;

namespace Velmora.Client.Bench;

/// <summary>
/// The stream core over a transport that only folds every value into a checksum, so that the
/// benchmark measures the core's own cost.
/// </summary>
internal sealed class NullTransportInputStream : VMRInputStream
{
    public double checksum;
    private long _timestamp;

    public NullTransportInputStream(Func<long> clock) : base(clock)
    {
    }

    public override float maxSendingRatePerSec => 120;

    protected override void BeginPendInputImpl(out long timestamp) => timestamp = ++_timestamp;
    protected override void PendStateImpl(byte device, byte control, byte state) => checksum += device + control + state;
    protected override void PendByteAxisImpl(byte device, byte control, byte axis) => checksum += device + control + axis;
    protected override void PendAxisImpl(byte device, byte control, float axis) => checksum += device + control + axis;
    protected override void PendAxis2DImpl(byte device, byte control, Vector2 axis2D) => checksum += device + control + axis2D.X + axis2D.Y;
    protected override void PendPoseImpl(byte device, byte control, Vector3 position, Quaternion rotation) => checksum += device + control + position.X + rotation.W;
    protected override void PendRaycastHitImpl(byte device, byte control, Vector3 origin, Vector3 hitPosition, Vector3 hitNormal) => checksum += origin.X;
    protected override void PendVibrationImpl(byte device, byte control, float frequency, float amplitude) => checksum += frequency;
    protected override void PendTouch2DImpl(byte device, byte control, Vector2 position, byte state, bool active) => checksum += position.X;
    protected override void SendPendingInputEventsImpl(long timestamp) => checksum += timestamp;

    protected override bool GetStateImpl(byte device, byte control, out byte state) { state = 0; return false; }
    protected override bool GetByteAxisImpl(byte device, byte control, out byte axis) { axis = 0; return false; }
    protected override bool GetAxisImpl(byte device, byte control, out float axis) { axis = 0; return false; }
    protected override bool GetAxis2DImpl(byte device, byte control, out Vector2 axis2D) { axis2D = default; return false; }
    protected override bool GetPoseImpl(byte device, byte control, out Vector3 position, out Quaternion rotation) { position = default; rotation = default; return false; }
    protected override bool GetRaycastHitImpl(byte device, byte control, out Vector3 origin, out Vector3 hitPosition, out Vector3 hitNormal) { origin = hitPosition = hitNormal = default; return false; }
    protected override bool GetVibrationImpl(byte device, byte control, out float frequency, out float amplitude) { frequency = amplitude = 0; return false; }
    protected override bool GetTouch2DImpl(byte device, byte control, out Vector2 position, out byte state) { position = default; state = 0; return false; }
    protected override bool IsActiveImpl(byte device, byte control) => false;
    protected override bool IsActiveImpl(byte device, byte control, VMRInputDirection direction) => false;
    protected override bool GetActivatedImpl(byte device, byte control) => false;
    protected override bool GetActivatedImpl(byte device, byte control, VMRInputDirection direction) => false;
    protected override bool GetDeactivatedImpl(byte device, byte control) => false;
    protected override bool GetDeactivatedImpl(byte device, byte control, VMRInputDirection direction) => false;
    protected override void UpdateInputFrameImpl() { }
    protected override void ClearInputImpl() { }
}
