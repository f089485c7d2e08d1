using System.Buffers.Binary;
using System.Numerics;

namespace Velmora.Media.Rtp;

/// <summary>
/// What the server tells about a video frame in header extension element id 1: the frame
/// number, its capture time (server clock, microseconds) and, optionally, the head pose it
/// was rendered for. Network byte order.
/// Without a pose the element is 12 bytes and goes in the one-byte form; with a pose it is
/// 40 bytes, more than the one-byte form's 16, so it goes in the two-byte form.
/// </summary>
public readonly record struct RtpFrameInfo(uint FrameNumber, long CaptureTimeMicros, bool HasPose, Vector3 Position, Quaternion Rotation)
{
    public const int ExtensionId = 1;
    public const int SizeWithoutPose = 12;
    public const int SizeWithPose = 40;

    public RtpFrameInfo(uint frameNumber, long captureTimeMicros)
        : this(frameNumber, captureTimeMicros, false, Vector3.Zero, Quaternion.Identity) { }

    public RtpFrameInfo(uint frameNumber, long captureTimeMicros, Vector3 position, Quaternion rotation)
        : this(frameNumber, captureTimeMicros, true, position, rotation) { }

    public int ElementSize => HasPose ? SizeWithPose : SizeWithoutPose;

    /// <summary>The extension profile this info is written with.</summary>
    public ushort Profile => HasPose ? RtpHeaderExtension.TwoByteProfile : RtpHeaderExtension.OneByteProfile;

    /// <summary>Writes the whole extension element (element header included); returns its size.</summary>
    public int WriteElement(Span<byte> destination)
    {
        Span<byte> data = stackalloc byte[SizeWithPose];
        BinaryPrimitives.WriteUInt32BigEndian(data, FrameNumber);
        BinaryPrimitives.WriteInt64BigEndian(data[4..], CaptureTimeMicros);
        if (!HasPose) return RtpHeaderExtension.WriteOneByte(destination, ExtensionId, data[..SizeWithoutPose]);
        BinaryPrimitives.WriteSingleBigEndian(data[12..], Position.X);
        BinaryPrimitives.WriteSingleBigEndian(data[16..], Position.Y);
        BinaryPrimitives.WriteSingleBigEndian(data[20..], Position.Z);
        BinaryPrimitives.WriteSingleBigEndian(data[24..], Rotation.X);
        BinaryPrimitives.WriteSingleBigEndian(data[28..], Rotation.Y);
        BinaryPrimitives.WriteSingleBigEndian(data[32..], Rotation.Z);
        BinaryPrimitives.WriteSingleBigEndian(data[36..], Rotation.W);
        return RtpHeaderExtension.WriteTwoByte(destination, ExtensionId, data);
    }

    /// <summary>Writes an RTP header that carries this info; returns the header size.</summary>
    public int WriteHeader(Span<byte> destination, bool marker, byte payloadType, ushort sequenceNumber, uint timestamp, uint ssrc)
    {
        Span<byte> element = stackalloc byte[2 + SizeWithPose];
        int n = WriteElement(element);
        return RtpHeader.Write(destination, marker, payloadType, sequenceNumber, timestamp, ssrc, element[..n], Profile);
    }

    /// <summary>Reads the element from a parsed packet; false when absent or of a size it cannot be.</summary>
    public static bool TryRead(in RtpHeader header, ReadOnlySpan<byte> packet, out RtpFrameInfo info)
    {
        info = default;
        return header.TryGetExtensionElement(packet, ExtensionId, out var data) && TryDecode(data, out info);
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out RtpFrameInfo info)
    {
        info = default;
        if (data.Length != SizeWithoutPose && data.Length != SizeWithPose) return false;
        uint frame = BinaryPrimitives.ReadUInt32BigEndian(data);
        long time = BinaryPrimitives.ReadInt64BigEndian(data[4..]);
        if (data.Length == SizeWithoutPose) { info = new RtpFrameInfo(frame, time); return true; }
        var p = new Vector3(
            BinaryPrimitives.ReadSingleBigEndian(data[12..]),
            BinaryPrimitives.ReadSingleBigEndian(data[16..]),
            BinaryPrimitives.ReadSingleBigEndian(data[20..]));
        var q = new Quaternion(
            BinaryPrimitives.ReadSingleBigEndian(data[24..]),
            BinaryPrimitives.ReadSingleBigEndian(data[28..]),
            BinaryPrimitives.ReadSingleBigEndian(data[32..]),
            BinaryPrimitives.ReadSingleBigEndian(data[36..]));
        info = new RtpFrameInfo(frame, time, p, q);
        return true;
    }
}
