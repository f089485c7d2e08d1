/*
 * Parses random and mutated session descriptions and then queries each accepted one as a client
 * would. Check does it all: a refusal must carry a reason, while an accepted description is walked
 * from the session down to each media section and payload type. Most answers are discarded, since
 * the point is that computing them does not throw. Only payload types and clock rates are held to
 * a range.
 */
using System.Text;
using Velmora.GeneratedInput;
using Velmora.Media.Payload;
using Velmora.Media.Rtsp;
using Velmora.Media.Sdp;

namespace Velmora.Media.Tests.Properties;

/// <summary>
/// Session descriptions under hostile input: any text parses or is refused with a reason, and
/// everything the engine reads from a parsed one (media, payload types, rtpmaps, fmtp,
/// parameter sets, control URLs, the stream attributes) answers without throwing.
/// </summary>
public class SdpGeneratedInputTests
{
    /// <summary>
    /// The first sample has CRLF line ends and three media sections with the engine's own
    /// attributes. The second has bare LF, a port with a count, an absolute control URL, and
    /// payload type 99 without an rtpmap.
    /// </summary>
    private static readonly string[] Samples =
    [
        "v=0\r\no=- 1 1 IN IP4 127.0.0.1\r\ns=velmora\r\nc=IN IP4 0.0.0.0\r\nt=0 0\r\na=control:*\r\na=x-velmora-transparent:1\r\na=x-velmora-volumetric:0\r\na=x-velmora-layout:sbs\r\n" +
        "m=video 0 RTP/AVP 96\r\na=rtpmap:96 H264/90000\r\na=fmtp:96 packetization-mode=1;profile-level-id=42c01f;sprop-parameter-sets=Z0LAH9kAUAW7ARAAAAMAEAAAAwPI8YMkgA==,aMuDyyA=\r\na=control:stream=0\r\n" +
        "m=audio 0 RTP/AVP 111\r\na=rtpmap:111 opus/48000/2\r\na=fmtp:111 stereo=1\r\na=control:stream=1\r\n" +
        "m=application 0 RTP/AVP 100\r\na=rtpmap:100 x-velmora-input/1000\r\na=control:stream=2\r\n",
        "v=0\no=- 0 0 IN IP4 127.0.0.1\ns=x\nt=0 0\nm=video 5000/2 RTP/AVP 98 99\nb=AS:5000\na=rtpmap:98 H265/90000\na=fmtp:98 sprop-vps=QAEMAf//AWAAAAMAAAMAAAMAAAMAlqwJ;sprop-sps=QgEBAWAAAAMAAAMAAAMAAAMAlqAB4CACHH9WuSRpAgAAAwACAAADAHgQ;sprop-pps=RAHBc9GJ\na=control:rtsp://127.0.0.1/s/trackID=1\n",
    ];

    [Fact]
    public void AnyTextParsesOrIsRefusedAndAParsedDescriptionAnswersEveryQuestion() =>
        ParserCheck.Run("sdp",
            InputGen.Any(InputGen.Bytes(256), InputGen.MutatedText(Samples, 10), InputGen.MutatedText(Samples, 2)),
            cases: 15000, Check, allocationLimit: n => 64 * 1024 + 128L * n);

    private static void Check(byte[] input)
    {
        if (!SessionDescription.TryParse(Encoding.UTF8.GetString(input), out var sdp, out var error))
        {
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        _ = (sdp.Transparent, sdp.Volumetric, sdp.Layout, RtspUrl.ResolveControl("rtsp://127.0.0.1:8554/", sdp.Control));
        // OfType drops the nulls of kinds that are not found. Adding sdp.Media brings in sections
        // of other kinds and repeats of the same kind, so a section found by name is visited
        // twice.
        foreach (var media in new[] { "video", "audio", "application" }.Select(sdp.FindMedia).OfType<MediaDescription>().Concat(sdp.Media))
        {
            _ = RtspUrl.ResolveControl("rtsp://127.0.0.1:8554/", media.Control);
            foreach (var pt in media.PayloadTypes)
            {
                // The RTP payload type has seven bits.
                Assert.InRange(pt, 0, 127);
                _ = media.GetRtpMap(pt);
                var fmtp = media.GetFmtp(pt);
                // Both codecs are tried on each fmtp, whatever its rtpmap says, so parameters of
                // the wrong codec are covered too.
                _ = ParameterSets.FromFmtp(NalCodec.H264, fmtp);
                _ = ParameterSets.FromFmtp(NalCodec.H265, fmtp);
            }
            foreach (var name in new[] { "H264", "H265", "opus", "x-velmora-input" })
                if (media.FindRtpMap(name) is { } map) Assert.True(map.ClockRate > 0);
        }
    }
}
