/*
 * Finds and writes single extension elements in the two RFC 8285 layouts. TryFind picks the layout
 * from the profile and walks the elements from the start, while the two writers each emit one
 * element into the caller's span. The writers add neither the extension's own 4-byte header nor
 * padding; RtpHeader.Write does that, and must be given the profile that matches the writer used.
 */
namespace Velmora.Media.Rtp;

/// <summary>
/// RFC 8285 header extension elements. The one-byte form (profile 0xBEDE) carries ids 1..14
/// with 1..16 bytes; the two-byte form (profile 0x100X) ids 1..255 with 0..255 bytes.
/// </summary>
public static class RtpHeaderExtension
{
    public const ushort OneByteProfile = 0xBEDE;
    public const ushort TwoByteProfile = 0x1000;
    public const int OneByteMaxLength = 16;
    public const int TwoByteMaxLength = 255;

    public static bool IsOneByte(ushort profile) => profile == OneByteProfile;
    /// <summary>
    /// The low four bits are ignored, so 0x1000 to 0x100F all match.
    /// </summary>
    public static bool IsTwoByte(ushort profile) => (profile & 0xFFF0) == TwoByteProfile;

    /// <summary>Finds the element with this id in the extension data of a packet.</summary>
    public static bool TryFind(ushort profile, ReadOnlySpan<byte> data, int id, out ReadOnlySpan<byte> element)
    {
        element = default;
        int i = 0;
        if (IsOneByte(profile))
        {
            while (i < data.Length)
            {
                byte b = data[i];
                if (b == 0) { i++; continue; }          // padding
                // The low nibble holds the length minus one: 0x1B is id 1 with 12 bytes.
                int eid = b >> 4, len = (b & 0x0F) + 1;
                if (eid == 15) return false;             // reserved: stop reading
                // An element running past the end stops the search, so the slice below stays in
                // bounds.
                if (i + 1 + len > data.Length) return false;
                if (eid == id) { element = data.Slice(i + 1, len); return true; }
                i += 1 + len;
            }
        }
        else if (IsTwoByte(profile))
        {
            while (i < data.Length)
            {
                byte eid = data[i];
                if (eid == 0) { i++; continue; }
                // Padding is a lone byte, but an element needs a length byte too, so check that it
                // exists before reading it.
                if (i + 2 > data.Length) return false;
                int len = data[i + 1];
                if (i + 2 + len > data.Length) return false;
                if (eid == id) { element = data.Slice(i + 2, len); return true; }
                i += 2 + len;
            }
        }
        // Reached when the data ends without a match, or when the profile is neither form.
        return false;
    }

    /// <summary>Writes one one-byte-form element; returns the bytes written.</summary>
    public static int WriteOneByte(Span<byte> destination, int id, ReadOnlySpan<byte> data)
    {
        if (id is < 1 or > 14) throw new ArgumentOutOfRangeException(nameof(id), "one-byte extension ids are 1..14");
        if (data.Length is < 1 or > OneByteMaxLength) throw new ArgumentException("one-byte extension elements carry 1..16 bytes", nameof(data));
        destination[0] = (byte)((id << 4) | (data.Length - 1));
        data.CopyTo(destination[1..]);
        return 1 + data.Length;
    }

    /// <summary>Writes one two-byte-form element; returns the bytes written.</summary>
    public static int WriteTwoByte(Span<byte> destination, int id, ReadOnlySpan<byte> data)
    {
        // Id 0 is refused because TryFind skips a zero id byte as padding.
        if (id is < 1 or > 255) throw new ArgumentOutOfRangeException(nameof(id), "two-byte extension ids are 1..255");
        if (data.Length > TwoByteMaxLength) throw new ArgumentException("two-byte extension elements carry at most 255 bytes", nameof(data));
        destination[0] = (byte)id;
        // Empty data is allowed here and gives a two-byte element with length 0.
        destination[1] = (byte)data.Length;
        data.CopyTo(destination[2..]);
        return 2 + data.Length;
    }
}
