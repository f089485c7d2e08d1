/*
 * Encodes a synthetic clip in the constructor, leaving its access units with their key flags in
 * Frames in output order. Packetize then turns one access unit into RTP packets. It is static and
 * keeps no state, so the caller carries the sequence number from frame to frame through the ref
 * parameter.
 */
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;

namespace Vmr.Tests.Support;

/// <summary>A short H.264 (libx264) or H.265 (libx265) clip, zero latency, and its RTP packets.</summary>
internal sealed class EncodedClip
{
    public List<(byte[] AccessUnit, bool Key)> Frames { get; } = new();

    public EncodedClip(int width, int height, int frames, int gop, bool hevc = false)
    {
        using var encoder = VideoEncoder.Open(new VideoEncoderOptions
        {
            CodecName = hevc ? "libx265" : "libx264", Width = width, Height = height, FrameRate = 30, Bitrate = 2_000_000, GopSize = gop,
            Slices = hevc ? 0 : 4,
        });
        using var frame = encoder.CreateFrame();
        using var packet = new EncodedPacket();
        var rnd = new Random(5);
        for (var i = 0; i < frames; i++)
        {
            // The encoder may still hold a reference to the buffer of the previous frame, so it
            // must be made writable before the planes are overwritten.
            frame.MakeWritable();
            var y = frame.GetPlane(0);
            // Luma stays within 16 to 222 (16 + 199 + 7), so the cast loses nothing. The pattern
            // shifts by 7 per frame, and the fixed seed repeats the same noise sequence.
            for (var k = 0; k < y.Length; k++) y[k] = (byte)(16 + ((k + i * 7) % 200) + rnd.Next(8));
            frame.GetPlane(1).Fill(128);
            frame.GetPlane(2).Fill((byte)(100 + i));
            frame.Pts = i;
            encoder.SendFrame(frame);
            while (encoder.ReceivePacket(packet) == CodecStatus.Ok) Frames.Add((packet.Data.ToArray(), packet.IsKeyFrame));
        }
        // Flushes the encoder, so that the loop below also collects packets it still held back.
        encoder.SendEndOfStream();
        while (encoder.ReceivePacket(packet) == CodecStatus.Ok) Frames.Add((packet.Data.ToArray(), packet.IsKeyFrame));
    }

    /// <summary>RTP packets of one frame (PT 96), the first carrying the frame info extension.</summary>
    public static List<byte[]> Packetize(byte[] accessUnit, ref ushort seq, uint timestamp, uint frameNumber, long captureMicros, bool hevc = false)
    {
        var list = new List<byte[]>();
        var p = new NalPacketizer(hevc ? NalCodec.H265 : NalCodec.H264, accessUnit, 1200);
        var pt = (byte)(hevc ? 98 : 96);
        var payload = new byte[1200];
        var first = true;
        while (p.TryNext(payload, out var length, out var last))
        {
            // The 64 spare bytes leave room for the RTP header, which is longer on the first
            // packet because of the extension. The unused tail is cut off below.
            var buf = new byte[64 + length];
            var info = new RtpFrameInfo(frameNumber, captureMicros);
            var h = first ? info.WriteHeader(buf, last, pt, seq++, timestamp, 0xABCD) : RtpHeader.Write(buf, last, pt, seq++, timestamp, 0xABCD);
            payload.AsSpan(0, length).CopyTo(buf.AsSpan(h));
            list.Add(buf[..(h + length)]);
            first = false;
        }
        return list;
    }
}
