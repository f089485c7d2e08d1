namespace Velmora.Media.Codec;

/// <summary>How a <see cref="VideoDecoder"/> is opened.</summary>
public sealed class VideoDecoderOptions
{
    /// <summary>Decoder threads; 0 lets libavcodec choose.</summary>
    public int Threads { get; init; }

    /// <summary>
    /// Slice threading with the low_delay flag: every packet gives its frame at once. Frame
    /// threading would hold back one frame per thread, so it is never used for streaming.
    /// </summary>
    public bool LowDelay { get; init; } = true;

    /// <summary>Further AVCodecContext options by name, set before opening.</summary>
    public IReadOnlyDictionary<string, string>? Options { get; init; }
}
