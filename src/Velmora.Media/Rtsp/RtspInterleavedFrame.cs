using System.Buffers.Binary;

namespace Velmora.Media.Rtsp;

/// <summary>
/// A "$"-framed binary packet on the RTSP connection (RFC 2326 §10.12). The payload read by
/// <see cref="RtspMessageReader"/> points into the reader's buffer and stays valid only until
/// the reader is next called.
/// </summary>
public readonly struct RtspInterleavedFrame
{
    public const int HeaderSize = 4;
    public const int MaxPayload = ushort.MaxValue;

    public RtspInterleavedFrame(byte channel, ReadOnlyMemory<byte> payload)
    {
        Channel = channel;
        Payload = payload;
    }

    public byte Channel { get; }
    public ReadOnlyMemory<byte> Payload { get; }

    /// <summary>Writes "$", channel, length and payload; returns the bytes written.</summary>
    public static int Write(Span<byte> destination, byte channel, ReadOnlySpan<byte> payload)
    {
        if (payload.Length > MaxPayload) throw new ArgumentException("interleaved payload longer than 65535 bytes", nameof(payload));
        if (destination.Length < HeaderSize + payload.Length) throw new ArgumentException("destination too small", nameof(destination));
        destination[0] = (byte)'$';
        destination[1] = channel;
        BinaryPrimitives.WriteUInt16BigEndian(destination[2..], (ushort)payload.Length);
        payload.CopyTo(destination[HeaderSize..]);
        return HeaderSize + payload.Length;
    }
}
