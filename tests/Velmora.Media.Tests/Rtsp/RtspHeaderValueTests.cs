/*
 * Covers the parsers for single RTSP values: the Transport, Session and RTP-Info headers and
 * control URLs. Most tests are tables of header text with the expected fields, where null stands
 * for a field that is absent. Accepted transports are also written out and parsed again.
 */
using Velmora.Media.Rtsp;

namespace Velmora.Media.Tests.Rtsp;

public class RtspHeaderValueTests
{
    /// <summary>
    /// The third row shows that names match in any case while the mode value keeps its spelling. In
    /// the fourth, interleaved alone marks the transport as TCP although the profile does not say
    /// so.
    /// </summary>
    [Theory]
    [InlineData("RTP/AVP/TCP;unicast;interleaved=0-1;ssrc=5361A631;mode=\"PLAY\"", true, null, 0, 0x5361A631u, "PLAY")]
    [InlineData("RTP/AVP;unicast;client_port=50207-50208;server_port=37564-37565;ssrc=521A3795;mode=\"PLAY\"", false, 50207, null, 0x521A3795u, "PLAY")]
    [InlineData("rtp/avp/udp;UNICAST;Client_Port=5000;mode=play", false, 5000, null, null, "play")]
    [InlineData("RTP/AVP;interleaved=4-5", true, null, 4, null, null)]
    public void ParsesTransportsOfRealServers(string header, bool tcp, int? clientRtp, int? channel, uint? ssrc, string? mode)
    {
        Assert.True(RtspTransport.TryParse(header, out var t, out var error), error);
        Assert.Equal(tcp, t.IsTcp);
        Assert.Equal(clientRtp, t.ClientPort?.Rtp);
        Assert.Equal(channel, t.Interleaved?.Rtp);
        Assert.Equal(ssrc, t.Ssrc);
        Assert.Equal(mode, t.Mode);
        // A single port implies the pair: client_port=5000 gives RTCP port 5001.
        if (clientRtp is { } p) Assert.Equal(p + 1, t.ClientPort!.Value.Rtcp);
        // What we write reads back the same.
        Assert.True(RtspTransport.TryParse(t.ToString(), out var again, out _));
        Assert.Equal(t.ToString(), again.ToString());
    }

    /// <summary>
    /// The numeric rows exceed their ranges: ports end at 65535, and an interleaved channel is one
    /// byte, so at most 255.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("RTP")]
    [InlineData("RTP/AVP/SCTP;unicast")]
    [InlineData("RTP/AVP;client_port=abc")]
    [InlineData("RTP/AVP;client_port=70000-70001")]
    [InlineData("RTP/AVP/TCP;interleaved=300-301")]
    public void RejectsBadTransports(string header) => Assert.False(RtspTransport.TryParse(header, out _, out _));

    [Fact]
    public void ParsesTransportAlternatives()
    {
        Assert.True(RtspTransport.TryParseList("RTP/AVP;unicast;client_port=5000-5001, RTP/AVP/TCP;unicast;interleaved=0-1", out var list, out _));
        Assert.Equal(2, list.Count);
        Assert.False(list[0].IsTcp);
        Assert.True(list[1].IsTcp);
    }

    /// <summary>
    /// The third column is the timeout as sent, the fourth the one in effect. An unreadable value
    /// such as "x" does not reject the header; it counts as absent, giving 60.
    /// </summary>
    [Theory]
    [InlineData("15F.1XnxEaxHa2wT", "15F.1XnxEaxHa2wT", null, 60)]
    [InlineData("1b497f20863f4f57;timeout=60", "1b497f20863f4f57", 60, 60)]
    [InlineData(" abc ; Timeout = 30 ", "abc", 30, 30)]
    [InlineData("abc;timeout=x", "abc", null, 60)]
    public void ParsesSessionHeaders(string text, string id, int? timeout, int effective)
    {
        Assert.True(RtspSessionHeader.TryParse(text, out var s));
        Assert.Equal(id, s.Id);
        Assert.Equal(timeout, s.Timeout);
        Assert.Equal(effective, s.TimeoutOrDefault);
    }

    /// <summary>
    /// Joining differs from ordinary relative URL rules, which would replace the last segment:
    /// "/test" with "trackID=1" becomes "/test/trackID=1". Absolute controls stand alone, and "*"
    /// or null yields the base.
    /// </summary>
    [Theory]
    [InlineData("rtsp://127.0.0.1:8554/test/", "stream=0", "rtsp://127.0.0.1:8554/test/stream=0")]
    [InlineData("rtsp://127.0.0.1:8555/test", "rtsp://127.0.0.1:8555/test/trackID=1", "rtsp://127.0.0.1:8555/test/trackID=1")]
    [InlineData("rtsp://127.0.0.1:8555/test", "trackID=1", "rtsp://127.0.0.1:8555/test/trackID=1")]
    [InlineData("rtsp://127.0.0.1:8554/test/", "*", "rtsp://127.0.0.1:8554/test/")]
    [InlineData("rtsp://127.0.0.1:8554/", null, "rtsp://127.0.0.1:8554/")]
    public void ResolvesControlUrls(string baseUrl, string? control, string expected) =>
        Assert.Equal(expected, RtspUrl.ResolveControl(baseUrl, control));

    [Fact]
    public void ParsesRtpInfo()
    {
        // The URLs themselves contain "=", so a field's name must end at the first "=" only.
        var list = RtpInfoEntry.ParseList("url=rtsp://127.0.0.1:8554/test/stream=0;seq=24954;rtptime=1020780037, url=rtsp://127.0.0.1:8554/test/stream=1;seq=20855;rtptime=987579303");
        Assert.Equal(2, list.Count);
        Assert.Equal(new RtpInfoEntry("rtsp://127.0.0.1:8554/test/stream=1", 20855, 987579303u), list[1]);
    }
}
