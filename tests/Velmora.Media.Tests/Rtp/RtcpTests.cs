/*
 * Checks RTCP packets by writing them to a byte buffer and parsing the same bytes back. WriteTo
 * returns the bytes written, so a compound is built by advancing an offset, and RtcpReader then
 * walks it until TryReadNext returns false. That result covers both a clean end and a malformed
 * packet, so reader.Error has to tell them apart.
 */
using Velmora.Media.Rtp;

namespace Velmora.Media.Tests.Rtp;

public class RtcpTests
{
    [Fact]
    public void CompoundReceiverReportWithPliReadsBack()
    {
        var buf = new byte[256];
        var block = new RtcpReportBlock(0xABCDEF01, 12, -3, 0x0001FFFF, 77, 0x11112222, 65536);
        int n = new RtcpReceiverReport(0x1111, [block]).WriteTo(buf);
        n += new RtcpSourceDescription(0x1111, "velmora@client").WriteTo(buf.AsSpan(n));
        n += new RtcpPli(0x1111, 0xABCDEF01).WriteTo(buf.AsSpan(n));
        // RTCP counts length in 32-bit words, so the 14-character name must be padded out to a
        // word boundary.
        Assert.Equal(0, n % 4);
        Assert.True(RtcpHeader.LooksLikeRtcp(buf));

        var reader = new RtcpReader(buf.AsSpan(0, n));
        var types = new List<byte>();
        RtcpReceiverReport? rr = null;
        RtcpPli pli = default;
        while (reader.TryReadNext(out var h, out var packet))
        {
            types.Add(h.PacketType);
            if (h.PacketType == RtcpPacketType.ReceiverReport) Assert.True(RtcpReceiverReport.TryParse(packet, out rr));
            if (h.PacketType == RtcpPacketType.PayloadFeedback) Assert.True(RtcpPli.TryParse(packet, out pli));
        }
        Assert.Null(reader.Error);
        Assert.Equal([RtcpPacketType.ReceiverReport, RtcpPacketType.SourceDescription, RtcpPacketType.PayloadFeedback], types);
        Assert.Equal(block, Assert.Single(rr!.Blocks));
        Assert.Equal(new RtcpPli(0x1111, 0xABCDEF01), pli);
    }

    [Fact]
    public void SenderReportRoundTrips()
    {
        ulong ntp = RtcpSenderReport.ToNtp(new DateTime(2026, 12, 30, 12, 0, 0, 500, DateTimeKind.Utc));
        // The low 32 bits are the fraction of a second: 0.5 * 2^32 = 0x80000000.
        Assert.Equal(0x80000000u, (uint)ntp); // half a second
        var sr = new RtcpSenderReport(9, ntp, 90000, 100, 123456, []);
        var buf = new byte[sr.Size];
        sr.WriteTo(buf);
        Assert.True(RtcpSenderReport.TryParse(buf, out var back));
        // Taking Blocks from the parsed report makes that member equal on both sides, so this
        // compares the remaining fields.
        Assert.Equal(sr with { Blocks = back!.Blocks }, back);
        Assert.False(RtcpReceiverReport.TryParse(buf, out _));
        Assert.False(RtcpPli.TryParse(buf, out _));
    }

    [Fact]
    public void StopsAtMalformedPacket()
    {
        var buf = new byte[64];
        int n = new RtcpPli(1, 2).WriteTo(buf);
        // The length field holds words minus one, so 40 means (40 + 1) * 4 bytes, but the reader
        // gets just 8 here.
        buf[n] = 0x81; buf[n + 1] = 201; buf[n + 2] = 0; buf[n + 3] = 40; // claims 164 bytes
        var reader = new RtcpReader(buf.AsSpan(0, n + 8));
        Assert.True(reader.TryReadNext(out _, out _));
        Assert.False(reader.TryReadNext(out _, out _));
        Assert.Contains("length", reader.Error);
        Assert.False(RtcpPli.TryParse(new byte[8], out _));
    }
}
