namespace Vmr.Link;

/// <summary>What a link does with the packets of one of its streams (called on network threads).</summary>
internal interface IStreamReceiver : IDisposable
{
    /// <summary>One RTP packet as received; it must be copied if kept.</summary>
    void OnRtp(ReadOnlySpan<byte> packet, long arrivalMicros);

    /// <summary>Periodic work (lost-packet timeouts, reports); called at least every few tens of milliseconds.</summary>
    void Tick(long nowMicros);

    /// <summary>Control thread: the server answered PLAY (the stream starts or starts again).</summary>
    void OnPlay();

    /// <summary>Waits for the receiver's own threads to finish; true when none is left.</summary>
    bool WaitForThreads(TimeSpan timeout);
}
