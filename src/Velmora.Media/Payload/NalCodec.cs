namespace Velmora.Media.Payload;

/// <summary>The NAL-unit video codecs carried over RTP.</summary>
public enum NalCodec
{
    /// <summary>H.264, RFC 6184 (1-byte NAL header).</summary>
    H264,
    /// <summary>H.265, RFC 7798 (2-byte NAL header).</summary>
    H265,
}
