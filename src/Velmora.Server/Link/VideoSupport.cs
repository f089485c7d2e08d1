using Velmora.Media.Codec;
using Velmora.Media.Payload;

namespace Velmora.Server.Link;

/// <summary>What this machine can encode, and the makers of each link's encoder and video streamer.</summary>
public sealed class VideoSupport
{
    private readonly ServerLog _log;

    private VideoSupport(ServerLog log, bool available, bool h265)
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

    private int _h265DeclinedSaid;

    /// <summary>
    /// Says, once per run, that a link that preferred H.265 gets H.264 because x265 would not
    /// keep its rate at its size here.
    /// </summary>
    public void ReportH265Declined(StreamSettings settings, int linkNumber)
    {
        if (Interlocked.Exchange(ref _h265DeclinedSaid, 1) != 0) return;
        double asked = (double)settings.Width * settings.Height * settings.FrameRate / 1e6;
        _log.Write(FormattableString.Invariant(
            $"link {linkNumber} asked for H.265 at {settings.Width}x{settings.Height} and {settings.FrameRate:0.##} fps ({asked:0} Mpixel/s); ")
            + FormattableString.Invariant(
            $"x265 keeps up only to {StreamSettings.H265MaxPixelsPerSecond / 1e6:0} Mpixel/s here (1920x960 at 72 fps, about 11 ms a frame; 3200x1600 reaches 33-45 fps), ")
            + "so H.264 is sent, which holds that rate (5-6 ms a frame at 3200x1600); said once");
    }

    public IVideoStreamer? CreateStreamer(LinkSession session, MediaTrack track) =>
        Available ? VideoStreamer.TryCreate(session, track, _log, Encoders) : null;
}
