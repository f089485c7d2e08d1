using Velmora.Media.Codec;
using Velmora.Media.Payload;

namespace Velmora.Media.Tests.Payload;

/// <summary>The receive side of the interop tests: reassembled access units through a real decoder.</summary>
internal static class ReceivedVideo
{
    /// <summary>Decodes every access unit the depacketizer has ready; each must be accepted and decode to the expected size. Returns the pictures decoded.</summary>
    public static int DecodeReady(NalDepacketizer depay, VideoDecoder dec, VideoFrame frame, (int Width, int Height) size)
    {
        int decoded = 0;
        while (depay.TryTake(out var au))
        {
            using (au)
            {
                Assert.Equal(CodecStatus.Ok, dec.SendPacket(au!.Span));
                while (dec.ReceiveFrame(frame) == CodecStatus.Ok)
                {
                    Assert.Equal(size, (frame.Width, frame.Height));
                    decoded++;
                }
            }
        }

        return decoded;
    }
}
