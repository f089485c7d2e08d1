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
        return new StreamSettings(w, h, fps, ChooseCodec(profile.SupportedVideoCodecs, canEncodeH265), min, start, max,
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

    static int Allowed(int rate) => rate <= 0 ? 0 : Math.Clamp(rate, MinAllowedBitrate, MaxAllowedBitrate);

    /// <summary>The first codec of the client's list the server can encode; H.264 when it names none.</summary>
    internal static VideoCodec ChooseCodec(IReadOnlyList<string> supported, bool canEncodeH265)
    {
        foreach (var c in supported)
        {
            switch (c.Trim().ToLowerInvariant())
            {
                case "video/avc" or "h264" or "avc": return VideoCodec.H264;
                case "video/hevc" or "h265" or "hevc" when canEncodeH265: return VideoCodec.H265;
            }
        }
        return VideoCodec.H264;
    }

    static ViewerGeometry GeometryOf(LinkProfile p)
    {
        var g = ViewerGeometry.Default;
        if (p.LeftEyeCameraNearPlane is [var l, var t, var r, var b] && l < r && b < t)
            g = g with { Left = l, Top = t, Right = r, Bottom = b };
        if (p.Ipd > 0 && p.Ipd < 0.2f) g = g with { Ipd = p.Ipd };
        if (p.EyeCenterPosition is { } e) g = g with { EyeCentre = e };
        return g;
    }
}
