/*
 * Checks that SDP text is parsed into session and media properties and written back out. Sample
 * descriptions in the styles of two servers test tolerance in reading, a description built in code
 * goes through write, parse and write again, and bad input must be refused with a reason. An
 * attribute belongs to the media section it follows, or to the session if it comes before the
 * first m= line.
 */
using Velmora.Media.Sdp;

namespace Velmora.Media.Tests.Sdp;

public class SessionDescriptionTests
{
    // As served by GStreamer's RTSP server (videotestsrc ! x264enc ! rtph264pay, opus).
    private const string Gst =
        "v=0\r\no=- 6052265833807652012 1 IN IP4 127.0.0.1\r\ns=Session streamed with GStreamer\r\ni=rtsp-server\r\nt=0 0\r\na=tool:GStreamer\r\na=type:broadcast\r\na=control:*\r\na=range:npt=now-\r\n" +
        "m=video 0 RTP/AVP 96\r\nc=IN IP4 0.0.0.0\r\nb=AS:2097\r\na=rtpmap:96 H264/90000\r\na=framerate:60\r\n" +
        "a=fmtp:96 packetization-mode=1;sprop-parameter-sets=Z0LAINoBQBbsBagICAoAAAMAAgAAAwDxHjBlQA==,aM48gA==;profile-level-id=42c020;level-asymmetry-allowed=1\r\n" +
        "a=control:stream=0\r\na=ts-refclk:local\r\na=mediaclk:sender\r\na=ssrc:1398908465 cname:user2611983127@host-b33c6e4d\r\n" +
        "m=audio 0 RTP/AVP 97\r\nc=IN IP4 0.0.0.0\r\nb=AS:64\r\na=rtpmap:97 OPUS/48000/2\r\na=fmtp:97 sprop-stereo=1;sprop-maxcapturerate=48000\r\na=control:stream=1\r\n";

    // VLC: LF only here, absolute controls, a trailing ';' in fmtp.
    private const string Vlc =
        "v=0\no=- 17212653996686844766 17212653996686844766 IN IP4 vm\ns=Unnamed\ni=N/A\nc=IN IP4 0.0.0.0\nt=0 0\na=tool:vlc 3.0.24\na=recvonly\na=control:rtsp://127.0.0.1:8555/test\n" +
        "m=audio 0 RTP/AVP 96\nb=RR:0\na=rtpmap:96 opus/48000/2\na=fmtp:96 sprop-stereo=1\na=control:rtsp://127.0.0.1:8555/test/trackID=0\n" +
        "m=video 0 RTP/AVP 96\nb=RR:0\na=rtpmap:96 H264/90000\na=fmtp:96 packetization-mode=1;profile-level-id=42c020;sprop-parameter-sets=Z0LAINoBQBbsBEAAAAMAQAAAHiPGDKg=,aM4PyA==;\na=control:rtsp://127.0.0.1:8555/test/trackID=1\n";

    [Fact]
    public void ReadsGStreamerDescription()
    {
        var sdp = SessionDescription.Parse(Gst);
        // The control value is kept as sent; "*" is not resolved to a URL here.
        Assert.Equal("*", sdp.Control);
        Assert.Equal(2, sdp.Media.Count);
        var video = sdp.FindMedia("video")!;
        // The lookup ignores case, but the result keeps the spelling from the SDP, "H264".
        Assert.Equal(new SdpRtpMap(96, "H264", 90000), video.FindRtpMap("h264"));
        var fmtp = video.GetFmtp(96);
        Assert.Equal("1", fmtp["packetization-mode"]);
        // Base64 padding puts "=" inside the value, so only the first "=" separates name from
        // value. The comma stays too, leaving two parameter sets in one string.
        Assert.Equal("Z0LAINoBQBbsBagICAoAAAMAAgAAAwDxHjBlQA==,aM48gA==", fmtp["sprop-parameter-sets"]);
        Assert.Equal("stream=0", video.Control);
        Assert.Equal("AS:2097", Assert.Single(video.Bandwidths));
        var audio = sdp.FindMedia("audio")!;
        // The third part of "OPUS/48000/2" is the channel count, which the video map above leaves
        // out.
        Assert.Equal(new SdpRtpMap(97, "OPUS", 48000, 2), audio.FindRtpMap("opus"));
        // Neither attribute is in the text: a missing flag reads as false and a missing layout as
        // null.
        Assert.False(sdp.Transparent);
        Assert.Null(sdp.Layout);
    }

