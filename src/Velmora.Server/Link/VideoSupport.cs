using Velmora.Media.Codec;
using Velmora.Media.Payload;

namespace Velmora.Server.Link;

/// <summary>What this machine can encode, and the makers of each link's encoder and video streamer.</summary>
public sealed class VideoSupport
{
    readonly ServerLog _log;

    VideoSupport(ServerLog log, bool available, bool h265)
    {
        _log = log;
        Available = available;
        CanEncodeH265 = h265;
    }

    public bool Available { get; }

    /// <summary>The encoders links share.</summary>
    public EncoderPool Encoders { get; } = new();
    public bool CanEncodeH265 { get; }

    /// <summary>Looks for libavcodec and its encoders once, at start-up, and says what it found.</summary>
    public static VideoSupport Detect(ServerLog log)
    {
        if (!FFmpegLibrary.TryLoad(out string error))
        {
            log.Write("no video: libavcodec is not available (" + error + "); install libavcodec59 libavutil57 libswscale6");
            return new VideoSupport(log, false, false);
        }
        if (!FFmpegLibrary.HasEncoder("libx264"))
        {
            log.Write("no video: this libavcodec has no libx264 encoder");
            return new VideoSupport(log, false, false);
        }
        bool h265 = FFmpegLibrary.HasEncoder("libx265");
        log.Write($"video encoders: libx264{(h265 ? ", libx265" : "")} ({FFmpegLibrary.LoadedSet})");
        return new VideoSupport(log, true, h265);
    }

    /// <summary>
    /// The video's fmtp parameters for the SDP: known per settings, worked out on a pooled
    /// encoder the first time. Null without video, or when working it out fails (logged).
    /// </summary>
    public string? DescribeFmtp(StreamSettings settings, int linkNumber)
    {
        if (!Available) return null;
        try { return Encoders.Fmtp(settings, settings.Codec == VideoCodec.H265 ? NalCodec.H265 : NalCodec.H264, TimeSpan.FromSeconds(5)); }
        catch (Exception e) when (e is FFmpegException or DllNotFoundException or ArgumentException)
        {
            _log.Write($"link {linkNumber} has no video: {e.Message}");
            return null;
        }
    }

    public IVideoStreamer? CreateStreamer(LinkSession session, MediaTrack track) =>
        Available ? VideoStreamer.TryCreate(session, track, _log, Encoders) : null;
}
