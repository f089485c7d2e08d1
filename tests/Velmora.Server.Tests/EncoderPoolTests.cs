using Velmora.Media.Link;
using Velmora.Server.Link;

namespace Velmora.Server.Tests;

public class EncoderPoolTests
{
    // Pictures freed and allocated again for every link left the native allocator's arenas growing
    // a few MiB a link: they travel with their encoder instead.
    [Fact]
    public void AnEncoderComesBackOutWithItsPicturesAndItsFrameCount()
    {
        var settings = StreamSettings.From(new LinkProfile { VideoWidth = 320, VideoHeight = 160, SupportedVideoCodecs = ["video/avc"] },
            ServerOptions.Parse([]), canEncodeH265: false);
        using var pool = new EncoderPool();
        var (encoder, frames, pts) = pool.Take(settings);
        Assert.Equal((EncoderPool.FramesPerEncoder, 0L), (frames.Length, pts));
        Assert.All(frames, f => Assert.Equal(320, f.Width));

        pool.Return(settings, encoder, frames, 42);
        var again = pool.Take(settings);
        Assert.Same(encoder, again.Encoder);
        Assert.Equal(frames, again.Frames);
        Assert.Equal((42L, 1), (again.NextPts, pool.Open));

        pool.Discard(again.Encoder, again.Frames, dispose: true);
        Assert.Equal((0, 0), (pool.Open, pool.IdleCount));
    }
}