    [Fact]
    public void ReadsVlcDescription()
    {
        var sdp = SessionDescription.Parse(Vlc);
        // This attribute has no value, so its presence is all that can be tested.
        Assert.True(sdp.HasAttribute("recvonly"));
        var video = sdp.FindMedia("video")!;
        Assert.Equal("rtsp://127.0.0.1:8555/test/trackID=1", video.Control);
        // The trailing ";" must not add an empty fourth parameter.
        Assert.Equal(3, video.GetFmtp(96).Count);
        // Audio and video both use payload type 96, so format maps have to be looked up within
        // their own media section.
        Assert.Equal(96, sdp.FindMedia("audio")!.FindRtpMap("opus")!.Value.PayloadType);
    }

    [Fact]
    public void WritesOurDescriptionAndReadsItBack()
    {
        var sdp = new SessionDescription { SessionName = "Velmora" };
        sdp.Transparent = true;
        // Setting false still writes an explicit "0" line, as the expected text below shows.
        sdp.Volumetric = false;
        sdp.Layout = SdpLayout.SideBySide;
        var video = new MediaDescription("video", 0, "RTP/AVP", ["96"]);
        video.AddRtpMap(new SdpRtpMap(96, "H264", 90000));
        video.AddFmtp(96, "packetization-mode=1");
        video.Control = "video";
        var input = new MediaDescription("application", 0, "RTP/AVP", ["100"]);
        input.AddRtpMap(new SdpRtpMap(100, "x-velmora-input", 1000));
        input.Control = "input";
        sdp.Media.Add(video);
        sdp.Media.Add(input);

        var text = sdp.ToString();
        Assert.StartsWith("v=0\r\no=", text);
        // The session attributes must come before the first m= line, or a parser would assign them
        // to the video.
        Assert.Contains("a=x-velmora-transparent:1\r\na=x-velmora-volumetric:0\r\na=x-velmora-layout:sbs\r\nm=video 0 RTP/AVP 96\r\n", text);

        var back = SessionDescription.Parse(text);
        Assert.True(back.Transparent);
        Assert.False(back.Volumetric);
        Assert.Equal(SdpLayout.SideBySide, back.Layout);
        Assert.Equal("1", back.FindMedia("video")!.GetFmtp(96)["packetization-mode"]);
        Assert.Equal(new SdpRtpMap(100, "x-velmora-input", 1000), back.FindMedia("application")!.GetRtpMap(100));
        // Identical text requires the o= line to survive parsing unchanged instead of being
        // generated anew.
        Assert.Equal(text, back.ToString());
    }

    /// <summary>
    /// The second row has valid lines in the wrong order, since v= must come first. The last has an
    /// attribute with an empty name.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("o=- 1 1 IN IP4 h\r\nv=0\r\n", "v=")]
    [InlineData("v=1\r\n", "version")]
    [InlineData("v=0\r\nthis is not sdp\r\n", "x=value")]
    [InlineData("v=0\r\nm=video\r\n", "m= line")]
    [InlineData("v=0\r\nm=video abc RTP/AVP 96\r\n", "port")]
    [InlineData("v=0\r\na=:x\r\n", "attribute")]
    public void RejectsMalformedDescriptions(string text, string reason)
    {
        Assert.False(SessionDescription.TryParse(text, out _, out var error));
        Assert.Contains(reason, error);
        // TryParse reports the reason through its out parameter, while Parse throws for the same
        // text.
        Assert.Throws<SdpFormatException>(() => SessionDescription.Parse(text));
    }

    /// <summary>
    /// Every line here is well formed, so size alone, about 100,000 characters, must cause the
    /// refusal.
    /// </summary>
    [Fact]
    public void RefusesOversizedDescription() =>
        Assert.False(SessionDescription.TryParse("v=0\r\n" + string.Concat(Enumerable.Repeat("a=x:yyyyyyyyyyyyyyyyyyyy\r\n", 4000)), out _, out _));
}
