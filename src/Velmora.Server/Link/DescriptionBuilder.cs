using System.Globalization;
using Velmora.Media.Sdp;

namespace Velmora.Server.Link;

/// <summary>
/// The SDP of a link: video, Opus audio, the view attributes and, for clients that sent the
/// profile, the input stream. A plain RTSP player gets video and audio only: a data-less
/// application stream is one it cannot set up or play.
/// </summary>
public static class DescriptionBuilder
{
    public const byte H264PayloadType = 96, H265PayloadType = 98, OpusPayloadType = 111, InputPayloadType = 100;
    /// <summary>Retransmissions (RFC 4588) of H.264 and H.265, each on the payload type after its own.</summary>
    public const byte H264RtxPayloadType = 97, H265RtxPayloadType = 99;
    /// <summary>How long sent video packets are kept for retransmission (the fmtp rtx-time).</summary>
    public const int RtxTimeMillis = 500;
    public const string FrameInfoExtension = "urn:x-velmora:frame-info";

    /// <summary>Where the engine draws the volumetric picture: centre x y z and size w h in metres.</summary>
    public const string VolumeQuad = "quad 0 1.5 2 1 1";

    /// <param name="videoFmtp">The video's fmtp parameters (parameter sets) when an encoder is ready, else null.</param>
    /// <param name="withInput">Whether to offer the input stream (the client sent the profile).</param>
    public static string Build(StreamSettings s, string serverAddress, bool transparent, ulong sessionVersion, string? videoFmtp = null, bool withInput = true)
    {
        var inv = CultureInfo.InvariantCulture;
        var sdp = new SessionDescription
        {
            Origin = $"- {sessionVersion.ToString(inv)} 1 IN {(serverAddress.Contains(':') ? "IP6" : "IP4")} {serverAddress}",
            SessionName = "velmora-server",
        };
        sdp.AddAttribute("control", "*");
        sdp.AddAttribute("range", "npt=now-");
        sdp.Transparent = transparent;
        sdp.Volumetric = s.Volumetric;
        sdp.Layout = s.Stereo ? SdpLayout.SideBySide : SdpLayout.Mono;
        if (s.Volumetric) sdp.AddAttribute("x-velmora-volume", VolumeQuad);

        bool h265 = s.Codec == VideoCodec.H265;
        byte vpt = h265 ? H265PayloadType : H264PayloadType;
        byte rtx = h265 ? H265RtxPayloadType : H264RtxPayloadType;
        var video = new MediaDescription("video", 0, "RTP/AVP", [vpt.ToString(inv), rtx.ToString(inv)]) { Connection = "IN IP4 0.0.0.0" };
        video.Bandwidths.Add("AS:" + (s.MaxBitrate / 1000).ToString(inv));
        video.AddRtpMap(new SdpRtpMap(vpt, h265 ? "H265" : "H264", 90000));
        if (!string.IsNullOrEmpty(videoFmtp)) video.AddFmtp(vpt, videoFmtp);
        else if (!h265) video.AddFmtp(vpt, "packetization-mode=1");
        // Lost packets are asked for by generic NACK and come back on their own payload type;
        // players that do not know RTX drop that payload type.
        video.AddRtpMap(new SdpRtpMap(rtx, "rtx", 90000));
        video.AddFmtp(rtx, $"apt={vpt.ToString(inv)};rtx-time={RtxTimeMillis.ToString(inv)}");
        video.AddAttribute("rtcp-fb", "* nack");
        video.AddAttribute("rtcp-fb", "* nack pli");
        video.AddAttribute("framerate", s.FrameRate.ToString("0.###", inv));
        video.AddAttribute("x-dimensions", $"{s.Width.ToString(inv)},{s.Height.ToString(inv)}");
        video.AddAttribute("extmap", "1 " + FrameInfoExtension);
        video.Control = "stream=0";
        sdp.Media.Add(video);

        var audio = new MediaDescription("audio", 0, "RTP/AVP", [OpusPayloadType.ToString(inv)]) { Connection = "IN IP4 0.0.0.0" };
        audio.AddRtpMap(new SdpRtpMap(OpusPayloadType, "opus", 48000, 2));
        audio.AddFmtp(OpusPayloadType, "sprop-stereo=1;stereo=1;minptime=10");
        audio.AddAttribute("ptime", "10");
        audio.Control = "stream=1";
        sdp.Media.Add(audio);
        if (!withInput) return sdp.ToString();

        var input = new MediaDescription("application", 0, "RTP/AVP", [InputPayloadType.ToString(inv)]) { Connection = "IN IP4 0.0.0.0" };
        input.AddRtpMap(new SdpRtpMap(InputPayloadType, "x-velmora-input", 1000));
        input.AddAttribute("sendrecv");
        input.Control = "stream=2";
        sdp.Media.Add(input);
        return sdp.ToString();
    }
}
