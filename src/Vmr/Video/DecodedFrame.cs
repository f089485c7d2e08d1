using System.Numerics;

namespace Vmr.Video;

/// <summary>
/// One decoded picture in YUV 4:2:0 (three planes), with its timing. The planes stay valid
/// until <see cref="Dispose"/>; the owner (decode thread, frame store, then render thread)
/// hands it on without copying.
/// </summary>
internal sealed unsafe class DecodedFrame : IDisposable
{
    private IDisposable? _owner;

    /// <param name="owner">What holds the planes (the decoder's AVFrame); disposed with this frame.</param>
    public DecodedFrame(int width, int height, IDisposable? owner)
    {
        Width = width;
        Height = height;
        _owner = owner;
    }

    public int Width { get; }
    public int Height { get; }
    public byte* Y, U, V;
    public int StrideY, StrideU, StrideV;
    /// <summary>True when the samples use the full 0..255 range (JPEG range), else limited (16..235).</summary>
    public bool FullRange;
    /// <summary>True for BT.709 coefficients, else BT.601.</summary>
    public bool Bt709;

    public long FrameNumber;
    public long CaptureMicros;
    public long ReceivedMicros;
    public long DecodedMicros;
    public bool HasPose;
    public Vector3 PosePosition;
    public Quaternion PoseRotation = Quaternion.Identity;

    public int ChromaWidth => (Width + 1) / 2;
    public int ChromaHeight => (Height + 1) / 2;

    public void Dispose()
    {
        Interlocked.Exchange(ref _owner, null)?.Dispose();
    }
}
