/*
 * Packetizes small hand-made access units into RTP packets, stores each stream as one byte array,
 * and replays it through NalDepacketizer. Stream does the writing and Depacketize the reading, and
 * the two must agree on the 16-bit length in front of each packet. One test mutates such streams
 * and asks only for well-formed output; the other leaves them intact and expects every unit back
 * with no broken frame. The Opus test stands apart and checks only sample counts.
 */
using System.Buffers.Binary;
using CsCheck;
using Velmora.GeneratedInput;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;

namespace Velmora.Media.Tests.Properties;

/// <summary>
/// The H.264 and H.265 depacketizers and the Opus payload under hostile packet streams. An
/// input is a run of RTP packets, each preceded by its 16-bit length (the interleaved framing
/// without "$" and channel). Whatever arrives, only Annex-B access units come out, malformed
/// payloads make broken frames rather than exceptions (what a garbled NAL unit holds is the
/// decoder's to judge), and a stream the packetizer wrote comes back unit for unit.
/// </summary>
public class PayloadGeneratedInputTests
{
    private static byte[] Nal(params byte[] bytes) => bytes;

    /// <summary>
    /// Builds a NAL unit of the given length whose filler bytes are all odd, because "| 1" applies
    /// after the sum. With seed 3 and one byte after the header, index 2 gives 3 + 14 = 17 and
    /// index 3 gives 24 | 1 = 25. No filler byte is zero, so no start code can appear inside it.
    /// </summary>
    private static byte[] Filler(byte header0, int length, byte seed, params byte[] afterHeader)
    {
        var b = new byte[length];
        b[0] = header0;
        afterHeader.CopyTo(b, 1);
        for (int i = 1 + afterHeader.Length; i < length; i++) b[i] = (byte)(seed + i * 7 | 1);
        return b;
    }

    /// <summary>
    /// The low five bits of the first byte are the H.264 type: 7 and 8 are parameter sets, 5 an IDR
    /// slice, 1 another slice, 6 SEI. The 2500-byte slice is larger than any payload size used
    /// here, so it has to be split. In the second unit the top bit after the header is set in 0x9A
    /// and clear in 0x1A, which makes the second slice a continuation of the same picture.
    /// </summary>
    private static readonly List<byte[][]> H264Units =
    [
        [Nal(0x67, 0x42, 0xC0, 0x1F, 0xD9), Nal(0x68, 0xCB, 0x83, 0xCB), Filler(0x65, 2500, 3, 0x88)],
        [Filler(0x41, 300, 5, 0x9A), Filler(0x41, 40, 9, 0x1A)],
        [Nal(0x06, 0x05, 0x01, 0x80), Filler(0x41, 900, 1, 0x9A)],
    ];

    /// <summary>
    /// H.265 has a two-byte header with the type in bits 1 to 6 of the first byte: 0x40 is 32
    /// (VPS), 0x42 is 33 (SPS), 0x44 is 34 (PPS) and 0x26 is 19 (IDR).
    /// </summary>
    private static readonly List<byte[][]> H265Units =
    [
        [Nal(0x40, 0x01, 0x0C), Nal(0x42, 0x01, 0x01), Nal(0x44, 0x01, 0xC1), Filler(0x26, 2500, 3, 0x01, 0xAF)],
        [Filler(0x02, 300, 5, 0x01, 0xD0), Filler(0x02, 40, 9, 0x01, 0x10)],
    ];

    private static byte[] Stream(NalCodec codec, List<byte[][]> units, ushort firstSeq, int mtu)
    {
        var output = new List<byte>();
        var payload = new byte[mtu];
        ushort seq = firstSeq;
        for (int i = 0; i < units.Count; i++)
        {
            var p = new NalPacketizer(codec, AnnexB.Join(units[i]), mtu);
            while (p.TryNext(payload, out int n, out bool last))
            {
                var packet = new byte[RtpHeader.FixedSize + n];
                // All packets of a unit share one timestamp, the marker goes on the last, and the
                // sequence number runs on across units and wraps after 65535.
                RtpHeader.Write(packet, last, 96, seq++, (uint)(i * 1500), 1);
                payload.AsSpan(0, n).CopyTo(packet.AsSpan(RtpHeader.FixedSize));
                output.Add((byte)(packet.Length >> 8));
                output.Add((byte)packet.Length);
                output.AddRange(packet);
            }
        }
        return output.ToArray();
    }

