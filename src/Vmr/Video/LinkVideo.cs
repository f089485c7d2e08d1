using Vmr.Link;

namespace Vmr.Video;

/// <summary>A link's video pipeline, for the engine, the render routines and the statistics.</summary>
internal static class LinkVideo
{
    extension(RtspLink link)
    {
        /// <summary>The video stream's pipeline; null before the set-up or when the link has no video.</summary>
        public VideoPipeline? Video => link.Receiver<VideoPipeline>();
    }
}
