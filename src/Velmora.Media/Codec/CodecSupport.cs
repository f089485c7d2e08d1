namespace Velmora.Media.Codec;

/// <summary>What the video decoders of this machine's libavcodec can take, as media types.</summary>
public static class CodecSupport
{
    public const string AvcMimeType = "video/avc";
    public const string HevcMimeType = "video/hevc";

    /// <summary>"video/avc" when libavcodec has "h264", "video/hevc" when it has "hevc"; empty without libavcodec.</summary>
    public static IReadOnlyList<string> GetVideoDecoderMimeTypes()
    {
        var list = new List<string>(2);
        if (FFmpegLibrary.HasDecoder("h264")) list.Add(AvcMimeType);
        if (FFmpegLibrary.HasDecoder("hevc")) list.Add(HevcMimeType);
        return list;
    }

    /// <summary>The libavcodec decoder for a media type or SDP encoding name ("H264", "H265", "video/avc", ...), or null.</summary>
    public static string? DecoderNameFor(string type) => type.ToUpperInvariant() switch
    {
        "VIDEO/AVC" or "H264" => "h264",
        "VIDEO/HEVC" or "H265" or "HEVC" => "hevc",
        _ => null,
    };
}
