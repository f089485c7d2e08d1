using static Velmora.Media.Codec.FFmpegNative;

namespace Velmora.Media.Codec;

/// <summary>An encoded access unit received from a <see cref="VideoEncoder"/>; reused from call to call.</summary>
public sealed unsafe class EncodedPacket : IDisposable
{
    private void* _packet;

    public EncodedPacket()
    {
        FFmpegLibrary.EnsureLoaded();
        _packet = av_packet_alloc();
        if (_packet == null) throw new FFmpegException("av_packet_alloc failed");
    }

    internal void* Native => _packet != null ? _packet : throw new ObjectDisposedException(nameof(EncodedPacket));

    /// <summary>The Annex-B bytes; valid until the packet is received into again or disposed.</summary>
    public ReadOnlySpan<byte> Data
    {
        get
        {
            var p = (byte*)Field<IntPtr>(Native, PacketData);
            return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, Field<int>(Native, PacketSize));
        }
    }

    public long Pts => Field<long>(Native, PacketPts);
    public bool IsKeyFrame => (Field<int>(Native, PacketFlags) & AV_PKT_FLAG_KEY) != 0;

    public void Unref() => av_packet_unref(Native);

    public void Dispose()
    {
        if (_packet == null) return;
        var p = _packet;
        av_packet_free(&p);
        _packet = null;
        GC.SuppressFinalize(this);
    }

    ~EncodedPacket() => Dispose();
}
