namespace Velmora.Media.Rtp;

/// <summary>RTCP packet types (RFC 3550, RFC 4585).</summary>
public static class RtcpPacketType
{
    public const byte SenderReport = 200;
    public const byte ReceiverReport = 201;
    public const byte SourceDescription = 202;
    public const byte Goodbye = 203;
    public const byte Application = 204;
    /// <summary>Transport-layer feedback (generic NACK, ...).</summary>
    public const byte TransportFeedback = 205;
    /// <summary>Feedback about the payload (PLI, FIR, ...).</summary>
    public const byte PayloadFeedback = 206;

    /// <summary>Feedback message type of a Picture Loss Indication within <see cref="PayloadFeedback"/>.</summary>
    public const byte PliFormat = 1;

    /// <summary>Feedback message type of a generic NACK within <see cref="TransportFeedback"/>.</summary>
    public const byte NackFormat = 1;
}
