/*
 * Connects the managed codec classes to libavcodec, libavutil and libswscale. The import names are
 * logical ones: the resolver that FFmpegLibrary registers while loading turns them into the
 * handles it opened, which is why loading has to come first. Wrappers such as VideoFrame own the
 * native pointers, pass them to these imports and reach struct members in place through Field.
 * Negative results leave by two routes: ToStatus maps send and receive results to a CodecStatus,
 * while GetIntOption throws through FFmpegException.Check, and both take their text from
 * ErrorText.
 */
using System.Runtime.InteropServices;

namespace Velmora.Media.Codec;

/// <summary>
/// Raw entry points of libavcodec/libavutil/libswscale. Only exported functions are used, plus
/// the leading fields of AVFrame and AVPacket (below), which have the same offsets in FFmpeg
/// 5.x, 6.x and 7.x (libavutil 57..59). Everything else is reached through AVOptions by name.
/// Call <see cref="FFmpegLibrary.EnsureLoaded"/> before any of these.
/// </summary>
internal static unsafe class FFmpegNative
{
    /// <summary>
    /// Not a file name: FFmpegLibrary.Resolve matches this string and returns the loaded handle, so
    /// one set of declarations serves each supported library version.
    /// </summary>
    internal const string AvCodec = "velmora-avcodec";
    internal const string AvUtil = "velmora-avutil";
    /// <summary>
    /// Optional library: loading succeeds without it and leaves its handle zero, which
    /// FFmpegLibrary.HasSwScale reports.
    /// </summary>
    internal const string SwScale = "velmora-swscale";

    internal const int AV_OPT_SEARCH_CHILDREN = 1;
    /// <summary>
    /// Makes av_dict_get match keys by prefix; passing the last entry back as prev continues the
    /// walk, as VideoEncoder.Open does to collect leftover options.
    /// </summary>
    internal const int AV_DICT_IGNORE_SUFFIX = 2;
    internal const int AV_PICTURE_TYPE_NONE = 0;
    internal const int AV_PICTURE_TYPE_I = 1;
    internal const int AV_PKT_FLAG_KEY = 1;
    /// <summary>
    /// Marks a missing timestamp; 0 would not do, since it is a valid pts.
    /// </summary>
    internal const long AV_NOPTS_VALUE = long.MinValue;
    /// <summary>
    /// The negated Linux errno EAGAIN (11); errno numbers differ between platforms.
    /// </summary>
    internal const int AVERROR_EAGAIN = -11;
    /// <summary>
    /// FFmpeg's tag for end of file, lowest byte first: 'E' 0x45, 'O' 0x4F, 'F' 0x46 and space 0x20
    /// give 0x20464F45, negated to -541478725.
    /// </summary>
    internal static readonly int AVERROR_EOF = -('E' | ('O' << 8) | ('F' << 16) | (' ' << 24));

    // AVFrame: data[8], linesize[8], extended_data, width, height, nb_samples, format, key_frame, pict_type, SAR (8 bytes), pts.
    internal const int FrameData = 0, FrameLinesize = 64, FrameWidth = 104, FrameHeight = 108, FrameFormat = 116, FrameKeyFrame = 120, FramePictType = 124, FramePts = 136;
    // AVPacket: buf, pts, dts, data, size, stream_index, flags.
    internal const int PacketBuf = 0, PacketPts = 8, PacketDts = 16, PacketData = 24, PacketSize = 32, PacketFlags = 40;
    // AVPixFmtDescriptor: name, nb_components, log2_chroma_w, log2_chroma_h.
    internal const int PixDescLog2ChromaH = 10;

    /// <summary>
    /// Returns a reference into native memory, so the same call reads or assigns. The offset counts
    /// bytes whatever T is: Field&lt;int&gt;(frame, FrameWidth) covers bytes 104 to 107. Nothing
    /// checks p or that T fits the member, and the reference dies with the struct.
    /// </summary>
    internal static ref T Field<T>(void* p, int offset) where T : unmanaged => ref *(T*)((byte*)p + offset);

