/*
 * Probes libavcodec once, when the factory is built, and returns a delegate that makes one
 * streamer per link; the encoder check is not repeated for each link.
 */
using Velmora.Media.Codec;

namespace Velmora.Server.Link;

/// <summary>Makes the video streamer of each link, with the encoders this machine has.</summary>
public static class VideoStreamers
{
    public static Func<LinkSession, MediaTrack, IVideoStreamer?> Factory(ServerLog log, out bool canEncodeH265)
    {
        if (!FFmpegLibrary.TryLoad(out string error))
        {
            log.Write("no video: libavcodec is not available (" + error + "); install libavcodec59 libavutil57 libswscale6");
            canEncodeH265 = false;
            // The delegate itself is never null: without the library, each link gets a null
            // streamer instead.
            return (_, _) => null;
        }
        canEncodeH265 = FFmpegLibrary.HasEncoder("libx265");
        if (!FFmpegLibrary.HasEncoder("libx264")) log.Write("no video: this libavcodec has no libx264 encoder");
        log.Write($"video encoders: libx264{(canEncodeH265 ? ", libx265" : "")} ({FFmpegLibrary.LoadedSet})");
        return (session, track) => VideoStreamer.TryCreate(session, track, log);
    }
}
