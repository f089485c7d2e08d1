using Velmora.Media.Codec;
using Velmora.Media.Input;
using Velmora.Media.Payload;

namespace Velmora.Media.Link;

/// <summary>The encoding names of the link's streams in SDP rtpmaps, and the codecs' media types.</summary>
public static class LinkCodecs
{
    public const string H264 = "H264";
    public const string H265 = "H265";
    public const string Opus = OpusPayload.EncodingName;
    public const string Input = InputWireFormat.EncodingName;
    /// <summary>Retransmission streams (RFC 4588).</summary>
    public const string Rtx = "rtx";

    /// <summary>The media type a client lists in its profile for H.264.</summary>
    public const string AvcMimeType = CodecSupport.AvcMimeType;

    /// <summary>The media type a client lists in its profile for H.265.</summary>
    public const string HevcMimeType = CodecSupport.HevcMimeType;
}
