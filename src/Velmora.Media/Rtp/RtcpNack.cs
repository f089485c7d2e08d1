using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>
/// A generic NACK (RFC 4585 §6.2.1): the receiver names the RTP packets it is missing, as
/// entries of a packet id and a bitmask of the 16 numbers after it.
/// </summary>
public static class RtcpNack
{
    /// <summary>Header, sender and media SSRC.</summary>
    public const int HeaderSize = 12;
    public const int EntrySize = 4;

    /// <summary>Bytes a NACK for these numbers takes (taken in the order given, as <see cref="Write"/> does).</summary>
    public static int GetSize(ReadOnlySpan<ushort> lost) => HeaderSize + EntrySize * CountEntries(lost);

    /// <summary>
    /// Writes a NACK for <paramref name="lost"/>, which should be in sequence order (a number
    /// within 16 after the current entry's id joins its bitmask; any other starts a new entry).
    /// Returns the bytes written.
    /// </summary>
    public static int Write(Span<byte> destination, uint senderSsrc, uint mediaSsrc, ReadOnlySpan<ushort> lost)
    {
        if (lost.IsEmpty) throw new ArgumentException("a NACK names at least one packet", nameof(lost));
        int size = GetSize(lost);
        if (destination.Length < size) throw new ArgumentException("destination too small", nameof(destination));
        if (size / 4 - 1 > ushort.MaxValue) throw new ArgumentException("too many entries for one NACK", nameof(lost));
        RtcpHeader.Write(destination, RtcpPacketType.NackFormat, RtcpPacketType.TransportFeedback, size);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], senderSsrc);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], mediaSsrc);
        int at = HeaderSize;
        ushort pid = lost[0];
        ushort mask = 0;
        for (int i = 1; i < lost.Length; i++)
        {
            int d = (ushort)(lost[i] - pid);
            if (d is >= 1 and <= 16) { mask |= (ushort)(1 << (d - 1)); continue; }
            WriteEntry(destination[at..], pid, mask);
            at += EntrySize;
            pid = lost[i];
            mask = 0;
        }
        WriteEntry(destination[at..], pid, mask);
        return size;
    }

    /// <summary>
    /// Reads a NACK from one packet of a compound (as given by <see cref="RtcpReader"/>); the
    /// numbers it names are added to <paramref name="lost"/> in entry order.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> packet, out uint senderSsrc, out uint mediaSsrc, List<ushort> lost)
    {
        senderSsrc = mediaSsrc = 0;
        if (!RtcpHeader.TryRead(packet, out var h, out _) || h.PacketType != RtcpPacketType.TransportFeedback
            || h.Format != RtcpPacketType.NackFormat || h.Length < HeaderSize + EntrySize)
        {
            return false;
        }

        senderSsrc = BinaryPrimitives.ReadUInt32BigEndian(packet[4..]);
        mediaSsrc = BinaryPrimitives.ReadUInt32BigEndian(packet[8..]);
        for (int at = HeaderSize; at + EntrySize <= h.Length; at += EntrySize)
        {
            ushort pid = BinaryPrimitives.ReadUInt16BigEndian(packet[at..]);
            ushort mask = BinaryPrimitives.ReadUInt16BigEndian(packet[(at + 2)..]);
            lost.Add(pid);
            for (int b = 0; b < 16; b++)
                if ((mask & (1 << b)) != 0) lost.Add((ushort)(pid + b + 1));
        }
        return true;
    }

    private static int CountEntries(ReadOnlySpan<ushort> lost)
    {
        if (lost.IsEmpty) return 0;
        int entries = 1;
        ushort pid = lost[0];
        for (int i = 1; i < lost.Length; i++)
        {
            int d = (ushort)(lost[i] - pid);
            if (d is >= 1 and <= 16) continue;
            entries++;
            pid = lost[i];
        }
        return entries;
    }

    private static void WriteEntry(Span<byte> d, ushort pid, ushort mask)
    {
        BinaryPrimitives.WriteUInt16BigEndian(d, pid);
        BinaryPrimitives.WriteUInt16BigEndian(d[2..], mask);
    }
}
