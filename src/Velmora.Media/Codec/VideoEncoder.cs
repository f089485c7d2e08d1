using System.Globalization;
using static Velmora.Media.Codec.FFmpegNative;

namespace Velmora.Media.Codec;

/// <summary>
/// A libavcodec video encoder (libx264 by default) at low latency: send a frame, receive its
/// packet(s). A key frame can be forced per frame. One thread at a time.
/// </summary>
public sealed unsafe class VideoEncoder : IDisposable
{
    private void* _ctx;
    private string? _lastError;

    private VideoEncoder(void* ctx, VideoEncoderOptions options)
    {
        _ctx = ctx;
        Options = options;
    }

    public VideoEncoderOptions Options { get; }

    public string? LastError => _lastError;

    public static VideoEncoder Open(VideoEncoderOptions o)
    {
        FFmpegLibrary.EnsureLoaded();
        if (o.Width <= 0 || o.Height <= 0 || o.FrameRate <= 0) throw new ArgumentException("encoder size and frame rate must be positive");
        var codec = avcodec_find_encoder_by_name(o.CodecName);
        if (codec == null) throw new FFmpegException($"libavcodec has no encoder '{o.CodecName}'");
        var ctx = avcodec_alloc_context3(codec);
        if (ctx == null) throw new FFmpegException("avcodec_alloc_context3 failed");
        void* dict = null;
        try
        {
            Set(ctx, "video_size", $"{o.Width}x{o.Height}");
            Set(ctx, "pixel_format", o.PixelFormat);
            Set(ctx, "time_base", $"1/{o.FrameRate}");
            SetInt(ctx, "b", o.Bitrate);
            if (o.MaxRate is { } mr) SetInt(ctx, "maxrate", mr);
            if (o.BufferSize is { } bs) SetInt(ctx, "bufsize", bs);
            SetInt(ctx, "g", o.GopSize);
            SetInt(ctx, "bf", o.MaxBFrames);
            if (o.Slices > 0) SetInt(ctx, "slices", o.Slices);
            Set(ctx, "threads", o.Threads <= 0 ? "auto" : o.Threads.ToString(CultureInfo.InvariantCulture));
            if (o.Options is not null)
                foreach (var (k, v) in o.Options) Set(ctx, k, v);

            foreach (var (k, v) in o.PrivateOptions) FFmpegException.Check(av_dict_set(&dict, k, v, 0), $"av_dict_set({k})");
            // A forced I picture must be an IDR so that a receiver can start decoding there.
            if (o.CodecName == "libx264" && !o.PrivateOptions.ContainsKey("forced-idr")) av_dict_set(&dict, "forced-idr", "1", 0);

            FFmpegException.Check(avcodec_open2(ctx, codec, &dict), $"avcodec_open2({o.CodecName})");
            var left = new List<string>();
            for (void* e = null; (e = av_dict_get(dict, "", e, AV_DICT_IGNORE_SUFFIX)) != null;) left.Add(Str(*(byte**)e));
            if (left.Count > 0) throw new FFmpegException($"{o.CodecName} does not take the option(s): {string.Join(", ", left)}");
            return new VideoEncoder(ctx, o);
        }
        catch
        {
            avcodec_free_context(&ctx);
            throw;
        }
        finally
        {
            av_dict_free(&dict);
        }
    }

    private static void Set(void* ctx, string name, string value) =>
        FFmpegException.Check(av_opt_set(ctx, name, value, 0), $"encoder option {name}={value}");

    private static void SetInt(void* ctx, string name, long value) =>
        FFmpegException.Check(av_opt_set_int(ctx, name, value, 0), $"encoder option {name}={value}");

    private void* Context => _ctx != null ? _ctx : throw new ObjectDisposedException(nameof(VideoEncoder));

    /// <summary>A frame of the encoder's size and pixel format to fill and send.</summary>
    public VideoFrame CreateFrame() => VideoFrame.Allocate(Options.Width, Options.Height, Options.PixelFormat);

    /// <summary>
    /// Sends one picture (its <see cref="VideoFrame.Pts"/> counts frames); with
    /// <paramref name="forceKeyFrame"/> it is encoded as an IDR picture.
    /// </summary>
    public CodecStatus SendFrame(VideoFrame frame, bool forceKeyFrame = false)
    {
        frame.SetPictureType(forceKeyFrame ? AV_PICTURE_TYPE_I : AV_PICTURE_TYPE_NONE);
        int r = avcodec_send_frame(Context, frame.Native);
        frame.SetPictureType(AV_PICTURE_TYPE_NONE);
        return Map(r, "avcodec_send_frame");
    }

    /// <summary>Starts draining: the remaining packets can then be received.</summary>
    public CodecStatus SendEndOfStream() => Map(avcodec_send_frame(Context, null), "avcodec_send_frame(flush)");

    public CodecStatus ReceivePacket(EncodedPacket packet)
    {
        av_packet_unref(packet.Native);
        return Map(avcodec_receive_packet(Context, packet.Native), "avcodec_receive_packet");
    }

    /// <summary>
    /// Changes the bit rate of the open encoder; libx264 applies it from the next frame.
    /// </summary>
    public void SetBitrate(long bitrate, long? maxRate = null, long? bufferSize = null)
    {
        SetInt(Context, "b", bitrate);
        if (maxRate is { } m) SetInt(Context, "maxrate", m);
        if (bufferSize is { } b) SetInt(Context, "bufsize", b);
    }

    public long GetIntOption(string name) => FFmpegNative.GetIntOption(Context, name);

    private CodecStatus Map(int r, string what) => ToStatus(r, what, ref _lastError);

    public void Dispose()
    {
        if (_ctx == null) return;
        var c = _ctx;
        avcodec_free_context(&c);
        _ctx = null;
        GC.SuppressFinalize(this);
    }

    ~VideoEncoder() => Dispose();
}
