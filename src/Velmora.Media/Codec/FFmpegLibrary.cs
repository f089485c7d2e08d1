using System.Reflection;
using System.Runtime.InteropServices;

namespace Velmora.Media.Codec;

/// <summary>
/// Finds and loads a matching set of FFmpeg libraries by their versioned names:
/// avcodec/avutil/swscale .61/.59/.8 (FFmpeg 7), .60/.58/.7 (6) or .59/.57/.6 (5), newest first.
/// Mixing libraries of different releases is refused.
/// </summary>
public static unsafe class FFmpegLibrary
{
    private static readonly (string Codec, string Util, string Scale, uint CodecMajor, uint UtilMajor)[] Sets =
    [
        ("libavcodec.so.61", "libavutil.so.59", "libswscale.so.8", 61, 59),
        ("libavcodec.so.60", "libavutil.so.58", "libswscale.so.7", 60, 58),
        ("libavcodec.so.59", "libavutil.so.57", "libswscale.so.6", 59, 57),
    ];

    private static readonly Lock Gate = new();
    private static bool _attempted;
    private static string? _error;
    private static IntPtr _codec, _util, _scale;
    private static string? _scaleName;

    /// <summary>The loaded set, e.g. "libavcodec.so.59 + libavutil.so.57 + libswscale.so.6".</summary>
    public static string? LoadedSet { get; private set; }

    /// <summary>FFmpeg's own version text, e.g. "5.1.6-0+deb12u1".</summary>
    public static string? Version { get; private set; }

    public static bool IsAvailable => TryLoad(out _);

    /// <summary>Loads the libraries once; false with the reason when no complete set is found.</summary>
    public static bool TryLoad(out string error)
    {
        lock (Gate)
        {
            if (!_attempted)
            {
                _attempted = true;
                _error = Load();
            }
            error = _error ?? "";
            return _error is null;
        }
    }

    /// <summary>Loads the libraries or throws <see cref="FFmpegException"/> saying why it cannot.</summary>
    public static void EnsureLoaded()
    {
        if (!TryLoad(out var error)) throw new FFmpegException(error);
    }

    /// <summary>Whether libavcodec has a decoder of this name ("h264", "hevc", ...).</summary>
    public static bool HasDecoder(string name) => TryLoad(out _) && FFmpegNative.avcodec_find_decoder_by_name(name) != null;

    public static bool HasEncoder(string name) => TryLoad(out _) && FFmpegNative.avcodec_find_encoder_by_name(name) != null;

    /// <summary>The pixel format number of a name such as "yuv420p"; -1 when unknown.</summary>
    public static int PixelFormat(string name)
    {
        EnsureLoaded();
        return FFmpegNative.av_get_pix_fmt(name);
    }

    public static string PixelFormatName(int format)
    {
        EnsureLoaded();
        return FFmpegNative.Str(FFmpegNative.av_get_pix_fmt_name(format));
    }

    /// <summary>FFmpeg's log level (AV_LOG_QUIET -8, ERROR 16, WARNING 24, INFO 32).</summary>
    public static void SetLogLevel(int level)
    {
        EnsureLoaded();
        FFmpegNative.av_log_set_level(level);
    }

    internal static bool HasSwScale => TryLoad(out _) && _scale != IntPtr.Zero;

    private static string? Load()
    {
        var tried = new List<string>();
        foreach (var set in Sets)
        {
            if (!NativeLibrary.TryLoad(set.Codec, out var codec)) { tried.Add(set.Codec); continue; }
            if (!NativeLibrary.TryLoad(set.Util, out var util))
            {
                NativeLibrary.Free(codec);
                tried.Add($"{set.Codec} without {set.Util}");
                continue;
            }
            _codec = codec;
            _util = util;
            if (NativeLibrary.TryLoad(set.Scale, out var scale)) { _scale = scale; _scaleName = set.Scale; }
            NativeLibrary.SetDllImportResolver(typeof(FFmpegLibrary).Assembly, Resolve);

            uint cv = FFmpegNative.avcodec_version() >> 16, uv = FFmpegNative.avutil_version() >> 16;
            if (cv != set.CodecMajor || uv != set.UtilMajor)
                return $"{set.Codec} reports libavcodec {cv} / libavutil {uv}, expected {set.CodecMajor} / {set.UtilMajor}";
            LoadedSet = $"{set.Codec} + {set.Util}" + (_scaleName is null ? "" : " + " + _scaleName);
            Version = FFmpegNative.Str(FFmpegNative.av_version_info());
            FFmpegNative.av_log_set_level(16); // errors only
            return null;
        }
        return "no FFmpeg 5, 6 or 7 libraries found (tried " + string.Join(", ", tried) + "); install libavcodec59 libavutil57 libswscale6";
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) => name switch
    {
        FFmpegNative.AvCodec => _codec,
        FFmpegNative.AvUtil => _util,
        FFmpegNative.SwScale => _scale,
        _ => IntPtr.Zero,
    };
}
