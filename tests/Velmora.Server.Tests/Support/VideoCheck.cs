/*
 * Turns queued RTP packets into decoded frames: each packet goes through the depacketizer,
 * finished access units go to the decoder, and the decoder is emptied after each unit. The result
 * also gathers the frame infos and payload types seen on the way.
 */
using System.Collections.Concurrent;
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;

namespace Velmora.Server.Tests.Support;

/// <summary>Reassembles and decodes the video RTP a test received; bounded in time.</summary>
public static class VideoCheck
{
    /// <summary>
    /// Width and Height are those of the last decoded frame, or 0 if there was none.
    /// </summary>
    public sealed record Result(int Decoded, int Width, int Height, List<RtpFrameInfo> Infos, HashSet<int> PayloadTypes);

    public static Result Decode(BlockingCollection<byte[]> packets, NalCodec codec, int frames, TimeSpan timeout)
    {
        var depacketizer = new NalDepacketizer(codec);
        using var decoder = VideoDecoder.Open(codec == NalCodec.H264 ? "h264" : "hevc");
        using var frame = new VideoFrame();
        var infos = new List<RtpFrameInfo>();
        var types = new HashSet<int>();
        int decoded = 0, w = 0, h = 0;
        var until = DateTime.UtcNow + timeout;
        while (decoded < frames && DateTime.UtcNow < until)
        {
            // The short wait lets the loop check its deadline again even when no packets arrive.
            if (!packets.TryTake(out var p, TimeSpan.FromMilliseconds(200))) continue;
            if (!RtpHeader.TryParse(p, out var header)) continue;
            types.Add(header.PayloadType);
            depacketizer.Push(header, p);
            while (depacketizer.TryTake(out var au))
            {
                using (au)
                {
                    if (au!.FrameInfo is { } info) infos.Add(info);
                    decoder.SendPacket(au.Span);
                }
                // One unit may yield no frame or several, so the count can pass the number asked
                // for.
                while (decoder.ReceiveFrame(frame) == CodecStatus.Ok)
                {
                    decoded++;
                    w = frame.Width;
                    h = frame.Height;
                }
            }
        }
        // Running out of time does not throw; the caller has to check Decoded.
        return new Result(decoded, w, h, infos, types);
    }

    public static void Drain(BlockingCollection<byte[]> c)
    {
        // Removes what is queued at this moment without waiting; packets that arrive later stay.
        while (c.TryTake(out _)) { }
    }
}
