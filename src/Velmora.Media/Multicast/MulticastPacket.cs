namespace Velmora.Media.Multicast;

/// <summary>
/// One group packet as read by <see cref="MulticastWireFormat.TryRead"/>. <see cref="Inputs"/>
/// points into the datagram it was read from (empty unless the kind is
/// <see cref="MulticastPacketKind.Inputs"/>); it is a valid input batch of byte values and poses.
/// </summary>
public readonly ref struct MulticastPacket
{
    public MulticastPacket(MulticastPacketKind kind, byte subgroup, string member, ReadOnlySpan<byte> inputs)
    {
        Kind = kind;
        Subgroup = subgroup;
        Member = member;
        Inputs = inputs;
    }

    public MulticastPacketKind Kind { get; }

    /// <summary>The sender's subgroup at the time it sent the packet.</summary>
    public byte Subgroup { get; }

    /// <summary>The sender's member name, unique per start of its multicast service.</summary>
    public string Member { get; }

    public ReadOnlySpan<byte> Inputs { get; }
}
