using System.Buffers.Binary;

namespace Velmora.Media.Rtp;

/// <summary>
/// A parsed RTP header (RFC 3550): the fixed fields plus where the CSRCs, the header
/// extension and the payload sit in the packet. It holds offsets rather than spans so that it
/// can be stored next to a pooled packet buffer.
/// </summary>
public readonly struct RtpHeader
{
    public const int FixedSize = 12;

    public bool Marker { get; init; }
    public byte PayloadType { get; init; }
    public ushort SequenceNumber { get; init; }
    public uint Timestamp { get; init; }
    public uint Ssrc { get; init; }
    public int CsrcCount { get; init; }
    public bool HasExtension { get; init; }
    /// <summary>The "defined by profile" word of the header extension (0xBEDE for RFC 8285 one-byte form).</summary>
    public ushort ExtensionProfile { get; init; }
    /// <summary>Offset of the extension data (after its 4-byte header).</summary>
    public int ExtensionOffset { get; init; }
    public int ExtensionLength { get; init; }
    public int PayloadOffset { get; init; }
    public int PayloadLength { get; init; }
    public int PaddingLength { get; init; }

    public ReadOnlySpan<byte> GetPayload(ReadOnlySpan<byte> packet) => packet.Slice(PayloadOffset, PayloadLength);

    public ReadOnlySpan<byte> GetExtension(ReadOnlySpan<byte> packet) =>
        HasExtension ? packet.Slice(ExtensionOffset, ExtensionLength) : ReadOnlySpan<byte>.Empty;

    public uint GetCsrc(ReadOnlySpan<byte> packet, int index)
    {
        if ((uint)index >= (uint)CsrcCount) throw new ArgumentOutOfRangeException(nameof(index));
        return BinaryPrimitives.ReadUInt32BigEndian(packet[(FixedSize + 4 * index)..]);
    }

    /// <summary>Finds an RFC 8285 extension element by id (either form).</summary>
    public bool TryGetExtensionElement(ReadOnlySpan<byte> packet, int id, out ReadOnlySpan<byte> data)
    {
        data = default;
        return HasExtension && RtpHeaderExtension.TryFind(ExtensionProfile, GetExtension(packet), id, out data);
    }

    /// <summary>Parses and checks a packet: version 2, CSRC list, extension and padding within bounds.</summary>
    public static bool TryParse(ReadOnlySpan<byte> packet, out RtpHeader header) => TryParse(packet, out header, out _);

    public static bool TryParse(ReadOnlySpan<byte> packet, out RtpHeader header, out string error)
    {
        header = default;
        if (packet.Length < FixedSize) { error = $"RTP packet of {packet.Length} bytes is shorter than its header"; return false; }
        byte b0 = packet[0], b1 = packet[1];
        if (b0 >> 6 != 2) { error = $"RTP version {b0 >> 6}, expected 2"; return false; }
        int cc = b0 & 0x0F;
        int offset = FixedSize + 4 * cc;
        if (packet.Length < offset) { error = "RTP packet truncated in its CSRC list"; return false; }
        bool x = (b0 & 0x10) != 0;
        ushort profile = 0;
        int extOffset = 0, extLength = 0;
        if (x)
        {
            if (packet.Length < offset + 4) { error = "RTP packet truncated in its header extension"; return false; }
            profile = BinaryPrimitives.ReadUInt16BigEndian(packet[offset..]);
            extLength = 4 * BinaryPrimitives.ReadUInt16BigEndian(packet[(offset + 2)..]);
            extOffset = offset + 4;
            if (packet.Length < extOffset + extLength) { error = "RTP header extension longer than the packet"; return false; }
            offset = extOffset + extLength;
        }
        int padding = 0;
        if ((b0 & 0x20) != 0)
        {
            padding = packet[^1];
            if (padding == 0 || offset + padding > packet.Length) { error = "bad RTP padding length"; return false; }
        }
        header = new RtpHeader
        {
            Marker = (b1 & 0x80) != 0,
            PayloadType = (byte)(b1 & 0x7F),
            SequenceNumber = BinaryPrimitives.ReadUInt16BigEndian(packet[2..]),
            Timestamp = BinaryPrimitives.ReadUInt32BigEndian(packet[4..]),
            Ssrc = BinaryPrimitives.ReadUInt32BigEndian(packet[8..]),
            CsrcCount = cc,
            HasExtension = x,
            ExtensionProfile = profile,
            ExtensionOffset = extOffset,
            ExtensionLength = extLength,
            PayloadOffset = offset,
            PayloadLength = packet.Length - offset - padding,
            PaddingLength = padding,
        };
        error = "";
        return true;
    }

    /// <summary>Size of a header written by <see cref="Write"/> with this much extension element data.</summary>
    public static int GetSize(int extensionElementBytes) =>
        FixedSize + (extensionElementBytes > 0 ? 4 + Align4(extensionElementBytes) : 0);

    /// <summary>
    /// Writes a header without CSRCs; <paramref name="extensionElements"/> (RFC 8285 elements,
    /// see <see cref="RtpHeaderExtension"/>) are zero-padded to a 32-bit boundary. The payload
    /// goes right after the returned number of bytes.
    /// </summary>
    public static int Write(Span<byte> destination, bool marker, byte payloadType, ushort sequenceNumber, uint timestamp, uint ssrc,
        ReadOnlySpan<byte> extensionElements = default, ushort extensionProfile = RtpHeaderExtension.OneByteProfile)
    {
        if (payloadType > 127) throw new ArgumentOutOfRangeException(nameof(payloadType));
        int size = GetSize(extensionElements.Length);
        if (destination.Length < size) throw new ArgumentException("destination too small for the RTP header", nameof(destination));
        bool x = extensionElements.Length > 0;
        destination[0] = (byte)(0x80 | (x ? 0x10 : 0));
        destination[1] = (byte)((marker ? 0x80 : 0) | payloadType);
        BinaryPrimitives.WriteUInt16BigEndian(destination[2..], sequenceNumber);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], timestamp);
        BinaryPrimitives.WriteUInt32BigEndian(destination[8..], ssrc);
        if (x)
        {
            int padded = Align4(extensionElements.Length);
            if (padded / 4 > ushort.MaxValue) throw new ArgumentException("header extension too long", nameof(extensionElements));
            BinaryPrimitives.WriteUInt16BigEndian(destination[12..], extensionProfile);
            BinaryPrimitives.WriteUInt16BigEndian(destination[14..], (ushort)(padded / 4));
            extensionElements.CopyTo(destination[16..]);
            destination.Slice(16 + extensionElements.Length, padded - extensionElements.Length).Clear();
        }
        return size;
    }

    private static int Align4(int n) => (n + 3) & ~3;
}
