/*
 * Writes and parses a receiver report: a 4-byte header, a 4-byte SSRC, then 24-byte blocks that
 * RtcpReportBlock encodes and decodes.
 */
using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>An RTCP receiver report (RR).</summary>
public sealed record RtcpReceiverReport(uint Ssrc, IReadOnlyList<RtcpReportBlock> Blocks)
{
    public int Size => 8 + RtcpReportBlock.Size * Blocks.Count;

    public int WriteTo(Span<byte> destination)
    {
        // The header keeps only 5 bits of the count, so 32 blocks would be announced as 0.
        if (Blocks.Count > 31) throw new InvalidOperationException("an RTCP report holds at most 31 blocks");
        if (destination.Length < Size) throw new ArgumentException("destination too small", nameof(destination));
        RtcpHeader.Write(destination, Blocks.Count, RtcpPacketType.ReceiverReport, Size);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], Ssrc);
        for (int i = 0; i < Blocks.Count; i++) Blocks[i].Write(destination[(8 + i * RtcpReportBlock.Size)..]);
        return Size;
    }

    public static bool TryParse(ReadOnlySpan<byte> packet, out RtcpReceiverReport? report)
    {
        report = null;
        if (!RtcpHeader.TryRead(packet, out var h, out _) || h.PacketType != RtcpPacketType.ReceiverReport) return false;
        // TryRead has already checked that h.Length fits in the packet, so this makes the block
        // slices below stay in range: 2 blocks need 56 bytes. Extra bytes after the blocks are
        // ignored.
        if (h.Length < 8 + h.Count * RtcpReportBlock.Size) return false;
        var blocks = new RtcpReportBlock[h.Count];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = RtcpReportBlock.Read(packet[(8 + i * RtcpReportBlock.Size)..]);
        report = new RtcpReceiverReport(BinaryPrimitives.ReadUInt32BigEndian(packet[4..]), blocks);
        return true;
    }
}
