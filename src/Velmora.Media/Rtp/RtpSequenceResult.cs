namespace Velmora.Media.Rtp;

/// <summary>How a packet's sequence number relates to the ones seen before.</summary>
public enum RtpSequenceResult
{
    /// <summary>The first packet of the stream (or after <see cref="RtpSequenceTracker.Reset"/>).</summary>
    First,
    /// <summary>The next number: nothing missing.</summary>
    InOrder,
    /// <summary>Ahead of the next number: the packets in between are missing (so far).</summary>
    Gap,
    /// <summary>The same number as the newest packet.</summary>
    Duplicate,
    /// <summary>Older than the newest packet: reordered or late.</summary>
    Late,
    /// <summary>A jump too large to be loss: the sender restarted its numbering; the tracker re-based on it.</summary>
    Restart,
}
