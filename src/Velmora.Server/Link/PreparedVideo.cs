using Velmora.Media.Codec;
using Velmora.Media.Payload;

namespace Velmora.Server.Link;

/// <summary>
/// The encoder of a link opened when the link is described: one key frame is encoded at once so
/// that the SDP can name the parameter sets (and profile and level) the stream will really use.
/// The video streamer then takes the same encoder over.
/// </summary>
public sealed class PreparedVideo : IDisposable
{
    VideoEncoder? _encoder;

    PreparedVideo(StreamSettings settings, VideoEncoder encoder, string fmtp)
    {
        Settings = settings;
        _encoder = encoder;
        Fmtp = fmtp;
    }

    public StreamSettings Settings { get; }

    /// <summary>The fmtp parameters of the video (parameter sets, and for H.264 the packetization mode and profile-level-id).</summary>
    public string Fmtp { get; }

    public static PreparedVideo? TryOpen(StreamSettings settings, ServerLog log, int linkNumber)
    {
        VideoEncoder? encoder = null;
        try
        {
            encoder = VideoEncoder.Open(VideoStreamer.EncoderOptions(settings));
            using var frame = encoder.CreateFrame();
            frame.MakeWritable();
            frame.GetPlane(0).Fill(16);
            frame.GetPlane(1).Fill(128);
            frame.GetPlane(2).Fill(128);
            frame.Pts = 0;
            if (encoder.SendFrame(frame, forceKeyFrame: true) == CodecStatus.Error) throw new FFmpegException(encoder.LastError ?? "encoding failed");
            using var packet = new EncodedPacket();
            var codec = settings.Codec == VideoCodec.H265 ? NalCodec.H265 : NalCodec.H264;
            string fmtp = "";
            if (encoder.ReceivePacket(packet) == CodecStatus.Ok) fmtp = ParameterSets.BuildFmtp(codec, packet.Data);
            while (encoder.ReceivePacket(packet) == CodecStatus.Ok) { }
            return new PreparedVideo(settings, encoder, fmtp);
        }
        catch (Exception e) when (e is FFmpegException or DllNotFoundException or ArgumentException)
        {
            encoder?.Dispose();
            log.Write($"link {linkNumber} has no video: {e.Message}");
            return null;
        }
    }

    /// <summary>Hands the encoder over (once); its next frame number is 1.</summary>
    public VideoEncoder? Take() => Interlocked.Exchange(ref _encoder, null);

    public void Dispose() => Take()?.Dispose();
}
