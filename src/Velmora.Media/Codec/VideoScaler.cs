/*
 * Wraps one libswscale context that the constructor builds for a fixed pair of sizes and pixel
 * formats, and that Dispose or the finalizer frees. Both Scale overloads run a whole picture
 * through that context and differ only in where the source planes and strides come from: a pinned
 * span or a native frame. A different size or format needs a new instance.
 */
using static Velmora.Media.Codec.FFmpegNative;

namespace Velmora.Media.Codec;

/// <summary>
/// Pixel format conversion and scaling with libswscale, e.g. a rendered RGBA picture into the
/// encoder's yuv420p frame.
/// </summary>
public sealed unsafe class VideoScaler : IDisposable
{
    private const int SwsBilinear = 2;
    /// <summary>
    /// Owned native context; null means disposed, which both Scale overloads test before passing it
    /// to native code.
    /// </summary>
    private void* _ctx;

    public VideoScaler(int sourceWidth, int sourceHeight, string sourceFormat, int destinationWidth, int destinationHeight, string destinationFormat)
    {
        // Loading comes first, because the check and the native calls below depend on it.
        FFmpegLibrary.EnsureLoaded();
        if (!FFmpegLibrary.HasSwScale) throw new FFmpegException("libswscale of the loaded FFmpeg set is not installed");
        int sf = av_get_pix_fmt(sourceFormat), df = av_get_pix_fmt(destinationFormat);
        if (sf < 0) throw new FFmpegException($"unknown pixel format '{sourceFormat}'");
        if (df < 0) throw new FFmpegException($"unknown pixel format '{destinationFormat}'");
        _ctx = sws_getContext(sourceWidth, sourceHeight, sf, destinationWidth, destinationHeight, df, SwsBilinear, null, null, null);
        if (_ctx == null) throw new FFmpegException($"sws_getContext {sourceWidth}x{sourceHeight} {sourceFormat} -> {destinationWidth}x{destinationHeight} {destinationFormat} failed");
        SourceWidth = sourceWidth;
        SourceHeight = sourceHeight;
    }

    public int SourceWidth { get; }
    public int SourceHeight { get; }

    /// <summary>Converts a packed picture (one plane, e.g. RGBA) into a frame's planes.</summary>
    public void Scale(ReadOnlySpan<byte> packedSource, int sourceStride, VideoFrame destination)
    {
        if (_ctx == null) throw new ObjectDisposedException(nameof(VideoScaler));
        // The product is computed as long so that a large stride times height cannot wrap around
        // int. For RGBA at 1920x1080 the stride is 7680, so at least 8,294,400 bytes are required.
        if (packedSource.Length < (long)sourceStride * SourceHeight) throw new ArgumentException("source smaller than stride × height", nameof(packedSource));
        fixed (byte* src = packedSource)
        {
            byte** s = stackalloc byte*[4];
            int* ss = stackalloc int[4];
            // A packed picture has one plane, so the other three entries are null with stride 0.
            // The span stays pinned until sws_scale returns.
            s[0] = src; s[1] = s[2] = s[3] = null;
            ss[0] = sourceStride; ss[1] = ss[2] = ss[3] = 0;
            var dst = destination.Native;
            // The frame's plane pointers sit at the start of the native struct and its strides at
            // FrameLinesize, hence the two casts.
            int rows = sws_scale(_ctx, s, ss, 0, SourceHeight, (byte**)dst, (int*)((byte*)dst + FrameLinesize));
            if (rows <= 0) throw new FFmpegException($"sws_scale failed ({rows})", rows);
        }
    }

    /// <summary>Converts one frame into another (e.g. to show or check a decoded picture).</summary>
    public void Scale(VideoFrame source, VideoFrame destination)
    {
        if (_ctx == null) throw new ObjectDisposedException(nameof(VideoScaler));
        // The row count passed below is the constructor's SourceHeight, not the frame's own, so
        // the source frame must have the size and format this scaler was built for.
        var s = source.Native;
        var d = destination.Native;
        int rows = sws_scale(_ctx, (byte**)s, (int*)((byte*)s + FrameLinesize), 0, SourceHeight, (byte**)d, (int*)((byte*)d + FrameLinesize));
        if (rows <= 0) throw new FFmpegException($"sws_scale failed ({rows})", rows);
    }

    public void Dispose()
    {
        // Makes a second call harmless, and also covers the finalizer running after a constructor
        // that threw before a context existed.
        if (_ctx == null) return;
        sws_freeContext(_ctx);
        _ctx = null;
        GC.SuppressFinalize(this);
    }

    ~VideoScaler() => Dispose();
}
