using Velmora.Media.Input;
using Velmora.Media.Multicast;

namespace Vmr.Multicast;

/// <summary>A valid packet from another member, handed from the receive thread to the next update.</summary>
internal sealed class ReceivedPacket
{
    public required MulticastPacketKind Kind { get; init; }
    public required byte Subgroup { get; init; }
    public required string Member { get; init; }
    /// <summary>The sender's address and port as text.</summary>
    public required string Source { get; init; }
    /// <summary>Engine clock, microseconds.</summary>
    public required long ArrivalMicros { get; init; }
    public InputValue[] Values { get; init; } = [];
}
