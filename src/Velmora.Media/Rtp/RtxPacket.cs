using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>
/// Retransmission packets (RFC 4588, SSRC-multiplexed): an original packet sent again on its
/// own payload type, SSRC and numbering, with the original sequence number (OSN) in the first
/// two bytes of the payload. Marker, timestamp, CSRCs and header extension are the original's.
/// </summary>
public static class RtxPacket
{
    public const int OsnSize = 2;

    /// <summary>Bytes the retransmission of <paramref name="original"/> takes (its padding is not carried).</summary>
    public static int GetSize(in RtpHeader original) => original.PayloadOffset + OsnSize + original.PayloadLength;

    /// <summary>Writes the retransmission of a parsed original packet; returns the bytes written.</summary>
    public static int Wrap(ReadOnlySpan<byte> original, in RtpHeader header, Span<byte> destination, byte rtxPayloadType, ushort rtxSequence, uint rtxSsrc)
    {
        if (rtxPayloadType > 127) throw new ArgumentOutOfRangeException(nameof(rtxPayloadType));
        int size = GetSize(header);
        if (destination.Length < size) throw new ArgumentException("destination too small", nameof(destination));
        original[..header.PayloadOffset].CopyTo(destination);
        destination[0] &= 0xDF; // no padding
        destination[1] = (byte)((destination[1] & 0x80) | rtxPayloadType);
        BinaryPrimitives.WriteUInt16BigEndian(destination[2..], rtxSequence);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], rtxSsrc);
        BinaryPrimitives.WriteUInt16BigEndian(destination[header.PayloadOffset..], header.SequenceNumber);
        header.GetPayload(original).CopyTo(destination[(header.PayloadOffset + OsnSize)..]);
        return size;
    }

    /// <summary>
    /// Rebuilds the original packet from a parsed retransmission, with the original's payload
    /// type and SSRC. False when the payload has no OSN (padding-only packets, for example).
    /// </summary>
    public static bool TryUnwrap(ReadOnlySpan<byte> rtx, in RtpHeader header, Span<byte> destination, byte payloadType, uint ssrc, out int length)
    {
        length = 0;
        if (payloadType > 127) throw new ArgumentOutOfRangeException(nameof(payloadType));
        if (header.PayloadLength < OsnSize) return false;
        length = header.PayloadOffset + header.PayloadLength - OsnSize;
        if (destination.Length < length) throw new ArgumentException("destination too small", nameof(destination));
        var payload = header.GetPayload(rtx);
        rtx[..header.PayloadOffset].CopyTo(destination);
        destination[0] &= 0xDF;
        destination[1] = (byte)((destination[1] & 0x80) | payloadType);
        payload[..OsnSize].CopyTo(destination[2..]);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], ssrc);
        payload[OsnSize..].CopyTo(destination[header.PayloadOffset..]);
        return true;
    }

    /// <summary>The original sequence number a retransmission carries, if it has one.</summary>
    public static bool TryGetOriginalSequence(ReadOnlySpan<byte> rtx, in RtpHeader header, out ushort sequenceNumber)
    {
        sequenceNumber = 0;
        if (header.PayloadLength < OsnSize) return false;
        sequenceNumber = BinaryPrimitives.ReadUInt16BigEndian(header.GetPayload(rtx));
        return true;
    }
}
