using Velmora.Media.Codec;
using Velmora.Media.Link;
using Velmora.Media.Payload;
using Velmora.Server.Link;

namespace Velmora.Server.Tests;

public class EncoderSettingsTests
{
    [Theory]
    [InlineData("video/avc", NalCodec.H264)]
    [InlineData("video/hevc", NalCodec.H265)]
    public void EveryFrameComesOutAtOnceAndKeyFramesComeOnRequest(string codec, NalCodec nal)
    {
        var settings = StreamSettings.From(new LinkProfile { VideoWidth = 640, VideoHeight = 320, SupportedVideoCodecs = [codec] },
            ServerOptions.Parse([]), canEncodeH265: true);
        using var encoder = VideoEncoder.Open(VideoStreamer.EncoderOptions(settings));
        using var frame = encoder.CreateFrame();
        using var packet = new EncodedPacket();
        var keys = new List<bool>();
        for (int i = 0; i < 8; i++)
        {
            frame.MakeWritable();
            frame.GetPlane(0).Fill((byte)(40 + 10 * i));
            frame.GetPlane(1).Fill(128);
            frame.GetPlane(2).Fill(128);
            frame.Pts = i;
            Assert.Equal(CodecStatus.Ok, encoder.SendFrame(frame, forceKeyFrame: i is 0 or 5));
            Assert.Equal(CodecStatus.Ok, encoder.ReceivePacket(packet));   // no frame is held back
            Assert.Equal(i, packet.Pts);
            keys.Add(AnnexB.ContainsKeyFrame(nal, packet.Data));
            if (nal == NalCodec.H264 && i == 0)
            {
                int slices = 0;
                foreach (var n in AnnexB.EnumerateNalUnits(packet.Data)) if (AnnexB.H264Type(n) == 5) slices++;
                Assert.True(slices > 1, $"{slices} slice(s) in the key frame");
            }
        }
        Assert.Equal([true, false, false, false, false, true, false, false], keys);
    }
}
