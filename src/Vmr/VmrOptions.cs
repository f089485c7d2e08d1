namespace Vmr;

/// <summary>
/// Engine settings that are not part of the native interface. Defaults suit a headset on a
/// local network; tests shorten the times. Read when a link starts.
/// </summary>
public sealed class VmrOptions
{
    /// <summary>An RTSP request left unanswered this long ends the link ("Disconnected").</summary>
    public TimeSpan ResponseTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Bound on the TCP connect.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Interval of the GET_PARAMETER keep-alive that also detects a server that stopped answering.</summary>
    public TimeSpan KeepAliveInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Carry RTP interleaved on the RTSP connection from the start instead of trying UDP first.</summary>
    public bool ForceTcp { get; set; } = string.Equals(Environment.GetEnvironmentVariable("VELMORA_VMR_TRANSPORT"), "tcp", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The longest the reorder window grows to: a missing packet is waited for a few times the
    /// measured jitter, up to this (with retransmission, also through its retransmission tries).
    /// </summary>
    public TimeSpan ReorderWait { get; set; } = TimeSpan.FromMilliseconds(60);

    /// <summary>
    /// No RTP or RTCP on any stream for this long while playing ends the link ("no media for N s");
    /// zero turns the check off. VELMORA_VMR_MEDIA_TIMEOUT (seconds) sets it from outside.
    /// </summary>
    public TimeSpan MediaTimeout { get; set; } = MediaTimeoutFromEnvironment() ?? TimeSpan.FromSeconds(5);

    private static TimeSpan? MediaTimeoutFromEnvironment() =>
        double.TryParse(Environment.GetEnvironmentVariable("VELMORA_VMR_MEDIA_TIMEOUT"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= 0 && s < 86400
            ? TimeSpan.FromSeconds(s) : null;

    /// <summary>Largest amount of decoded audio kept ahead of the audio thread; more is dropped to bound the latency.</summary>
    public TimeSpan MaxAudioLatency { get; set; } = TimeSpan.FromMilliseconds(120);
}
