/*
 * Writes NACK and RTX packets, reads them back, and checks sizes and fields against values worked
 * out by hand. The NACK tests cover how lost sequence numbers are grouped into entries and which
 * packets the reader refuses. The RTX tests wrap a full packet and unwrap it again, and then try
 * one too short to hold the original sequence number. Wrap and TryUnwrap both take the parsed
 * header of their input, so RtpHeader.TryParse has to come first.
 */
using Velmora.Media.Rtp;

namespace Velmora.Media.Tests.Rtp;

/// <summary>Generic NACK (RFC 4585) and RTX (RFC 4588) packets.</summary>
public class RetransmissionTests
{
    /// <summary>
    /// An entry holds one sequence number and a 16-bit mask for the 16 after it. In the last row 1,
    /// 2 and 3 share an entry, 40 and 41 the next, and 90 needs a third.
    /// </summary>
    [Theory]
    [InlineData(new ushort[] { 7 }, 1)]
    [InlineData(new ushort[] { 100, 101, 116 }, 1)]           // 116 is the last bit of 100's mask
    [InlineData(new ushort[] { 100, 117 }, 2)]                // one past the mask: a new entry
    [InlineData(new ushort[] { 65534, 65535, 0, 3 }, 1)]      // across the wrap
    [InlineData(new ushort[] { 1, 2, 3, 40, 41, 90 }, 3)]
    public void NackNamesExactlyThePacketsGiven(ushort[] lost, int entries)
    {
        var buffer = new byte[RtcpNack.GetSize(lost) + 8];
        int n = RtcpNack.Write(buffer, 0x11, 0x22, lost);
        // The buffer has 8 bytes to spare, so only the returned count gives the size: 12 + 4 for
        // one entry, 12 + 8 for two.
        Assert.Equal(RtcpNack.HeaderSize + RtcpNack.EntrySize * entries, n);

        // Inside a compound after a receiver report, as the engine sends it.
        var compound = new byte[256];
        int m = new RtcpReceiverReport(0x11, []).WriteTo(compound);
        buffer.AsSpan(0, n).CopyTo(compound.AsSpan(m));
        var reader = new RtcpReader(compound.AsSpan(0, m + n));
        var read = new List<ushort>();
        bool found = false;
        while (reader.TryReadNext(out var h, out var packet))
            if (h.PacketType == RtcpPacketType.TransportFeedback) found = RtcpNack.TryParse(packet, out var s, out var media, read) && s == 0x11 && media == 0x22;
        Assert.True(found);
        // The order counts as well: across the wrap, 65535 has to come before 0.
        Assert.Equal(lost, read);
    }

    [Fact]
    public void NackReaderRefusesOtherFeedbackAndShortPackets()
    {
        var pli = new byte[RtcpPli.Size];
        new RtcpPli(1, 2).WriteTo(pli);
        Assert.False(RtcpNack.TryParse(pli, out _, out _, new List<ushort>()));
        var nack = new byte[16];
        RtcpNack.Write(nack, 1, 2, [5]);
        nack[3] = 2; // length says 12 bytes: no entry
        // The length field counts 32-bit words less one, so 2 means 12 bytes. The slice is cut to
        // match, which leaves the missing entry as the reason to refuse.
        Assert.False(RtcpNack.TryParse(nack.AsSpan(0, 12), out _, out _, new List<ushort>()));
        Assert.Throws<ArgumentException>(() => RtcpNack.Write(new byte[64], 1, 2, []));
    }

    [Fact]
    public void RtxCarriesTheOriginalAndGivesItBackWithHeaderExtensionAndMarker()
    {
        var original = new byte[200];
        var info = new RtpFrameInfo(42, 123456789, new(1, 2, 3), new(0, 0, 0, 1));
        int h = info.WriteHeader(original, true, 96, 5000, 90000, 0xAAAA);
        for (int i = 0; i < 50; i++) original[h + i] = (byte)(i + 1);
        // Padding on the original is not carried.
        original[h + 50 + 3] = 4;
        // Sets the P bit. The count 4 stands in the last of four padding bytes, at h + 53, so the
        // packet is h + 54 bytes long and its payload is still 50.
        original[0] |= 0x20;
        var packet = original.AsSpan(0, h + 54);
        Assert.True(RtpHeader.TryParse(packet, out var header));
        Assert.Equal(50, header.PayloadLength);

        var rtx = new byte[RtxPacket.GetSize(header)];
        int n = RtxPacket.Wrap(packet, header, rtx, 97, 17, 0xBBBB);
        Assert.True(RtpHeader.TryParse(rtx.AsSpan(0, n), out var rh));
        // The payload is 52 bytes: the 50 original ones after the two-byte original sequence
        // number. Timestamp and marker stay, while payload type, sequence number and SSRC are
        // those of the retransmission stream.
        Assert.Equal((97, (ushort)17, 0xBBBBu, 90000u, true, 52), (rh.PayloadType, rh.SequenceNumber, rh.Ssrc, rh.Timestamp, rh.Marker, rh.PayloadLength));
        Assert.True(RtxPacket.TryGetOriginalSequence(rtx, rh, out var osn));
        Assert.Equal(5000, osn);

        var back = new byte[n];
        Assert.True(RtxPacket.TryUnwrap(rtx.AsSpan(0, n), rh, back, 96, 0xAAAA, out int length));
        Assert.True(RtpHeader.TryParse(back.AsSpan(0, length), out var bh));
        // Payload type and SSRC come from the arguments, because the RTX packet carries its own;
        // the sequence number comes out of its payload. Padding is 0, since it was dropped when
        // wrapping.
        Assert.Equal((96, (ushort)5000, 0xAAAAu, 90000u, true, 0), (bh.PayloadType, bh.SequenceNumber, bh.Ssrc, bh.Timestamp, bh.Marker, bh.PaddingLength));
        Assert.Equal(header.GetPayload(packet).ToArray(), bh.GetPayload(back.AsSpan(0, length)).ToArray());
        Assert.True(RtpFrameInfo.TryRead(bh, back.AsSpan(0, length), out var backInfo));
        Assert.Equal(info.FrameNumber, backInfo.FrameNumber);
    }

    [Fact]
    public void RtxWithoutAnOriginalSequenceNumberIsRefused()
    {
        // Twelve header bytes and one payload byte: a valid RTP packet, but one byte short of an
        // original sequence number.
        var rtx = new byte[13];
        int h = RtpHeader.Write(rtx, false, 97, 1, 0, 0xBBBB);
        Assert.True(RtpHeader.TryParse(rtx.AsSpan(0, h + 1), out var header));
        Assert.False(RtxPacket.TryUnwrap(rtx.AsSpan(0, h + 1), header, new byte[64], 96, 1, out _));
        Assert.False(RtxPacket.TryGetOriginalSequence(rtx.AsSpan(0, h + 1), header, out _));
    }
}
