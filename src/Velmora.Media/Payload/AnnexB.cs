namespace Velmora.Media.Payload;

/// <summary>Annex-B byte streams: NAL units separated by 00 00 01 / 00 00 00 01 start codes.</summary>
public static class AnnexB
{
    public static ReadOnlySpan<byte> StartCode => [0, 0, 0, 1];

    /// <summary>The NAL units of an Annex-B buffer, without their start codes.</summary>
    public static NalUnitEnumerator EnumerateNalUnits(ReadOnlySpan<byte> stream) => new(stream);

    /// <summary>Index of the next start code at or after <paramref name="from"/> and its length (3 or 4), or -1.</summary>
    public static int FindStartCode(ReadOnlySpan<byte> s, int from, out int length)
    {
        length = 0;
        if (from >= s.Length) return -1;
        int k = s[from..].IndexOf(ThreeByteStartCode); // vectorised search
        if (k < 0) return -1;
        int i = from + k;
        if (i > from && s[i - 1] == 0) { length = 4; return i - 1; }
        length = 3;
        return i;
    }

    private static ReadOnlySpan<byte> ThreeByteStartCode => [0, 0, 1];

    /// <summary>Bytes of a NAL unit header: 1 for H.264, 2 for H.265.</summary>
    public static int NalHeaderSize(NalCodec codec) => codec == NalCodec.H264 ? 1 : 2;

    /// <summary>H.264 nal_unit_type of a NAL unit (first byte & 0x1F).</summary>
    public static int H264Type(ReadOnlySpan<byte> nal) => nal.IsEmpty ? -1 : nal[0] & 0x1F;

    /// <summary>H.265 nal_unit_type of a NAL unit ((first byte >> 1) & 0x3F).</summary>
    public static int H265Type(ReadOnlySpan<byte> nal) => nal.IsEmpty ? -1 : (nal[0] >> 1) & 0x3F;

    public static int NalType(NalCodec codec, ReadOnlySpan<byte> nal) => codec == NalCodec.H264 ? H264Type(nal) : H265Type(nal);

    /// <summary>An IDR slice (H.264 type 5) or an IRAP picture (H.265 types 16..23).</summary>
    public static bool IsKeyFrameNal(NalCodec codec, ReadOnlySpan<byte> nal)
    {
        int t = NalType(codec, nal);
        return codec == NalCodec.H264 ? t == 5 : t is >= 16 and <= 23;
    }

    /// <summary>SPS/PPS (H.264 7, 8) or VPS/SPS/PPS (H.265 32, 33, 34).</summary>
    public static bool IsParameterSetNal(NalCodec codec, ReadOnlySpan<byte> nal)
    {
        int t = NalType(codec, nal);
        return codec == NalCodec.H264 ? t is 7 or 8 : t is 32 or 33 or 34;
    }

    /// <summary>Whether an access unit (Annex-B) holds a key-frame picture.</summary>
    public static bool ContainsKeyFrame(NalCodec codec, ReadOnlySpan<byte> accessUnit)
    {
        foreach (var nal in EnumerateNalUnits(accessUnit))
            if (IsKeyFrameNal(codec, nal)) return true;
        return false;
    }

    /// <summary>Writes the NAL units with 4-byte start codes; returns the bytes written.</summary>
    public static int Write(Span<byte> destination, IEnumerable<byte[]> nalUnits)
    {
        int at = 0;
        foreach (var n in nalUnits)
        {
            StartCode.CopyTo(destination[at..]);
            n.CopyTo(destination[(at + 4)..]);
            at += 4 + n.Length;
        }
        return at;
    }

    public static byte[] Join(IEnumerable<byte[]> nalUnits)
    {
        var list = nalUnits as IReadOnlyCollection<byte[]> ?? nalUnits.ToList();
        var bytes = new byte[list.Sum(n => 4 + n.Length)];
        Write(bytes, list);
        return bytes;
    }
}
