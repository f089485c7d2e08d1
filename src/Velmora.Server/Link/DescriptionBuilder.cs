using System.Globalization;
using Velmora.Media.Link;
using Velmora.Media.Sdp;

namespace Velmora.Server.Link;

/// <summary>
/// The SDP of a link: video, Opus audio, the view attributes and, for clients that sent the
/// profile, the input stream. A plain RTSP player gets video and audio only: a data-less
/// application stream is one it cannot set up or play.
/// </summary>
public static class DescriptionBuilder
{
    /// <summary>How long sent video packets are kept for retransmission (the fmtp rtx-time).</summary>
    public const int RtxTimeMillis = 500;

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
        if (s.Volumetric) sdp.AddAttribute(LinkSdpAttributes.Volume, VolumeQuad.Default.Format());

        bool h265 = s.Codec == VideoCodec.H265;
        byte vpt = h265 ? LinkPayloadTypes.H265 : LinkPayloadTypes.H264;
        byte rtx = h265 ? LinkPayloadTypes.H265Rtx : LinkPayloadTypes.H264Rtx;
        var video = new MediaDescription("video", 0, "RTP/AVP", [vpt.ToString(inv), rtx.ToString(inv)]) { Connection = "IN IP4 0.0.0.0" };
        video.Bandwidths.Add("AS:" + (s.MaxBitrate / 1000).ToString(inv));
        video.AddRtpMap(new SdpRtpMap(vpt, h265 ? LinkCodecs.H265 : LinkCodecs.H264, 90000));
        if (!string.IsNullOrEmpty(videoFmtp)) video.AddFmtp(vpt, videoFmtp);
        else if (!h265) video.AddFmtp(vpt, "packetization-mode=1");
        // Lost packets are asked for by generic NACK and come back on their own payload type;
        // players that do not know RTX drop that payload type.
        video.AddRtpMap(new SdpRtpMap(rtx, LinkCodecs.Rtx, 90000));
        video.AddFmtp(rtx, $"apt={vpt.ToString(inv)};rtx-time={RtxTimeMillis.ToString(inv)}");
        video.AddAttribute("rtcp-fb", "* nack");
        video.AddAttribute("rtcp-fb", "* nack pli");
        video.AddAttribute("framerate", s.FrameRate.ToString("0.###", inv));
        video.AddAttribute("x-dimensions", $"{s.Width.ToString(inv)},{s.Height.ToString(inv)}");
        video.AddAttribute("extmap", LinkSdpAttributes.FrameInfoExtmap);
        video.Control = "stream=0";
        sdp.Media.Add(video);

        var audio = new MediaDescription("audio", 0, "RTP/AVP", [LinkPayloadTypes.Opus.ToString(inv)]) { Connection = "IN IP4 0.0.0.0" };
        audio.AddRtpMap(new SdpRtpMap(LinkPayloadTypes.Opus, LinkCodecs.Opus, 48000, 2));
        audio.AddFmtp(LinkPayloadTypes.Opus, "sprop-stereo=1;stereo=1;minptime=10");
        audio.AddAttribute("ptime", "10");
        audio.Control = "stream=1";
        sdp.Media.Add(audio);
        if (!withInput) return sdp.ToString();

        var input = new MediaDescription("application", 0, "RTP/AVP", [LinkPayloadTypes.Input.ToString(inv)]) { Connection = "IN IP4 0.0.0.0" };
        input.AddRtpMap(new SdpRtpMap(LinkPayloadTypes.Input, LinkCodecs.Input, 1000));
        input.AddAttribute("sendrecv");
        input.Control = "stream=2";
        sdp.Media.Add(input);
        return sdp.ToString();
    }
}
