/*
 * Checks how a client's profile and the server's command-line options combine into stream
 * settings: size, frame rate, bit rates, codec, look and eye geometry. Most cases build a
 * LinkProfile and pass it to StreamSettings.From; bit rates and codec choice are also called
 * directly, and the last tests feed JSON to LinkProfile.TryParse. H.265 support is passed in as a
 * flag, so the tests need no encoder of their own.
 */
using Velmora.Media.Link;
using Velmora.Server.Link;
using Velmora.Server.Scene;

namespace Velmora.Server.Tests;

public class StreamSettingsTests
{
    private static ServerOptions Options(params string[] args) => ServerOptions.Parse(args);

    /// <summary>
    /// 3200x1600 within 1000x1000 scales by the tighter ratio, 1000/3200, giving 1000x500. Width
    /// 1922 drops to 1920 while height 962 stays, so the multiple of 4 binds the width only. A zero
    /// width discards the usable height 1080 too: the default size replaces both together.
    /// </summary>
    [Theory]
    [InlineData(3200, 1600, 90f, "", 3200, 1600, 90.0)]          // what the headset asks, within the limits
    [InlineData(3200, 1600, 90f, "--max-size=1920x960", 1920, 960, 90.0)]
    [InlineData(3200, 1600, 90f, "--max-size=1000x1000", 1000, 500, 90.0)]   // proportions kept
    [InlineData(1922, 962, 72f, "--max-fps=60", 1920, 962, 60.0)]    // stereo width rounded to a multiple of 4
    [InlineData(0, 1080, 0f, "", 1920, 960, 60.0)]                  // nothing usable asked: the server's defaults
    public void SizeAndRateFollowTheProfileWithinTheLimits(int w, int h, float fps, string arg, int ew, int eh, double efps)
    {
        var profile = new LinkProfile { VideoWidth = w, VideoHeight = h, VideoFrameRate = fps };
        var s = StreamSettings.From(profile, Options(arg.Length > 0 ? [arg] : []), canEncodeH265: false);
        Assert.Equal((ew, eh, efps), (s.Width, s.Height, s.FrameRate));
    }

    /// <summary>
    /// Zero means not given. With no maximum given, a start of 30,000,000 lifts the maximum from
    /// its default 20,000,000; a given maximum of 8,000,000 instead cuts the start. A maximum of 1
    /// is raised to 10,000 and pulls the default minimum and start down to it, and 900,000,000 is
    /// capped at 500,000,000.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1_000_000, 10_000_000, 20_000_000)]
    [InlineData(2_000_000, 5_000_000, 8_000_000, 2_000_000, 5_000_000, 8_000_000)]
    [InlineData(2_000_000, 50_000_000, 8_000_000, 2_000_000, 8_000_000, 8_000_000)]   // start kept within min..max
    [InlineData(0, 30_000_000, 0, 1_000_000, 30_000_000, 30_000_000)]
    [InlineData(0, 0, 1, 10_000, 10_000, 10_000)]                       // rates the encoder can work with
    [InlineData(500, 900, 999, 10_000, 10_000, 10_000)]
    [InlineData(0, 0, 900_000_000, 1_000_000, 10_000_000, 500_000_000)]
    public void BitRatesAreFilledAndOrdered(int min, int start, int max, int emin, int estart, int emax) =>
        Assert.Equal((emin, estart, emax), StreamSettings.Bitrates(min, start, max));

    [Theory]
    [InlineData(new[] { "video/avc", "video/hevc" }, true, VideoCodec.H264)]
    [InlineData(new[] { "video/hevc", "video/avc" }, true, VideoCodec.H265)]
    [InlineData(new[] { "video/hevc" }, false, VideoCodec.H264)]
    [InlineData(new string[0], true, VideoCodec.H264)]
    public void TheClientsFirstCodecThatCanBeEncodedIsUsed(string[] codecs, bool h265, VideoCodec expected) =>
        Assert.Equal(expected, StreamSettings.ChooseCodec(codecs, h265));

    /// <summary>
    /// Frame rate alone does not decide: 1280x640 at 120 is about 98 million pixels a second and
    /// 1920x960 at 72 about 133 million, both H.265, while 1920x960 at 90 is about 166 million and
    /// falls back to H.264.
    /// </summary>
    [Theory]
    [InlineData(1920, 960, 72f, VideoCodec.H265)]
    [InlineData(1920, 960, 90f, VideoCodec.H264)]
    [InlineData(3200, 1600, 72f, VideoCodec.H264)]
    [InlineData(1280, 640, 120f, VideoCodec.H265)]
    public void H265IsSentOnlyWhereTheEncoderKeepsTheRate(int w, int h, float fps, VideoCodec expected)
    {
        // H.265 comes first in the list and the encoder flag is true, so only size and rate can
        // turn the choice to H.264.
        var profile = new LinkProfile { VideoWidth = w, VideoHeight = h, VideoFrameRate = fps, Stereoscopy = true, SupportedVideoCodecs = ["video/hevc", "video/avc"] };
        Assert.Equal(expected, StreamSettings.From(profile, Options(), canEncodeH265: true).Codec);
    }

    [Fact]
    public void ModesAndGeometryComeFromOptionsAndProfile()
    {
        Assert.True(LinkProfile.TryParse("""{"LeftEyeCameraNearPlane":[-1.2,0.9,0.8,-1.1],"IPD":0.07,"EyeCenterPosition":{"x":0,"y":0.1,"z":0.09},"Stereoscopy":true}""", out var p, out _));
        var s = StreamSettings.From(p, Options("--transparent"), false);
        Assert.Equal(SceneLook.Transparent, s.Look);
        Assert.Equal((-1.2f, 0.9f, 0.8f, -1.1f, 0.07f), (s.Geometry.Left, s.Geometry.Top, s.Geometry.Right, s.Geometry.Bottom, s.Geometry.Ipd));
        // The right eye mirrors the left eye's frustum.
        var right = s.Geometry.RightEye(default, System.Numerics.Quaternion.Identity);
        // The left eye's right edge 0.8 becomes -0.8 here, and its left edge -1.2 becomes 1.2.
        Assert.Equal((-0.8f, 1.2f), (right.Left, right.Right));

        var v = StreamSettings.From(p, Options("--volumetric"), false);
        // Volumetric mode overrides the profile, which asked for stereo.
        Assert.Equal((SceneLook.ObjectOnly, false, true), (v.Look, v.Stereo, v.Volumetric));
        Assert.Equal(v.Width, v.Height);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    public void AProfileThatIsNoObjectIsRefused(string json) => Assert.False(LinkProfile.TryParse(json, out _, out _));

    [Fact]
    public void MistypedProfileKeysKeepTheDefaults()
    {
        // Each mistyped key is dropped by itself and parsing still succeeds. A bad near plane is
        // dropped whole, but the codec list loses only its number and keeps the string.
        Assert.True(LinkProfile.TryParse("""{"VideoWidth":"wide","VideoFrameRate":null,"LeftEyeCameraNearPlane":[1,"x"],"SupportedVideoCodecs":[1,"video/hevc"]}""", out var p, out _));
        Assert.Equal((0, 0f), (p.VideoWidth, p.VideoFrameRate));
        Assert.Null(p.LeftEyeCameraNearPlane);
        Assert.Equal(["video/hevc"], p.SupportedVideoCodecs);
    }
}
