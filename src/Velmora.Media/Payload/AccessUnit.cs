using System.Buffers;
using Velmora.Media.Rtp;

namespace Velmora.Media.Payload;

/// <summary>
/// A reassembled video access unit in Annex-B form, in a pooled buffer: dispose it once the
/// decoder has taken it.
/// </summary>
public sealed class AccessUnit : IDisposable
{
    private byte[]? _buffer;

    internal AccessUnit(byte[] buffer, int length, uint timestamp, bool isKeyFrame, RtpFrameInfo? frameInfo)
    {
        _buffer = buffer;
        Length = length;
        Timestamp = timestamp;
        IsKeyFrame = isKeyFrame;
        FrameInfo = frameInfo;
    }

    public int Length { get; }
    /// <summary>RTP timestamp (90 kHz).</summary>
    public uint Timestamp { get; }
    /// <summary>Holds an IDR (H.264) or IRAP (H.265) picture.</summary>
    public bool IsKeyFrame { get; }
    /// <summary>The frame number, capture time and pose from the header extension, when the sender gave them.</summary>
    public RtpFrameInfo? FrameInfo { get; }

    public ReadOnlySpan<byte> Span => _buffer is { } b ? b.AsSpan(0, Length) : throw new ObjectDisposedException(nameof(AccessUnit));
    public ReadOnlyMemory<byte> Memory => _buffer is { } b ? b.AsMemory(0, Length) : throw new ObjectDisposedException(nameof(AccessUnit));

    public void Dispose()
    {
        var b = Interlocked.Exchange(ref _buffer, null);
        if (b is not null) ArrayPool<byte>.Shared.Return(b);
    }
}
