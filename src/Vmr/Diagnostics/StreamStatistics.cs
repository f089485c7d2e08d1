namespace Vmr.Diagnostics;

/// <summary>
/// What the engine knows of the stream it plays, at one moment: totals since the link started
/// and the capture-to-present latency of the last presented frames. Rates come from two
/// snapshots (<see cref="RatesSince"/>), so a log line every few seconds and an overlay read
/// every frame use the same figures.
/// </summary>
public readonly record struct StreamStatistics
{
    /// <summary>Engine clock when taken, microseconds since the Unix epoch.</summary>
    public long TakenMicros { get; init; }
    /// <summary>The link these figures are of (a new link starts its totals at zero).</summary>
    public int LinkId { get; init; }
    public bool Playing { get; init; }
    /// <summary>"H264", "H265", or empty when the link has no video (null in a default value).</summary>
    public string Codec { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>"UDP" or "TCP" (interleaved on the RTSP connection).</summary>
    public string Transport { get; init; }

    public long DecodedFrames { get; init; }
    /// <summary>Frames drawn and closed by the end-of-frame routine (all links since the engine started).</summary>
    public long PresentedFrames { get; init; }
    /// <summary>Access units dropped before decoding (decoder behind, waiting for a key frame) or failing to decode.</summary>
    public long DroppedFrames { get; init; }
    /// <summary>Frames the depacketizer could not complete (lost or malformed packets).</summary>
    public long BrokenFrames { get; init; }
    public long KeyFrameRequests { get; init; }
    /// <summary>RTP packets of the video and audio streams never received.</summary>
    public long LostPackets { get; init; }
    /// <summary>RTP bytes received on the video stream.</summary>
    public long VideoBytes { get; init; }

    /// <summary>The video receive path's own counters (retransmissions, losses given up, NACKs, jitter).</summary>
    public VideoCounters Video { get; init; }

    /// <summary>Latency samples behind the percentiles (0: the server sends no capture times).</summary>
    public int LatencySamples { get; init; }
    public double LatencyP50Milliseconds { get; init; }
    public double LatencyP99Milliseconds { get; init; }

    /// <summary>Decoded frames per second and video bits per second since <paramref name="earlier"/> (of the same link).</summary>
    public (double FramesPerSecond, double BitsPerSecond) RatesSince(in StreamStatistics earlier)
    {
        var seconds = (TakenMicros - earlier.TakenMicros) / 1e6;
        if (seconds <= 0 || earlier.LinkId != LinkId) return (0, 0);
        return ((DecodedFrames - earlier.DecodedFrames) / seconds, (VideoBytes - earlier.VideoBytes) * 8 / seconds);
    }
}
