namespace Velmora.Media.Link;

/// <summary>
/// The payload types the reference server offers. A client reads the types from the SDP and
/// does not depend on these numbers; they are fixed so that both sides and their tests agree.
/// </summary>
public static class LinkPayloadTypes
{
    public const byte H264 = 96;
    /// <summary>Retransmissions (RFC 4588) of H.264, on the payload type after its own.</summary>
    public const byte H264Rtx = 97;
    public const byte H265 = 98;
    /// <summary>Retransmissions (RFC 4588) of H.265, on the payload type after its own.</summary>
    public const byte H265Rtx = 99;
    public const byte Input = 100;
    public const byte Opus = 111;
}
