using Velmora.Media.Link;
using Velmora.Server.Scene;

namespace Velmora.Server.Link;

/// <summary>What one link streams, decided from the client's profile and the server's limits.</summary>
public sealed record StreamSettings(
    int Width, int Height, double FrameRate, VideoCodec Codec,
    int MinBitrate, int StartBitrate, int MaxBitrate,
    bool Stereo, SceneLook Look, bool Volumetric, ViewerGeometry Geometry, bool Pattern = false)
{
    public const int DefaultWidth = 1920, DefaultHeight = 960;
    public const double DefaultFrameRate = 60;
    public const int MaxAllowedBitrate = 500_000_000;
    /// <summary>Below this libx264 sees 0 kbit/s: the encoder does not open, or ignores the change.</summary>
    public const int MinAllowedBitrate = 10_000;
    public const int DefaultMinBitrate = 1_000_000, DefaultStartBitrate = 10_000_000, DefaultMaxBitrate = 20_000_000;

    /// <summary>
    /// The most pixels a second x265 keeps up with at zero delay on this kind of machine: a
    /// 1920x960 picture at 72 fps (about 11 ms a frame with the server's settings). At 3200x1600
    /// no x265 setting holds 72 fps without adding frames of latency, while x264 does in 5-6 ms;
    /// beyond this rate the server sends H.264 (benchmarks/Velmora.Server.Bench encode measures both).
    /// </summary>
    public const double H265MaxPixelsPerSecond = 1920.0 * 960 * 72;

    /// <summary>Whether H.265 keeps the rate at this size (see <see cref="H265MaxPixelsPerSecond"/>).</summary>
    public static bool H265KeepsUp(int width, int height, double fps) => (double)width * height * fps <= H265MaxPixelsPerSecond;

    public static StreamSettings From(LinkProfile profile, ServerOptions options, bool canEncodeH265)
    {
        bool volumetric = options.Volumetric;
        bool stereo = profile.Stereoscopy && !volumetric && !options.Mono;
        int w = profile.VideoWidth > 0 && profile.VideoHeight > 0 ? profile.VideoWidth : DefaultWidth;
        int h = profile.VideoWidth > 0 && profile.VideoHeight > 0 ? profile.VideoHeight : DefaultHeight;
        if (volumetric) w = h = Math.Min(w, h);   // one square picture of the object
        (w, h) = Fit(w, h, options.MaxWidth, options.MaxHeight, stereo ? 4 : 2);

        double fps = profile.VideoFrameRate > 0 ? profile.VideoFrameRate : DefaultFrameRate;
        fps = Math.Clamp(fps, 1, options.MaxFps);

        var (min, start, max) = Bitrates(profile.VideoMinBitrate, profile.VideoStartBitrate, profile.VideoMaxBitrate);
        var look = volumetric ? SceneLook.ObjectOnly : options.Transparent ? SceneLook.Transparent : SceneLook.Opaque;
        var codec = ChooseCodec(profile.SupportedVideoCodecs, canEncodeH265 && H265KeepsUp(w, h, fps));
        return new StreamSettings(w, h, fps, codec, min, start, max,
            stereo, look, volumetric, GeometryOf(profile), options.Pattern && !volumetric);
    }

    /// <summary>Scales down to fit the limits keeping the proportions, then rounds down to the alignment.</summary>
    internal static (int W, int H) Fit(int w, int h, int maxW, int maxH, int alignW)
    {
        double scale = Math.Min(1.0, Math.Min((double)maxW / w, (double)maxH / h));
        int fw = (int)Math.Floor(w * scale), fh = (int)Math.Floor(h * scale);
        fw = Math.Max(alignW * 16, fw - fw % alignW);
        fh = Math.Max(32, fh - fh % 2);
        return (fw, fh);
    }

    /// <summary>Fills what the profile leaves at 0 and keeps min ≤ start ≤ max.</summary>
    internal static (int Min, int Start, int Max) Bitrates(int min, int start, int max)
    {
        // Whatever a client asks, the encoder is kept to rates it can work with.
        min = Allowed(min); start = Allowed(start); max = Allowed(max);
        if (max <= 0) max = Math.Max(DefaultMaxBitrate, start);
        if (start <= 0) start = Math.Min(DefaultStartBitrate, max);
        if (min <= 0) min = Math.Min(DefaultMinBitrate, start);
        max = Math.Max(max, min);
        start = Math.Clamp(start, min, max);
        return (min, start, max);
    }

    private static int Allowed(int rate) => rate <= 0 ? 0 : Math.Clamp(rate, MinAllowedBitrate, MaxAllowedBitrate);

    /// <summary>The first codec of the client's list the server can encode; H.264 when it names none.</summary>
    internal static VideoCodec ChooseCodec(IReadOnlyList<string> supported, bool canEncodeH265)
    {
        foreach (var c in supported)
        {
            switch (c.Trim().ToLowerInvariant())
            {
                case LinkCodecs.AvcMimeType or "h264" or "avc": return VideoCodec.H264;
                case LinkCodecs.HevcMimeType or "h265" or "hevc" when canEncodeH265: return VideoCodec.H265;
            }
        }
        return VideoCodec.H264;
    }

    private static ViewerGeometry GeometryOf(LinkProfile p)
    {
        var g = ViewerGeometry.Default;
        if (p.LeftEyeCameraNearPlane is [var l, var t, var r, var b] && l < r && b < t)
            g = g with { Left = l, Top = t, Right = r, Bottom = b };
        if (p.Ipd > 0 && p.Ipd < 0.2f) g = g with { Ipd = p.Ipd };
        if (p.EyeCenterPosition is { } e) g = g with { EyeCentre = e };
        return g;
    }
}
