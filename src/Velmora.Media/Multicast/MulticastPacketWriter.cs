using System.Numerics;
using Velmora.Media.Input;

namespace Velmora.Media.Multicast;

/// <summary>
/// Builds one group packet after another in a buffer it keeps, so that sending a member's
/// values every frame allocates nothing: <see cref="BeginInputs"/>, <see cref="AddByte"/> or
/// <see cref="AddPose"/> per value, then send <see cref="Written"/>. Announce and leave packets
/// are written whole by <see cref="WriteControl"/>.
/// </summary>
public sealed class MulticastPacketWriter
{
    private readonly byte[] _buffer = new byte[MulticastWireFormat.MaxPacketSize];
    private int _length;
    private bool _inputs;

    /// <summary>Values in the inputs packet being built.</summary>
    public int ValueCount { get; private set; }

    /// <summary>The packet so far (valid until the next begin or write).</summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    /// <summary>Writes a whole announce or leave packet.</summary>
    public ReadOnlySpan<byte> WriteControl(MulticastPacketKind kind, byte subgroup, string member)
    {
        if (kind is not (MulticastPacketKind.Announce or MulticastPacketKind.Leave))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "only announce and leave packets have no body");
        _length = MulticastWireFormat.WriteHeader(_buffer, kind, subgroup, member);
        _inputs = false;
        ValueCount = 0;
        return Written;
    }

    /// <summary>Starts an inputs packet: the header and the batch's timestamp.</summary>
    public void BeginInputs(byte subgroup, string member, long timestamp)
    {
        _length = MulticastWireFormat.WriteHeader(_buffer, MulticastPacketKind.Inputs, subgroup, member);
        _length += InputWireFormat.WriteTimestamp(_buffer.AsSpan(_length), timestamp);
        _inputs = true;
        ValueCount = 0;
    }

    /// <summary>Adds a byte value (carried as a state value); false (nothing added) when the packet is full.</summary>
    public bool AddByte(byte device, byte control, byte value) => Add(InputValue.State(device, control, value));

    /// <summary>Adds a pose; false (nothing added) when the packet is full.</summary>
    public bool AddPose(byte device, byte control, Vector3 position, Quaternion rotation) =>
        Add(InputValue.Pose(device, control, position, rotation));

    private bool Add(in InputValue value)
    {
        if (!_inputs) throw new InvalidOperationException("begin an inputs packet first");
        if (_length + InputWireFormat.EncodedSize(value) > _buffer.Length) return false;
        _length += InputWireFormat.WriteValue(_buffer.AsSpan(_length), value);
        ValueCount++;
        return true;
    }
}
