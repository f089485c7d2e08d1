using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>A Picture Loss Indication (RFC 4585 §6.3.1): the receiver asks for a key frame.</summary>
public readonly record struct RtcpPli(uint SenderSsrc, uint MediaSsrc)
{
    public const int Size = 12;

    public int WriteTo(Span<byte> destination)
    {
        if (destination.Length < Size) throw new ArgumentException("destination too small", nameof(destination));
        RtcpHeader.Write(destination, RtcpPacketType.PliFormat, RtcpPacketType.PayloadFeedback, Size);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], SenderSsrc);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], MediaSsrc);
        return Size;
    }

    /// <summary>Reads a PLI from one packet of a compound (as given by <see cref="RtcpReader"/>).</summary>
    public static bool TryParse(ReadOnlySpan<byte> packet, out RtcpPli pli)
    {
        pli = default;
        if (!RtcpHeader.TryRead(packet, out var h, out _) || h.PacketType != RtcpPacketType.PayloadFeedback || h.Format != RtcpPacketType.PliFormat || h.Length < Size)
            return false;
        pli = new RtcpPli(BinaryPrimitives.ReadUInt32BigEndian(packet[4..]), BinaryPrimitives.ReadUInt32BigEndian(packet[8..]));
        return true;
    }
}