    // libavutil
    [DllImport(AvUtil)] internal static extern byte* av_version_info();
    /// <summary>
    /// Packed as major &lt;&lt; 16 | minor &lt;&lt; 8 | micro, so FFmpegLibrary shifts right by 16
    /// to compare majors.
    /// </summary>
    [DllImport(AvUtil)] internal static extern uint avutil_version();
    [DllImport(AvUtil)] internal static extern void av_log_set_level(int level);
    [DllImport(AvUtil)] internal static extern int av_strerror(int errnum, byte* buf, nuint size);
    [DllImport(AvUtil)] internal static extern void* av_frame_alloc();
    [DllImport(AvUtil)] internal static extern void av_frame_free(void** frame);
    [DllImport(AvUtil)] internal static extern void* av_frame_clone(void* frame);
    [DllImport(AvUtil)] internal static extern int av_frame_ref(void* dst, void* src);
    /// <summary>
    /// Overwrites dst without releasing it, so VideoFrame.MoveTo unrefs the destination first.
    /// </summary>
    [DllImport(AvUtil)] internal static extern void av_frame_move_ref(void* dst, void* src);
    /// <summary>
    /// Needs width, height and format set beforehand; align 0 lets FFmpeg choose the alignment.
    /// </summary>
    [DllImport(AvUtil)] internal static extern int av_frame_get_buffer(void* frame, int align);
    [DllImport(AvUtil)] internal static extern int av_frame_make_writable(void* frame);
    [DllImport(AvUtil)] internal static extern void av_frame_unref(void* frame);
    [DllImport(AvUtil)] internal static extern int av_get_pix_fmt([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(AvUtil)] internal static extern byte* av_get_pix_fmt_name(int fmt);
    [DllImport(AvUtil)] internal static extern void* av_pix_fmt_desc_get(int fmt);
    [DllImport(AvUtil)] internal static extern int av_opt_set(void* obj, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string val, int searchFlags);
    [DllImport(AvUtil)] internal static extern int av_opt_set_int(void* obj, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, long val, int searchFlags);
    [DllImport(AvUtil)] internal static extern int av_opt_get_int(void* obj, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int searchFlags, long* outVal);
    [DllImport(AvUtil)] internal static extern int av_opt_get(void* obj, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, int searchFlags, byte** outVal);
    [DllImport(AvUtil)] internal static extern int av_dict_set(void** pm, [MarshalAs(UnmanagedType.LPUTF8Str)] string key, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int flags);
    [DllImport(AvUtil)] internal static extern void* av_dict_get(void* m, [MarshalAs(UnmanagedType.LPUTF8Str)] string key, void* prev, int flags);
    [DllImport(AvUtil)] internal static extern void av_dict_free(void** m);
    [DllImport(AvUtil)] internal static extern void av_free(void* p);

    // libavcodec
    [DllImport(AvCodec)] internal static extern uint avcodec_version();
    [DllImport(AvCodec)] internal static extern void* avcodec_find_encoder_by_name([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(AvCodec)] internal static extern void* avcodec_find_decoder_by_name([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(AvCodec)] internal static extern void* avcodec_alloc_context3(void* codec);
    [DllImport(AvCodec)] internal static extern void avcodec_free_context(void** ctx);
    /// <summary>
    /// On return the dictionary holds just the entries the codec did not take, and the caller still
    /// has to free it.
    /// </summary>
    [DllImport(AvCodec)] internal static extern int avcodec_open2(void* ctx, void* codec, void** options);
    [DllImport(AvCodec)] internal static extern int avcodec_send_frame(void* ctx, void* frame);
    [DllImport(AvCodec)] internal static extern int avcodec_receive_packet(void* ctx, void* pkt);
    [DllImport(AvCodec)] internal static extern int avcodec_send_packet(void* ctx, void* pkt);
    [DllImport(AvCodec)] internal static extern int avcodec_receive_frame(void* ctx, void* frame);
    [DllImport(AvCodec)] internal static extern void avcodec_flush_buffers(void* ctx);
    [DllImport(AvCodec)] internal static extern void* av_packet_alloc();
    [DllImport(AvCodec)] internal static extern void av_packet_free(void** pkt);
    [DllImport(AvCodec)] internal static extern void av_packet_unref(void* pkt);

    // libswscale
    [DllImport(SwScale)] internal static extern void* sws_getContext(int srcW, int srcH, int srcFmt, int dstW, int dstH, int dstFmt, int flags, void* srcFilter, void* dstFilter, double* param);
    [DllImport(SwScale)] internal static extern int sws_scale(void* c, byte** srcSlice, int* srcStride, int srcSliceY, int srcSliceH, byte** dst, int* dstStride);
    [DllImport(SwScale)] internal static extern void sws_freeContext(void* c);

    /// <summary>
    /// Copies the text into a managed string, so the result outlives the native buffer.
    /// </summary>
    internal static string Str(byte* p) => p == null ? "" : Marshal.PtrToStringUTF8((IntPtr)p) ?? "";

    /// <summary>The outcome of a send/receive call; an error's text goes to <paramref name="lastError"/>.</summary>
    internal static CodecStatus ToStatus(int result, string what, ref string? lastError)
    {
        // Tested in this order because Again and EndOfStream are negative too; they leave
        // lastError as it was.
        if (result >= 0) return CodecStatus.Ok;
        if (result == AVERROR_EAGAIN) return CodecStatus.Again;
        if (result == AVERROR_EOF) return CodecStatus.EndOfStream;
        lastError = $"{what}: {ErrorText(result)} ({result})";
        return CodecStatus.Error;
    }

    /// <summary>An integer AVOption of an open codec context.</summary>
    internal static long GetIntOption(void* obj, string name)
    {
        long v;
        // A failure, such as an unknown name, throws here, so v is returned only once it has been
        // filled.
        FFmpegException.Check(av_opt_get_int(obj, name, 0, &v), $"reading option {name}");
        return v;
    }

    internal static string ErrorText(int code)
    {
        byte* b = stackalloc byte[128];
        // A nonzero result means FFmpeg has no description for the code, so the number itself is
        // shown, e.g. "error -9999".
        return av_strerror(code, b, 128) == 0 ? Str(b) : $"error {code}";
    }
}
