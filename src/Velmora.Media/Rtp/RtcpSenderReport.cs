/*
 * Writes and parses a sender report: a fixed 28-byte part with the SSRC, clock pair and counts,
 * followed by report blocks handled by RtcpReportBlock. ToNtp produces the 64-bit timestamp a
 * caller can pass in, and CompactNtp cuts it down to the form that report blocks carry.
 */
using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>An RTCP sender report (SR): the sender's NTP/RTP clock pair and counts.</summary>
public sealed record RtcpSenderReport(uint Ssrc, ulong NtpTimestamp, uint RtpTimestamp, uint PacketCount, uint OctetCount, IReadOnlyList<RtcpReportBlock> Blocks)
{
    private static readonly DateTime NtpEpoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public int Size => 28 + RtcpReportBlock.Size * Blocks.Count;

    /// <summary>The middle 32 bits of the NTP timestamp, as echoed in report blocks (LSR).</summary>
    public uint CompactNtp => (uint)(NtpTimestamp >> 16);

    public static ulong ToNtp(DateTime utc)
    {
        // ToUniversalTime treats a DateTime of unspecified kind as local time, so callers should
        // set the kind to Utc.
        var t = utc.ToUniversalTime() - NtpEpoch;
        ulong seconds = (ulong)(t.Ticks / TimeSpan.TicksPerSecond);
        // Scales the leftover ticks to units of 1/2^32 second: half a second is 5,000,000 ticks
        // and gives 0x80000000. The remainder is below 10,000,000, so the product fits in 64 bits.
        ulong fraction = (ulong)(t.Ticks % TimeSpan.TicksPerSecond) * (1UL << 32) / (ulong)TimeSpan.TicksPerSecond;
        // The shift keeps only the low 32 bits of the seconds, so the value wraps every 2^32
        // seconds.
        return (seconds << 32) | fraction;
    }

    public int WriteTo(Span<byte> destination)
    {
        // Must come before the header is written, which would silently cut the count to 5 bits.
        if (Blocks.Count > 31) throw new InvalidOperationException("an RTCP report holds at most 31 blocks");
        if (destination.Length < Size) throw new ArgumentException("destination too small", nameof(destination));
        RtcpHeader.Write(destination, Blocks.Count, RtcpPacketType.SenderReport, Size);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], Ssrc);
        BinaryPrimitives.WriteUInt64BigEndian(destination[8..], NtpTimestamp);
        BinaryPrimitives.WriteUInt32BigEndian(destination[16..], RtpTimestamp);
        BinaryPrimitives.WriteUInt32BigEndian(destination[20..], PacketCount);
        BinaryPrimitives.WriteUInt32BigEndian(destination[24..], OctetCount);
        for (int i = 0; i < Blocks.Count; i++) Blocks[i].Write(destination[(28 + i * RtcpReportBlock.Size)..]);
        return Size;
    }

    public static bool TryParse(ReadOnlySpan<byte> packet, out RtcpSenderReport? report)
    {
        report = null;
        if (!RtcpHeader.TryRead(packet, out var h, out _) || h.PacketType != RtcpPacketType.SenderReport) return false;
        // Guards the fixed fields as well as the blocks, since even a count of 0 requires 28
        // bytes.
        if (h.Length < 28 + h.Count * RtcpReportBlock.Size) return false;
        var blocks = new RtcpReportBlock[h.Count];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = RtcpReportBlock.Read(packet[(28 + i * RtcpReportBlock.Size)..]);
        report = new RtcpSenderReport(BinaryPrimitives.ReadUInt32BigEndian(packet[4..]), BinaryPrimitives.ReadUInt64BigEndian(packet[8..]),
            BinaryPrimitives.ReadUInt32BigEndian(packet[16..]), BinaryPrimitives.ReadUInt32BigEndian(packet[20..]),
            BinaryPrimitives.ReadUInt32BigEndian(packet[24..]), blocks);
        return true;
    }
}
