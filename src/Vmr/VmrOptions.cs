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

    /// <summary>How long the jitter buffer waits for a missing packet before declaring it lost.</summary>
    public TimeSpan ReorderWait { get; set; } = TimeSpan.FromMilliseconds(30);

    /// <summary>Largest amount of decoded audio kept ahead of the audio thread; more is dropped to bound the latency.</summary>
    public TimeSpan MaxAudioLatency { get; set; } = TimeSpan.FromMilliseconds(120);
}
