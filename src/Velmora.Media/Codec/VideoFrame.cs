using System.Runtime.InteropServices;
using static Velmora.Media.Codec.FFmpegNative;

namespace Velmora.Media.Codec;

/// <summary>
/// An AVFrame holding a picture: planes, strides, size and pixel format. Decoded frames are
/// reference-counted by FFmpeg, so <see cref="CloneReference"/> hands a picture to another
/// thread without copying it. Dispose to release the picture.
/// </summary>
public sealed unsafe class VideoFrame : IDisposable
{
    private void* _frame;

    public VideoFrame()
    {
        FFmpegLibrary.EnsureLoaded();
        _frame = av_frame_alloc();
        if (_frame == null) throw new FFmpegException("av_frame_alloc failed");
    }

    private VideoFrame(void* frame) => _frame = frame;

    /// <summary>A frame with its own writable buffers, e.g. an encoder input ("yuv420p").</summary>
    public static VideoFrame Allocate(int width, int height, string pixelFormat = "yuv420p")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "frame size must be positive");
        var f = new VideoFrame();
        int fmt = av_get_pix_fmt(pixelFormat);
        if (fmt < 0) { f.Dispose(); throw new FFmpegException($"unknown pixel format '{pixelFormat}'"); }
        Field<int>(f._frame, FrameWidth) = width;
        Field<int>(f._frame, FrameHeight) = height;
        Field<int>(f._frame, FrameFormat) = fmt;
        int r = av_frame_get_buffer(f._frame, 0);
        if (r < 0) { f.Dispose(); FFmpegException.Check(r, "av_frame_get_buffer"); }
        return f;
    }

    internal void* Native => _frame != null ? _frame : throw new ObjectDisposedException(nameof(VideoFrame));

    public int Width => Field<int>(Native, FrameWidth);
    public int Height => Field<int>(Native, FrameHeight);
    /// <summary>The AVPixelFormat number (0 is yuv420p).</summary>
    public int PixelFormat => Field<int>(Native, FrameFormat);
    public string PixelFormatName => Str(av_get_pix_fmt_name(PixelFormat));
    /// <summary>A yuvj format: full-range samples whatever the stream says. Read in place, per decoded picture.</summary>
    internal bool HasJpegRangeFormat =>
        MemoryMarshal.CreateReadOnlySpanFromNullTerminated(av_get_pix_fmt_name(PixelFormat)).StartsWith("yuvj"u8);
    /// <summary>Whether the frame holds a picture.</summary>
    public bool HasData => ((byte**)Native)[0] != null;

    public long Pts
    {
        get => Field<long>(Native, FramePts);
        set => Field<long>(Native, FramePts) = value;
    }

    public bool IsKeyFrame => Field<int>(Native, FrameKeyFrame) != 0;

    /// <summary>Address of a plane (0 = Y, 1 = U, 2 = V for planar YUV); zero when absent.</summary>
    public IntPtr GetPlanePointer(int plane) => (IntPtr)((byte**)Native)[CheckPlane(plane)];

    /// <summary>Bytes per row of a plane (may exceed the visible width).</summary>
    public int GetStride(int plane) => ((int*)((byte*)Native + FrameLinesize))[CheckPlane(plane)];

    /// <summary>Rows of a plane: the height, or the chroma height for chroma planes.</summary>
    public int GetPlaneHeight(int plane)
    {
        CheckPlane(plane);
        if (plane == 0 || plane == 3) return Height;
        var desc = av_pix_fmt_desc_get(PixelFormat);
        int shift = desc == null ? 0 : *((byte*)desc + PixDescLog2ChromaH);
        return -((-Height) >> shift);
    }

    /// <summary>A plane's bytes: stride × rows. Valid while the frame keeps this picture.</summary>
    public Span<byte> GetPlane(int plane)
    {
        var p = (byte*)GetPlanePointer(plane);
        if (p == null) return Span<byte>.Empty;
        int stride = GetStride(plane);
        if (stride < 0) throw new NotSupportedException("negative strides are not supported");
        return new Span<byte>(p, stride * GetPlaneHeight(plane));
    }

    /// <summary>Makes the buffers writable (copies them if they are shared), before filling an encoder input.</summary>
    public void MakeWritable() => FFmpegException.Check(av_frame_make_writable(Native), "av_frame_make_writable");

    /// <summary>A new frame referring to the same picture (no pixel copy).</summary>
    public VideoFrame CloneReference()
    {
        var c = av_frame_clone(Native);
        if (c == null) throw new FFmpegException("av_frame_clone failed");
        return new VideoFrame(c);
    }

    /// <summary>Moves this frame's picture into <paramref name="destination"/> (released there first); this frame is left empty.</summary>
    public void MoveTo(VideoFrame destination)
    {
        av_frame_unref(destination.Native);
        av_frame_move_ref(destination.Native, Native);
    }

    /// <summary>Releases the picture but keeps the frame object for reuse.</summary>
    public void Unref() => av_frame_unref(Native);

    internal void SetPictureType(int type) => Field<int>(Native, FramePictType) = type;

    private static int CheckPlane(int plane) => (uint)plane < 8 ? plane : throw new ArgumentOutOfRangeException(nameof(plane));

    public void Dispose()
    {
        if (_frame == null) return;
        var f = _frame;
        av_frame_free(&f);
        _frame = null;
        GC.SuppressFinalize(this);
    }

    ~VideoFrame()
    {
        if (_frame == null) return;
        var f = _frame;
        av_frame_free(&f);
        _frame = null;
    }
}
