/*
 * Makes test streams whose pictures can be rebuilt from their index alone, so a test can compare
 * decoded output with the input. Encode draws each picture with Fill into one reused frame, sends
 * it and collects the packets at once, copying their bytes because the packet object is reused
 * too.
 */
using Velmora.Media.Codec;

namespace Velmora.Media.Tests.Codec;

/// <summary>Encodes a few moving I420 test pictures, for the codec and payload tests.</summary>
internal static class SyntheticVideo
{
    public static void Fill(VideoFrame frame, int index)
    {
        // The encoder may still refer to the buffer from the previous send, so the frame needs a
        // private one before drawing.
        frame.MakeWritable();
        int w = frame.Width, h = frame.Height;
        var y = frame.GetPlane(0);
        int ys = frame.GetStride(0);
        for (int row = 0; row < h; row++)
        {
            // Luma stays within 16 to 143. The diagonal ramp shifts by 8 per picture: the top left
            // pixel is 16, then 24.
            for (int col = 0; col < w; col++)
                y[row * ys + col] = (byte)(16 + ((col + row + index * 8) & 0x7F));
        }

        for (int p = 1; p <= 2; p++)
            frame.GetPlane(p).Fill((byte)(p == 1 ? 90 + index : 160 - index));
        frame.Pts = index;
    }

    /// <summary>Access units (Annex-B) of <paramref name="count"/> frames, the first an IDR.</summary>
    public static List<(byte[] Data, bool Key)> Encode(int width, int height, int count, string codec = "libx264", int slices = 0, IReadOnlySet<int>? forceKeyAt = null)
    {
        var priv = new Dictionary<string, string> { ["preset"] = "ultrafast", ["tune"] = "zerolatency" };
        if (codec == "libx265") priv["x265-params"] = "log-level=error";
        using var enc = VideoEncoder.Open(new VideoEncoderOptions
        {
            CodecName = codec, Width = width, Height = height, FrameRate = 30, Bitrate = 1_000_000, GopSize = 1000, Slices = slices, Threads = slices > 0 ? slices : 0,
            PrivateOptions = priv,
        });
        using var frame = enc.CreateFrame();
        using var packet = new EncodedPacket();
        var list = new List<(byte[], bool)>();
        for (int i = 0; i < count; i++)
        {
            Fill(frame, i);
            Assert.Equal(CodecStatus.Ok, enc.SendFrame(frame, forceKeyAt?.Contains(i) == true));
            while (enc.ReceivePacket(packet) == CodecStatus.Ok) list.Add((packet.Data.ToArray(), packet.IsKeyFrame));
        }
        // Ending the stream releases any packets the encoder still holds.
        enc.SendEndOfStream();
        while (enc.ReceivePacket(packet) == CodecStatus.Ok) list.Add((packet.Data.ToArray(), packet.IsKeyFrame));
        return list;
    }
}
