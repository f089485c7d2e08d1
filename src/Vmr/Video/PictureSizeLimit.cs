using Velmora.Media.Payload;

namespace Vmr.Video;

/// <summary>
/// The largest pictures a link takes, checked on the sequence parameter sets before a decoder
/// sizes its buffers for them: no more than the codec's highest level allows (level 6.2 of H.264
/// and H.265: 35,651,584 luma samples, 16,888 a side), and no larger in area than the client
/// asked for in its profile, or full HD when it asked for less (ordinary RTSP servers do not read
/// the profile and commonly send 1080p).
/// </summary>
internal sealed class PictureSizeLimit
{
    public const long LevelMaxPixels = 35_651_584;
    public const int LevelMaxSide = 16_888;
    public const long FloorPixels = 1920L * 1088;

    private readonly NalCodec _codec;
    private byte[] _lastAccepted = [];

    public PictureSizeLimit(NalCodec codec, (int Width, int Height)? asked)
    {
        _codec = codec;
        Asked = asked;
        MaxPixels = asked is var (w, h) ? Math.Clamp((long)w * h, FloorPixels, LevelMaxPixels) : LevelMaxPixels;
    }

    public (int Width, int Height)? Asked { get; }
    public long MaxPixels { get; }

    /// <summary>Null when every SPS of the access unit (or of the list) announces an acceptable size; else why not.</summary>
    public string? Check(ReadOnlySpan<byte> accessUnit)
    {
        foreach (var nal in AnnexB.EnumerateNalUnits(accessUnit))
            if (CheckNal(nal) is { } why) return why;
        return null;
    }

    public string? CheckNal(ReadOnlySpan<byte> nal)
    {
        if (AnnexB.NalType(_codec, nal) != (_codec == NalCodec.H264 ? 7 : 33)) return null;
        // The same SPS again (every key frame repeats it) was checked already.
        if (nal.SequenceEqual(_lastAccepted)) return null;
        if (!SequenceParameterSet.TryReadPictureSize(_codec, nal, out int w, out int h, out string error)) return error;
        if (w > LevelMaxSide || h > LevelMaxSide || (long)w * h > LevelMaxPixels)
            return $"pictures of {w}x{h} are beyond what the codec's highest level allows";
        if ((long)w * h > MaxPixels)
            return $"pictures of {w}x{h} are larger than the {Asked!.Value.Width}x{Asked.Value.Height} asked for";
        _lastAccepted = nal.ToArray();
        return null;
    }
}
