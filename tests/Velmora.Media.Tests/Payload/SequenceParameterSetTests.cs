/*
 * Encodes one synthetic frame with a real encoder, picks the sequence parameter set out of its
 * Annex-B bytes, and checks the picture size read from it, or the refusal when the unit is cut
 * short or of another type. Both tests find their units through Nal, with the type number that
 * fits the codec. No parameter set is stored here, so the tests need the encoders to be available.
 */
using Velmora.Media.Payload;
using Velmora.Media.Tests.Codec;

namespace Velmora.Media.Tests.Payload;

public class SequenceParameterSetTests
{
    [Theory]
    [InlineData("libx264", 640, 320)]
    [InlineData("libx264", 1920, 1080)]   // coded as 1088 lines, cropped
    [InlineData("libx264", 642, 362)]
    [InlineData("libx265", 1920, 1080)]
    [InlineData("libx265", 648, 360)]
    public void TheSizeOfARealEncodersSpsIsTheEncodedSize(string codec, int width, int height)
    {
        var nal = Codec(codec);
        var key = SyntheticVideo.Encode(width, height, 1, codec)[0].Data;
        var sps = Sps(nal, key);
        Assert.True(SequenceParameterSet.TryReadPictureSize(nal, sps, out int w, out int h, out string error), error);
        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void TruncatedOrOtherNalUnitsAreRefusedNotMisread()
    {
        var key = SyntheticVideo.Encode(640, 320, 1)[0].Data;
        var sps = Sps(NalCodec.H264, key);
        // Keeps one to five bytes, so the first byte still says SPS while the fields behind it run
        // out.
        for (int cut = 1; cut < 6; cut++)
            Assert.False(SequenceParameterSet.TryReadPictureSize(NalCodec.H264, sps[..cut], out _, out _, out _), $"cut at {cut}");
        var pps = Nal(key, n => AnnexB.H264Type(n) == 8);
        Assert.False(SequenceParameterSet.TryReadPictureSize(NalCodec.H264, pps, out _, out _, out string why));
        Assert.Contains("not a sequence parameter set", why);
    }

    private static NalCodec Codec(string name) => name == "libx265" ? NalCodec.H265 : NalCodec.H264;

    private static byte[] Sps(NalCodec codec, byte[] accessUnit) => Nal(accessUnit, n => AnnexB.NalType(codec, n) == (codec == NalCodec.H264 ? 7 : 33));

    private delegate bool NalTest(ReadOnlySpan<byte> nal);

    /// <summary>
    /// Returns a copy of the first matching unit and throws when there is none, so that a missing
    /// unit cannot pass for a refused one.
    /// </summary>
    private static byte[] Nal(byte[] accessUnit, NalTest wanted)
    {
        foreach (var n in AnnexB.EnumerateNalUnits(accessUnit))
            if (wanted(n)) return n.ToArray();
        throw new InvalidOperationException("no such NAL unit");
    }
}
