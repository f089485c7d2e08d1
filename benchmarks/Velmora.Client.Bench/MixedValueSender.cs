using System.Numerics;

namespace Velmora.Client.Bench;

/// <summary>
/// A device that pends a fixed number of values per frame, cycling through the kinds the
/// client sends (pose, 2D axis, axis, byte axis, state), like the head tracker, controller and
/// hand trackers do.
/// </summary>
internal sealed class MixedValueSender : VMRInputSender
{
    private readonly byte _id;
    private readonly int _values;
    private float _phase;

    public MixedValueSender(byte id, int values)
    {
        _id = id;
        _values = values;
    }

    public override byte id => _id;

    public override void PendInputsPerFrame(VMRInputStream inputStream)
    {
        _phase += 0.01f;
        for (int i = 0; i < _values; i++)
        {
            byte control = (byte)i;
            switch (i % 5)
            {
                case 0:
                    inputStream.PendPose(this, control, new Vector3(_phase, 1.6f, 0), Quaternion.CreateFromYawPitchRoll(_phase, 0, 0));
                    break;
                case 1:
                    inputStream.PendAxis2D(this, control, new Vector2(_phase, -_phase));
                    break;
                case 2:
                    inputStream.PendAxis(this, control, _phase);
                    break;
                case 3:
                    inputStream.PendByteAxis(this, control, (byte)(i & 1));
                    break;
                default:
                    inputStream.PendState(this, control, (byte)VMRDeviceStatus.Ready);
                    break;
            }
        }
    }
}