    private static Gen<byte[]> Streams(NalCodec codec, List<byte[][]> units) =>
        Gen.Select(Gen.UShort, Gen.Int[100, 1400], (seq, mtu) => Stream(codec, units, seq, mtu));

    /// <summary>
    /// Starting at 65533 takes the stream across the sequence wrap, a limit of 120 makes many
    /// fragments, and the swapped order starts with a unit that has no parameter sets.
    /// </summary>
    private static byte[][] Samples(NalCodec codec, List<byte[][]> units) =>
        [Stream(codec, units, 65533, 1200), Stream(codec, units, 7, 120), Stream(codec, [units[1], units[0]], 1, 400)];

    [Theory]
    [InlineData(NalCodec.H264)]
    [InlineData(NalCodec.H265)]
    public void AnyPacketStreamYieldsOnlyAnnexBAccessUnits(NalCodec codec)
    {
        var units = codec == NalCodec.H264 ? H264Units : H265Units;
        ParserCheck.Run(codec == NalCodec.H264 ? "depacketizer-h264" : "depacketizer-h265",
            InputGen.Any(InputGen.Bytes(400), InputGen.Mutated(Samples(codec, units), 3), InputGen.Mutated(Samples(codec, units), 12)),
            cases: 6000, input => Depacketize(codec, input, out _),
            allocationLimit: n => 2 * 1024 * 1024 + 16L * n);
    }

    [Theory]
    [InlineData(NalCodec.H264)]
    [InlineData(NalCodec.H265)]
    public void AStreamThePacketizerWroteComesBackUnitForUnit(NalCodec codec)
    {
        var units = codec == NalCodec.H264 ? H264Units : H265Units;
        ParserCheck.Run(codec == NalCodec.H264 ? "packetized-h264" : "packetized-h265", Streams(codec, units), cases: 300, input =>
        {
            var delivered = Depacketize(codec, input, out var depacketizer);
            Assert.Equal(0, depacketizer.BrokenFrames);
            Assert.Equal(units.Select(u => Convert.ToHexString(AnnexB.Join(u))), delivered.Select(Convert.ToHexString));
        }, allocationLimit: n => 2 * 1024 * 1024 + 16L * n);
    }

    /// <summary>
    /// At 48 kHz, 120 samples are 2.5 ms, the shortest Opus frame, and 5760 are 120 ms, the longest
    /// packet.
    /// </summary>
    [Fact]
    public void OpusSampleCountsAreAWholePacketDurationOrRefused() =>
        ParserCheck.Run("opus-payload", InputGen.Bytes(8), cases: 10000, input =>
        {
            int samples = OpusPayload.GetSampleCount(input);
            Assert.True(samples == -1 || (samples is >= 120 and <= 5760 && samples % 120 == 0), $"{samples} samples");
        }, allocationLimit: _ => 1024);

    private static List<byte[]> Depacketize(NalCodec codec, byte[] input, out NalDepacketizer depacketizer)
    {
        depacketizer = new NalDepacketizer(codec, maxAccessUnitSize: 1024 * 1024);
        var delivered = new List<byte[]>();
        int at = 0;
        while (input.Length - at >= 2)
        {
            int length = BinaryPrimitives.ReadUInt16BigEndian(input.AsSpan(at));
            at += 2;
            // A length beyond the end is clipped to what is left: 00 05 AA BB gives the packet AA
            // BB and ends the walk. A single byte left at the end is ignored.
            var packet = input.AsSpan(at, Math.Min(length, input.Length - at));
            at += packet.Length;
            // A packet without a readable header has no sequence number to show a gap, so the loss
            // is reported explicitly.
            if (RtpHeader.TryParse(packet, out var header)) depacketizer.Push(header, packet);
            else depacketizer.MarkLoss();
            // Units are taken after each packet, and their bytes copied before the unit is
            // disposed.
            while (depacketizer.TryTake(out var unit))
            {
                using (unit)
                {
                    Assert.True(unit!.Length > 4 && unit.Span[..4].SequenceEqual(AnnexB.StartCode), "an access unit starts with a start code");
                    delivered.Add(unit.Span.ToArray());
                }
            }
        }
        return delivered;
    }
}
