namespace Velmora.Media.Codec;

/// <summary>How a <see cref="VideoEncoder"/> is opened. Generic settings go by AVOption name.</summary>
public sealed class VideoEncoderOptions
{
    public string CodecName { get; init; } = "libx264";
    public required int Width { get; init; }
    public required int Height { get; init; }
    public string PixelFormat { get; init; } = "yuv420p";
    /// <summary>Frames per second; the time base is 1/FrameRate, so pts counts frames.</summary>
    public int FrameRate { get; init; } = 60;
    /// <summary>Target bit rate ("b"), bits per second.</summary>
    public long Bitrate { get; init; } = 10_000_000;
    /// <summary>"maxrate"; null leaves the codec's default.</summary>
    public long? MaxRate { get; init; }
    /// <summary>"bufsize" in bits; null leaves the codec's default.</summary>
    public long? BufferSize { get; init; }
    /// <summary>"g": frames between key frames.</summary>
    public int GopSize { get; init; } = 240;
    /// <summary>"bf": 0 so that no frame waits for a later one.</summary>
    public int MaxBFrames { get; init; }
    /// <summary>"slices": slices per frame (0 leaves it to the encoder; x264 with zerolatency makes one per thread).</summary>
    public int Slices { get; init; }
    /// <summary>"threads": 0 lets the encoder choose.</summary>
    public int Threads { get; init; }

    /// <summary>
    /// Encoder-private options given through the dictionary of avcodec_open2, e.g. preset,
    /// tune, profile for libx264. An option the encoder does not take fails the open.
    /// </summary>
    public IReadOnlyDictionary<string, string> PrivateOptions { get; init; } = new Dictionary<string, string>
    {
        ["preset"] = "ultrafast",
        ["tune"] = "zerolatency",
    };

    /// <summary>Further AVCodecContext options by name.</summary>
    public IReadOnlyDictionary<string, string>? Options { get; init; }
}
