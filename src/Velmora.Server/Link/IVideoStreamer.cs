namespace Velmora.Server.Link;

/// <summary>Renders, encodes and sends a link's video while it plays.</summary>
public interface IVideoStreamer : IDisposable
{
    /// <summary>RTP timestamp the next frame will carry (for RTP-Info).</summary>
    uint NextTimestamp { get; }
    void Play();
    void Pause();
    /// <summary>The client lost a picture: the next frame is a key frame.</summary>
    void RequestKeyFrame();
    /// <summary>The client misses these packets (a generic NACK): send the ones still kept again, as RTX.</summary>
    void Retransmit(IReadOnlyList<ushort> sequenceNumbers);
    /// <summary>A new bit rate (bits per second) from the client, within min..max.</summary>
    void SetBitrate(int min, int start, int max);
}
