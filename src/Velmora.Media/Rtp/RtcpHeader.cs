using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>The common header of one RTCP packet in a compound packet.</summary>
public readonly record struct RtcpHeader(bool Padding, int Count, byte PacketType, int Length)
{
    public const int Size = 4;

    /// <summary>The 5-bit count field, which feedback packets use as their message type.</summary>
    public int Format => Count;

    /// <summary>Tells RTCP from RTP on a shared port or channel (RFC 5761 §4).</summary>
    public static bool LooksLikeRtcp(ReadOnlySpan<byte> packet) =>
        packet.Length >= Size && packet[0] >> 6 == 2 && packet[1] is >= 192 and <= 223;

    public static bool TryRead(ReadOnlySpan<byte> data, out RtcpHeader header, out string error)
    {
        header = default;
        if (data.Length < Size) { error = "RTCP packet shorter than its header"; return false; }
        if (data[0] >> 6 != 2) { error = $"RTCP version {data[0] >> 6}, expected 2"; return false; }
        int length = 4 * (BinaryPrimitives.ReadUInt16BigEndian(data[2..]) + 1);
        if (length > data.Length) { error = "RTCP length field beyond the end of the datagram"; return false; }
        header = new RtcpHeader((data[0] & 0x20) != 0, data[0] & 0x1F, data[1], length);
        error = "";
        return true;
    }

    internal static void Write(Span<byte> d, int count, byte packetType, int lengthBytes)
    {
        d[0] = (byte)(0x80 | (count & 0x1F));
        d[1] = packetType;
        BinaryPrimitives.WriteUInt16BigEndian(d[2..], (ushort)(lengthBytes / 4 - 1));
    }
}
