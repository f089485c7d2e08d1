using Velmora.Media.Codec;

namespace Vmr.Video;

/// <summary>
/// The engine's decode step: one access unit in, its pictures out as <see cref="DecodedFrame"/>s
/// that own their AVFrame (moved, not copied) until the render thread releases them. The
/// decoder runs at low delay: slice threads with the low_delay flag, never frame threads.
/// One thread at a time.
/// </summary>
internal sealed class FrameDecoder : IDisposable
{
    private readonly VideoDecoder _decoder;
    private readonly VideoFrame _frame = new();
    private bool _formatLogged;
    private int _checkedFormat = -1;
    private bool _checkedFormatShown;

    private FrameDecoder(VideoDecoder decoder) => _decoder = decoder;

    /// <summary>Opens "h264" or "hevc"; throws <see cref="FFmpegException"/> when libavcodec cannot.</summary>
    public static FrameDecoder Open(string decoderName) =>
        new(VideoDecoder.Open(decoderName, new VideoDecoderOptions { LowDelay = true, Threads = 0 }));

    public string? LastError { get; private set; }

    /// <summary>Decodes one access unit; each picture goes to <paramref name="publish"/>. False when the bitstream was rejected.</summary>
    public unsafe bool Decode(ReadOnlySpan<byte> accessUnit, in FrameMeta meta, Action<DecodedFrame> publish)
    {
        var status = _decoder.SendPacket(accessUnit);
        if (status == CodecStatus.Error)
        {
            LastError = _decoder.LastError;
            return false;
        }
        while (_decoder.ReceiveFrame(_frame) == CodecStatus.Ok)
        {
            if (!IsShownFormat(_frame.PixelFormat))
            {
                _frame.Unref();
                continue;
            }
            var color = _decoder.GetColorInfo(_frame);
            var owned = new VideoFrame();
            _frame.MoveTo(owned);
            publish(new DecodedFrame(owned.Width, owned.Height, owned)
            {
                Y = (byte*)owned.GetPlanePointer(0),
                U = (byte*)owned.GetPlanePointer(1),
                V = (byte*)owned.GetPlanePointer(2),
                StrideY = owned.GetStride(0),
                StrideU = owned.GetStride(1),
                StrideV = owned.GetStride(2),
                FullRange = color.FullRange,
                Bt709 = color.IsBt709,
                FrameNumber = meta.FrameNumber,
                CaptureMicros = meta.CaptureMicros,
                ReceivedMicros = meta.ReceivedMicros,
                DecodedMicros = EngineClock.NowMicros(),
                HasPose = meta.HasPose,
                PosePosition = meta.PosePosition,
                PoseRotation = meta.PoseRotation,
            });
        }
        return true;
    }

    // The pixel format is looked up by name only when it changes, not for every picture.
    private bool IsShownFormat(int format)
    {
        if (format == _checkedFormat) return _checkedFormatShown;
        var name = _frame.PixelFormatName;
        _checkedFormat = format;
        _checkedFormatShown = name is "yuv420p" or "yuvj420p";
        if (!_checkedFormatShown && !_formatLogged)
        {
            VmrLog.Error($"decoded pictures are {name}; only 8-bit 4:2:0 video is shown");
            _formatLogged = true;
        }
        return _checkedFormatShown;
    }

    public void Dispose()
    {
        _frame.Dispose();
        _decoder.Dispose();
    }
}
