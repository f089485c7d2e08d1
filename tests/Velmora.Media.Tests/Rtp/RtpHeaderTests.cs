/*
 * Exercises RTP header writing and parsing, with frame information carried in a header extension.
 * RtpHeader.TryParse runs first; the parsed header is then handed back together with the same
 * packet bytes to reach the payload, the CSRCs or the frame info. The extension element search is
 * also tested alone, on hand-built elements.
 */
using System.Numerics;
using Velmora.Media.Rtp;

namespace Velmora.Media.Tests.Rtp;

public class RtpHeaderTests
{
    [Fact]
    public void WritesAndParsesHeaderWithFrameInfo()
    {
        // The pose adds seven floats, more than the 16 data bytes a one-byte element can hold, so
        // the two-byte profile is expected below.
        var info = new RtpFrameInfo(123456, 987654321012, new Vector3(0.1f, 1.6f, -0.2f), new Quaternion(0, 0.7071f, 0, 0.7071f));
        var packet = new byte[1500];
        int headerSize = info.WriteHeader(packet, marker: true, payloadType: 96, sequenceNumber: 65535, timestamp: 0xDEADBEEF, ssrc: 0x01020304);
        "payload"u8.CopyTo(packet.AsSpan(headerSize));
        // Cut to the bytes in use, because the rest of the 1500-byte buffer would otherwise count
        // as payload.
        var span = packet.AsSpan(0, headerSize + 7);

        Assert.True(RtpHeader.TryParse(span, out var h));
        Assert.True(h.Marker);
        Assert.Equal(96, h.PayloadType);
        Assert.Equal(65535, h.SequenceNumber);
        Assert.Equal(0xDEADBEEF, h.Timestamp);
        Assert.Equal(0x01020304u, h.Ssrc);
        Assert.True(RtpHeaderExtension.IsTwoByte(h.ExtensionProfile));
        Assert.Equal("payload"u8.ToArray(), h.GetPayload(span).ToArray());
        Assert.True(RtpFrameInfo.TryRead(h, span, out var back));
        Assert.Equal(info, back);
    }

    [Fact]
    public void FrameInfoWithoutPoseUsesOneByteForm()
    {
        var info = new RtpFrameInfo(7, 42);
        var packet = new byte[64];
        int n = info.WriteHeader(packet, false, 96, 1, 2, 3);
        // The sum is 12 fixed bytes, 4 for the extension's profile and length, and 16 of element
        // data: 32.
        Assert.Equal(RtpHeader.FixedSize + 4 + 16, n); // 13 bytes of element padded to 16
        Assert.True(RtpHeader.TryParse(packet.AsSpan(0, n), out var h));
        Assert.Equal(RtpHeaderExtension.OneByteProfile, h.ExtensionProfile);
        Assert.True(RtpFrameInfo.TryRead(h, packet.AsSpan(0, n), out var back));
        Assert.False(back.HasPose);
        Assert.Equal(7u, back.FrameNumber);
        Assert.Equal(0, h.PayloadLength);
    }

    [Fact]
    public void FindsOneByteElementsAmongOthers()
    {
        Span<byte> ext = stackalloc byte[32];
        int n = RtpHeaderExtension.WriteOneByte(ext, 3, [9, 9]);
        ext[n++] = 0; // padding between elements is allowed
        n += RtpHeaderExtension.WriteOneByte(ext[n..], 1, [1, 2, 3, 4]);
        Assert.True(RtpHeaderExtension.TryFind(RtpHeaderExtension.OneByteProfile, ext[..n], 1, out var data));
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, data.ToArray());
        Assert.False(RtpHeaderExtension.TryFind(RtpHeaderExtension.OneByteProfile, ext[..n], 2, out _));
        // Element 1 declares four data bytes, but only three remain once the last byte is dropped.
        Assert.False(RtpHeaderExtension.TryFind(RtpHeaderExtension.OneByteProfile, ext[..(n - 1)], 1, out _)); // cut element
        Assert.False(RtpHeaderExtension.TryFind(0x1234, ext[..n], 1, out _)); // unknown profile
    }

    /// <summary>
    /// The first byte selects the case: 0x40 is version 1, 0x82 promises two CSRCs (8 bytes) with 4
    /// present, 0x90 sets the extension bit and 0xA0 the padding bit. The last byte of a padded
    /// packet counts the padding including itself, so 200 is too many and 0 is impossible.
    /// </summary>
    public static TheoryData<byte[], string> Malformed => new()
    {
        { new byte[11], "shorter" },
        { [0x40, 96, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1], "version" },
        { [0x82, 96, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0], "CSRC" },
        { [0x90, 96, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0xBE, 0xDE, 0, 2, 0, 0, 0, 0], "extension longer" },
        { [0x90, 96, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0xBE], "truncated in its header extension" },
        { [0xA0, 96, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 9, 9, 9, 200], "padding" },
        { [0xA0, 96, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 9, 9, 9, 0], "padding" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void RejectsMalformedPackets(byte[] packet, string reason)
    {
        Assert.False(RtpHeader.TryParse(packet, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void StripsPaddingAndSkipsCsrcs()
    {
        // 0xA1 means version 2, padding and one CSRC. After the 12 + 4 header bytes come 7, 8, 0,
        // 2, and the final 2 removes two bytes, leaving 7, 8.
        byte[] p = [0xA1, 0x60, 0, 5, 0, 0, 0, 9, 0, 0, 0, 1, 0xAA, 0xBB, 0xCC, 0xDD, 7, 8, 0, 2];
        Assert.True(RtpHeader.TryParse(p, out var h));
        Assert.Equal(0xAABBCCDDu, h.GetCsrc(p, 0));
        Assert.Equal(new byte[] { 7, 8 }, h.GetPayload(p).ToArray());
    }
}
