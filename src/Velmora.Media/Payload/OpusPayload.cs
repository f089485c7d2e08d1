namespace Velmora.Media.Payload;

/// <summary>
/// Opus over RTP (RFC 7587): the payload is one Opus packet, the clock is 48 kHz whatever the
/// coded bandwidth, and the SDP names it "opus/48000/2".
/// </summary>
public static class OpusPayload
{
    public const int ClockRate = 48000;
    public const string EncodingName = "opus";
    public const int Channels = 2;

    /// <summary>
    /// Samples per channel at 48 kHz in an Opus packet, from its TOC byte and frame count
    /// (RFC 6716 §3.1); -1 for a malformed packet. This is the RTP timestamp step.
    /// </summary>
    public static int GetSampleCount(ReadOnlySpan<byte> packet)
    {
        if (packet.IsEmpty) return -1;
        byte toc = packet[0];
        int config = toc >> 3;
        int frameSamples = config switch
        {
            < 12 => (config & 3) switch { 0 => 480, 1 => 960, 2 => 1920, _ => 2880 },   // SILK 10/20/40/60 ms
            < 16 => (config & 1) == 0 ? 480 : 960,                                   // hybrid 10/20 ms
            _ => (config & 3) switch { 0 => 120, 1 => 240, 2 => 480, _ => 960 },      // CELT 2.5/5/10/20 ms
        };
        int frames;
        switch (toc & 3)
        {
            case 0: frames = 1; break;
            case 1:
            case 2: frames = 2; break;
            default:
                if (packet.Length < 2) return -1;
                frames = packet[1] & 0x3F;
                if (frames == 0) return -1;
                break;
        }
        int total = frames * frameSamples;
        return total > 5760 ? -1 : total; // at most 120 ms per packet
    }
}
