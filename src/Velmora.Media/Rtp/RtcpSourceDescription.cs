/*
 * Computes the size of a one-chunk SDES packet and writes it, with the name as UTF-8 and the total
 * rounded up to 32 bits.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velmora.Media.Rtp;

/// <summary>An RTCP SDES packet with one CNAME item, which every compound packet should carry.</summary>
public readonly record struct RtcpSourceDescription(uint Ssrc, string CanonicalName)
{
    /// <summary>
    /// Header 4, SSRC 4, item type and length 2, name, then at least one zero byte: a 5-byte name
    /// gives 16, a 6-byte name 17, rounded to 20.
    /// </summary>
    public int Size => Align4(4 + 4 + 2 + Encoding.UTF8.GetByteCount(CanonicalName) + 1);

    public int WriteTo(Span<byte> destination)
    {
        int nameLength = Encoding.UTF8.GetByteCount(CanonicalName);
        // The length field is a single byte, so a longer name would wrap in the cast below.
        if (nameLength > 255) throw new InvalidOperationException("CNAME longer than 255 bytes");
        int size = Size;
        if (destination.Length < size) throw new ArgumentException("destination too small", nameof(destination));
        RtcpHeader.Write(destination, 1, RtcpPacketType.SourceDescription, size);
        BinaryPrimitives.WriteUInt32BigEndian(destination[4..], Ssrc);
        destination[8] = 1; // CNAME
        destination[9] = (byte)nameLength;
        Encoding.UTF8.GetBytes(CanonicalName, destination[10..]);
        destination[(10 + nameLength)..size].Clear(); // END item and padding
        return size;
    }

    private static int Align4(int n) => (n + 3) & ~3;
}
