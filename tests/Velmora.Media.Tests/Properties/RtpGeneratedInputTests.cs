/*
 * Builds valid RTP and RTCP packets, mutates them, and calls the parsers and accessors on whatever
 * comes out. Each of the three tests pairs a generator with its own Check method, and an exception
 * or a broken assertion there fails the case. Results assigned to a discard are still computed on
 * purpose: slicing outside the packet would throw. Accepted packets are also taken further, as a
 * retransmission to unwrap or a frame info element to write and read again.
 */
using System.Numerics;
using CsCheck;
using Velmora.GeneratedInput;
using Velmora.Media.Rtp;

namespace Velmora.Media.Tests.Properties;

/// <summary>
/// RTP headers, their RFC 8285 extensions with the frame info element, retransmissions, and
/// RTCP compound packets (reports, PLI, NACK) under hostile input: a packet parses with every offset inside it, or is refused
/// with a reason; nothing throws.
/// </summary>
public class RtpGeneratedInputTests
{
    /// <summary>
    /// Writes the header, with the frame info extension when info is given, then the payload and
    /// optional padding. The 64 spare bytes are room for the header, and the result is cut to what
    /// was written.
    /// </summary>
    private static byte[] Packet(bool marker, ushort seq, ReadOnlySpan<byte> payload, RtpFrameInfo? info = null, int padding = 0)
    {
        var b = new byte[64 + payload.Length + padding];
        int n = info is { } i ? i.WriteHeader(b, marker, 96, seq, 1234, 0xABCD) : RtpHeader.Write(b, marker, 96, seq, 1234, 0xABCD);
        payload.CopyTo(b.AsSpan(n));
        n += payload.Length;
        if (padding > 0)
        {
            // Sets the P bit. The last byte counts the padding including itself, so a padding of 3
            // ends in 00 00 03.
            b[0] |= 0x20;
            n += padding;
            b[n - 1] = (byte)padding;
        }
        return b[..n];
    }

    /// <summary>
    /// The last sample is written by hand: 0x83 is version 2 with three CSRC entries, here 2, 3 and
    /// 4, before the one payload byte 0xAA.
    /// </summary>
    private static readonly byte[][] RtpSamples =
    [
        Packet(true, 1, [0x65, 0x88, 0x84]),
        Packet(false, 65535, [1, 2, 3, 4], new RtpFrameInfo(7, 123456789)),
        Packet(true, 9, [0x41], new RtpFrameInfo(8, -5, new Vector3(1, 1.6f, -2), Quaternion.Identity), padding: 3),
        [0x83, 0x60, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 4, 0xAA],
    ];

    private static byte[] Compound()
    {
        var b = new byte[512];
        int n = new RtcpSenderReport(1, 0x0102030405060708, 90000, 10, 1000, [new RtcpReportBlock(2, 3, -4, 5, 6, 7, 8)]).WriteTo(b);
        n += new RtcpSourceDescription(1, "velmora").WriteTo(b.AsSpan(n));
        n += new RtcpReceiverReport(3, [new RtcpReportBlock(4, 0, 1, 2, 3, 4, 5), new RtcpReportBlock(5, 255, 0x7FFFFF, 0, 0, 0, 0)]).WriteTo(b.AsSpan(n));
        n += new RtcpPli(3, 1).WriteTo(b.AsSpan(n));
        // Needs two entries: 65535 with 0, 1 and 5 in its mask, across the wrap, then 40 with 41.
        n += RtcpNack.Write(b.AsSpan(n), 3, 1, [65535, 0, 1, 5, 40, 41]);
        return b[..n];
    }

    [Fact]
    public void RtpPacketsParseWithinTheirBoundsOrAreRefused() =>
        ParserCheck.Run("rtp", InputGen.Any(InputGen.Bytes(96), InputGen.Mutated(RtpSamples, 4)), cases: 20000, CheckRtp,
            allocationLimit: n => 4096 + 2L * n); // the parser itself allocates nothing; the check copies a retransmission

    [Fact]
    public void RtcpCompoundsAreWalkedPacketByPacketAndStopAtTheFirstBadOne() =>
        ParserCheck.Run("rtcp", InputGen.Any(InputGen.Bytes(128), InputGen.Mutated([Compound()], 4)), cases: 20000, CheckRtcp,
            allocationLimit: n => 4096 + 4L * n);

