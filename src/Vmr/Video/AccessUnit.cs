/*
 * Holds a rented buffer until Release hands it back to the shared pool; the init-only timing and
 * pose values stay readable after that, while Span turns empty.
 */
using System.Buffers;
using System.Numerics;

namespace Vmr.Video;

/// <summary>One coded video frame in Annex-B form, in a pooled buffer, with its timing.</summary>
internal sealed class AccessUnit
{
    private byte[]? _buffer;

    public AccessUnit(byte[] buffer, int length)
    {
        _buffer = buffer;
        Length = length;
    }

    public int Length { get; }
    public ReadOnlySpan<byte> Span => _buffer is null ? ReadOnlySpan<byte>.Empty : _buffer.AsSpan(0, Length);
    public uint RtpTimestamp { get; init; }
    public bool IsKeyFrame { get; init; }
    public long FrameNumber { get; init; }
    public long CaptureMicros { get; init; }
    public long ReceivedMicros { get; init; }
    public bool HasPose { get; init; }
    public Vector3 PosePosition { get; init; }
    public Quaternion PoseRotation { get; init; } = Quaternion.Identity;

    public void Release()
    {
        // The atomic swap lets only one caller get the array, so a second Release cannot return it
        // twice.
        var b = Interlocked.Exchange(ref _buffer, null);
        if (b is not null) ArrayPool<byte>.Shared.Return(b);
    }
}
