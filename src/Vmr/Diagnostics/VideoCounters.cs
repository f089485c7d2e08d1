namespace Vmr.Diagnostics;

/// <summary>
/// What the video stream of the current link went through since it started: pictures shown
/// and broken, packets recovered by retransmission or given up, and key frames asked for.
/// </summary>
public readonly record struct VideoCounters
{
    /// <summary>Pictures decoded and handed to the render thread.</summary>
    public long Presented { get; init; }
    /// <summary>Pictures that could not be shown: missing or malformed data, or a failed decode.</summary>
    public long Broken { get; init; }
    /// <summary>Intact pictures dropped while waiting for a key frame after a broken one.</summary>
    public long Skipped { get; init; }
    /// <summary>Missing packets that came back as retransmissions in time.</summary>
    public long Retransmitted { get; init; }
    /// <summary>Missing packets waited for in vain and skipped.</summary>
    public long GivenUp { get; init; }
    /// <summary>Key-frame requests (RTCP PLI) sent.</summary>
    public long KeyFrameRequests { get; init; }
    /// <summary>Generic NACK packets sent, and the packet numbers they asked for.</summary>
    public long NacksSent { get; init; }
    public long PacketsAskedFor { get; init; }
    /// <summary>Packets that came after their place was given up, and packets received twice.</summary>
    public long Late { get; init; }
    public long Duplicates { get; init; }
    /// <summary>Packets that carried nothing (empty, padding only, another payload type), dropped without harm.</summary>
    public long Discarded { get; init; }
    /// <summary>Packets of other sources dropped, and changes of the followed source.</summary>
    public long StrayPackets { get; init; }
    public long SourceChanges { get; init; }
    /// <summary>The reorder window and the retransmission round trip now, in microseconds.</summary>
    public long ReorderWindowMicros { get; init; }
    public long RoundTripMicros { get; init; }
    /// <summary>The longest a packet was missing before its retransmission arrived, from the gap showing, in microseconds.</summary>
    public long LongestRecoveryMicros { get; init; }
    /// <summary>RFC 3550 interarrival jitter now, in microseconds.</summary>
    public long JitterMicros { get; init; }
}
