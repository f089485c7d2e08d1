/*
 * Converts one 24-byte report block to and from its big-endian fields; the sender and receiver
 * reports pass a span that starts at the block and check the space beforehand.
 */
using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>A reception report block of an RTCP SR or RR (RFC 3550 §6.4.1).</summary>
public readonly record struct RtcpReportBlock(uint Ssrc, byte FractionLost, int CumulativeLost, uint ExtendedHighestSequence, uint Jitter,
    uint LastSenderReport, uint DelaySinceLastSenderReport)
{
    public const int Size = 24;

    internal void Write(Span<byte> d)
    {
        BinaryPrimitives.WriteUInt32BigEndian(d, Ssrc);
        // The field is 24-bit signed, so out-of-range totals saturate; masking alone would turn
        // 0x800000 into a negative count.
        int lost = Math.Clamp(CumulativeLost, -0x800000, 0x7FFFFF);
        BinaryPrimitives.WriteUInt32BigEndian(d[4..], ((uint)FractionLost << 24) | ((uint)lost & 0xFFFFFF));
        BinaryPrimitives.WriteUInt32BigEndian(d[8..], ExtendedHighestSequence);
        BinaryPrimitives.WriteUInt32BigEndian(d[12..], Jitter);
        BinaryPrimitives.WriteUInt32BigEndian(d[16..], LastSenderReport);
        BinaryPrimitives.WriteUInt32BigEndian(d[20..], DelaySinceLastSenderReport);
    }

    internal static RtcpReportBlock Read(ReadOnlySpan<byte> d)
    {
        uint w = BinaryPrimitives.ReadUInt32BigEndian(d[4..]);
        // Shifting left pushes out the fraction byte, and the signed right shift copies the sign
        // down: w = 0x40FFFFFF gives lost = -1 and a fraction of 0x40.
        int lost = (int)(w << 8) >> 8; // sign-extend 24 bits
        return new RtcpReportBlock(BinaryPrimitives.ReadUInt32BigEndian(d), (byte)(w >> 24), lost,
            BinaryPrimitives.ReadUInt32BigEndian(d[8..]), BinaryPrimitives.ReadUInt32BigEndian(d[12..]),
            BinaryPrimitives.ReadUInt32BigEndian(d[16..]), BinaryPrimitives.ReadUInt32BigEndian(d[20..]));
    }
}