    /// <summary>
    /// The two fixed-length arrays make sure that the accepted sizes come up often, which random
    /// lengths alone would not.
    /// </summary>
    [Fact]
    public void FrameInfoDecodesOnlyItsTwoSizesAndRoundTrips() =>
        ParserCheck.Run("frame-info",
            InputGen.Any(InputGen.Bytes(48), Gen.Byte.Array[RtpFrameInfo.SizeWithoutPose], Gen.Byte.Array[RtpFrameInfo.SizeWithPose]),
            cases: 10000, CheckFrameInfo, allocationLimit: _ => 1024);

    private static void CheckRtp(byte[] input)
    {
        if (!RtpHeader.TryParse(input, out var h, out var error))
        {
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        // Header, payload and padding must fill the packet exactly, with no byte unaccounted for.
        Assert.Equal(input.Length, h.PayloadOffset + h.PayloadLength + h.PaddingLength);
        Assert.True(h.PayloadLength >= 0);
        _ = h.GetPayload(input).Length + h.GetExtension(input).Length;
        for (int i = 0; i < h.CsrcCount; i++) _ = h.GetCsrc(input, i);
        // Includes 0 and 15, which the one-byte extension form does not use as ordinary ids, so
        // lookups for them are tried too.
        for (int id = 0; id <= 15; id++) _ = h.TryGetExtensionElement(input, id, out _);
        _ = RtpFrameInfo.TryRead(h, input, out _);

        // Read as a retransmission: the rebuilt original is a packet whose payload follows the OSN.
        if (RtxPacket.TryGetOriginalSequence(input, h, out var osn))
        {
            var original = new byte[input.Length];
            Assert.True(RtxPacket.TryUnwrap(input, h, original, 96, 0xABCD, out int length));
            Assert.True(RtpHeader.TryParse(original.AsSpan(0, length), out var o), "the rebuilt original parses");
            // The first two payload bytes are the original sequence number. Payload 01 02 03 04
            // gives number 258 and leaves two bytes of payload.
            Assert.Equal((osn, 96, h.PayloadLength - RtxPacket.OsnSize), (o.SequenceNumber, (int)o.PayloadType, o.PayloadLength));
        }
    }

    private static void CheckRtcp(byte[] input)
    {
        _ = RtcpHeader.LooksLikeRtcp(input);
        var reader = new RtcpReader(input);
        int total = 0;
        while (reader.TryReadNext(out var header, out var packet))
        {
            Assert.Equal(header.Length, packet.Length);
            total += packet.Length;
            // The report count is a five-bit field, so 31 blocks is the most one packet can
            // announce.
            if (RtcpSenderReport.TryParse(packet, out var sr)) Assert.True(sr!.Blocks.Count <= 31);
            if (RtcpReceiverReport.TryParse(packet, out var rr)) Assert.True(rr!.Blocks.Count <= 31);
            _ = RtcpPli.TryParse(packet, out _);
            var lost = new List<ushort>();
            // Each entry names one packet plus up to 16 more in its mask, so a NACK with one entry
            // yields between 1 and 17 numbers.
            if (RtcpNack.TryParse(packet, out _, out _, lost)) Assert.InRange(lost.Count, 1, 17 * (packet.Length - RtcpNack.HeaderSize) / RtcpNack.EntrySize);
        }
        // It stops only at the end of the datagram or with a reason.
        if (reader.Error is null) Assert.Equal(input.Length, total);
    }

    private static void CheckFrameInfo(byte[] input)
    {
        if (!RtpFrameInfo.TryDecode(input, out var info))
        {
            // Only the length may be a reason to refuse; any content of an accepted size has to
            // decode.
            Assert.True(input.Length is not (RtpFrameInfo.SizeWithoutPose or RtpFrameInfo.SizeWithPose));
            return;
        }
        // Written into a packet and read back, it is the same (bit for bit, NaN poses included).
        var packet = new byte[64];
        int n = info.WriteHeader(packet, true, 96, 1, 2, 3);
        Assert.True(RtpHeader.TryParse(packet.AsSpan(0, n), out var h));
        Assert.True(RtpFrameInfo.TryRead(h, packet.AsSpan(0, n), out var back));
        Assert.True(h.TryGetExtensionElement(packet.AsSpan(0, n), RtpFrameInfo.ExtensionId, out var element));
        Assert.Equal(Convert.ToHexString(input), Convert.ToHexString(element));
        Assert.Equal(info.FrameNumber, back.FrameNumber);
    }
}
