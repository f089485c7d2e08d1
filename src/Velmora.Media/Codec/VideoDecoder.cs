using System.Globalization;
using static Velmora.Media.Codec.FFmpegNative;

namespace Velmora.Media.Codec;

/// <summary>
/// A libavcodec video decoder ("h264", "hevc"). Feed Annex-B access units with
/// <see cref="SendPacket"/> and take pictures with <see cref="ReceiveFrame"/>. One thread at a time.
/// </summary>
public sealed unsafe class VideoDecoder : IDisposable
{
    private void* _ctx;
    private string? _lastError;
    private void* _packet;

    private VideoDecoder(string name, void* ctx, void* packet)
    {
        CodecName = name;
        _ctx = ctx;
        _packet = packet;
    }

    public string CodecName { get; }

    /// <summary>Why the last call returned <see cref="CodecStatus.Error"/>.</summary>
    public string? LastError => _lastError;

    /// <summary>Opens a decoder; throws <see cref="FFmpegException"/> when the codec or an option is not available.</summary>
    public static VideoDecoder Open(string codecName, VideoDecoderOptions? options = null)
    {
        FFmpegLibrary.EnsureLoaded();
        options ??= new VideoDecoderOptions();
        var codec = avcodec_find_decoder_by_name(codecName);
        if (codec == null) throw new FFmpegException($"libavcodec has no decoder '{codecName}'");
        var ctx = avcodec_alloc_context3(codec);
        if (ctx == null) throw new FFmpegException("avcodec_alloc_context3 failed");
        try
        {
            SetOption(ctx, "threads", options.Threads <= 0 ? "auto" : options.Threads.ToString(CultureInfo.InvariantCulture));
            if (options.LowDelay)
            {
                SetOption(ctx, "thread_type", "slice");
                SetOption(ctx, "flags", "+low_delay");
            }
            if (options.Options is not null)
                foreach (var (k, v) in options.Options) SetOption(ctx, k, v);
            FFmpegException.Check(avcodec_open2(ctx, codec, null), $"avcodec_open2({codecName})");
            var packet = av_packet_alloc();
            if (packet == null) throw new FFmpegException("av_packet_alloc failed");
            return new VideoDecoder(codecName, ctx, packet);
        }
        catch
        {
            avcodec_free_context(&ctx);
            throw;
        }
    }

    private static void SetOption(void* ctx, string name, string value) =>
        FFmpegException.Check(av_opt_set(ctx, name, value, 0), $"decoder option {name}={value}");

    /// <summary>An integer AVOption of the open decoder, e.g. "threads" or "thread_type".</summary>
    public long GetIntOption(string name) => FFmpegNative.GetIntOption(Context, name);

    /// <summary>
    /// Range and matrix of the stream, from the decoder's "color_range" and "colorspace"
    /// options (filled in from the sequence header once a frame was decoded). A yuvj
    /// pixel format is full range too.
    /// </summary>
    public VideoColorInfo GetColorInfo(VideoFrame? frame = null)
    {
        long range = 0, space = 2;
        av_opt_get_int(Context, "color_range", 0, &range);
        av_opt_get_int(Context, "colorspace", 0, &space);
        bool full = range == 2 || (frame is not null && frame.HasJpegRangeFormat);
        return new VideoColorInfo(full, (int)space);
    }

    private void* Context => _ctx != null ? _ctx : throw new ObjectDisposedException(nameof(VideoDecoder));

    /// <summary>
    /// Gives one access unit (Annex-B). The bytes are copied by libavcodec, so the span may be
    /// reused at once. Returns Again when frames must be received first.
    /// </summary>
    public CodecStatus SendPacket(ReadOnlySpan<byte> accessUnit, long pts = AV_NOPTS_VALUE)
    {
        if (accessUnit.IsEmpty) return CodecStatus.Ok;
        fixed (byte* data = accessUnit)
        {
            // A packet without buf is not reference-counted: send_packet copies it (with padding).
            Field<IntPtr>(_packet, PacketBuf) = IntPtr.Zero;
            Field<long>(_packet, PacketPts) = pts;
            Field<long>(_packet, PacketDts) = AV_NOPTS_VALUE;
            Field<IntPtr>(_packet, PacketData) = (IntPtr)data;
            Field<int>(_packet, PacketSize) = accessUnit.Length;
            Field<int>(_packet, PacketFlags) = 0;
            int r = avcodec_send_packet(Context, _packet);
            Field<IntPtr>(_packet, PacketData) = IntPtr.Zero;
            Field<int>(_packet, PacketSize) = 0;
            return Map(r, "avcodec_send_packet");
        }
    }

    /// <summary>Signals the end of the stream; the remaining frames can then be received.</summary>
    public CodecStatus SendEndOfStream() => Map(avcodec_send_packet(Context, null), "avcodec_send_packet(flush)");

    /// <summary>Takes the next decoded picture into <paramref name="frame"/> (its old picture is released).</summary>
    public CodecStatus ReceiveFrame(VideoFrame frame) => Map(avcodec_receive_frame(Context, frame.Native), "avcodec_receive_frame");

    /// <summary>Drops everything buffered, e.g. after loss, before the next key frame.</summary>
    public void Flush() => avcodec_flush_buffers(Context);

    private CodecStatus Map(int r, string what) => ToStatus(r, what, ref _lastError);

    public void Dispose()
    {
        if (_ctx == null) return;
        var p = _packet;
        av_packet_free(&p);
        var c = _ctx;
        avcodec_free_context(&c);
        _packet = null;
        _ctx = null;
        GC.SuppressFinalize(this);
    }

    ~VideoDecoder() => Dispose();
}
