/*
 * Checks how AccessUnitAssembler rebuilds Annex B access units from RTP payloads. Each test
 * creates its own assembler and pushes handmade payloads whose first bytes choose the packet type.
 * The header's timestamp and marker decide where a unit ends. The cases cover fragments,
 * aggregates, malformed input, loss and H.265.
 */
using Velmora.Media.Rtp;
using Vmr.Video;

namespace Vmr.Tests.Unit;

public class AccessUnitAssemblerTests
{
    /// <summary>
    /// The low five bits of the first byte give the NAL unit type: 7 for this sequence parameter
    /// set, 8 for the picture parameter set below.
    /// </summary>
    private static readonly byte[] Sps = { 0x67, 0x42, 0xC0, 0x1E };
    private static readonly byte[] Pps = { 0x68, 0xCE, 0x3C, 0x80 };

    private static AccessUnitAssembler H264() => AccessUnitAssembler.Create("H264",
        new Dictionary<string, string> { ["sprop-parameter-sets"] = Convert.ToBase64String(Sps) + "," + Convert.ToBase64String(Pps) });

    /// <summary>
    /// Writes a header and parses it back, as the assembler takes a parsed one. The sequence number
    /// is fixed at 1, so the tests signal loss through MarkLoss instead.
    /// </summary>
    private static RtpHeader Header(uint ts, bool marker)
    {
        var b = new byte[12];
        RtpHeader.Write(b, marker, 96, 1, ts, 1);
        RtpHeader.TryParse(b, out var h);
        return h;
    }

    private static byte[] AnnexB(params byte[][] nals) => nals.SelectMany(n => new byte[] { 0, 0, 0, 1 }.Concat(n)).ToArray();

    [Fact]
    public void Fu_a_and_stap_a_become_one_annex_b_access_unit_with_parameter_sets_before_a_key_frame()
    {
        var a = H264();
        var idr = new byte[] { 0x65, 1, 2, 3, 4, 5 };
        // 0x7C is an FU-A fragment (type 28) and 0x85 its start bit with type 5. The top three
        // bits of 0x7C joined with that type give back the NAL header: 0x60 | 5 = 0x65.
        Assert.Equal(AssemblerResult.Pending, a.Push(Header(90, false), new byte[] { 0x7C, 0x85, 1, 2 }, 0, out var u, out _));
        Assert.Null(u);
        Assert.Equal(AssemblerResult.Pending, a.Push(Header(90, false), new byte[] { 0x7C, 0x05, 3 }, 0, out u, out _));
        // 0x45 is the end bit with type 5. The marker completes the unit, which takes this
        // packet's receive time of 5, not the 0 of the earlier ones.
        Assert.Equal(AssemblerResult.Complete, a.Push(Header(90, true), new byte[] { 0x7C, 0x45, 4, 5 }, 5, out u, out _));
        Assert.NotNull(u);
        Assert.True(u!.IsKeyFrame);
        Assert.Equal(AnnexB(Sps, Pps, idr), u.Span.ToArray());
        Assert.Equal(5, u.ReceivedMicros);

        // STAP-A carrying the parameter sets itself: nothing is prepended twice.
        var stap = new byte[] { 0x78, 0, 4 }.Concat(Sps).Concat(new byte[] { 0, 4 }).Concat(Pps).Concat(new byte[] { 0, 3, 0x65, 9, 9 }).ToArray();
        // 0x78 is a STAP-A (type 24), where a 16-bit size precedes each NAL unit: 4, 4 and 3 bytes
        // here.
        Assert.Equal(AssemblerResult.Complete, a.Push(Header(180, true), stap, 0, out u, out _));
        Assert.Equal(AnnexB(Sps, Pps, new byte[] { 0x65, 9, 9 }), u!.Span.ToArray());

        // A non-key frame, ended by the next timestamp rather than a marker.
        a.Push(Header(270, false), new byte[] { 0x41, 7 }, 0, out u, out _);
        // The step from 270 to 360 hands out the unit of 270, while the new slice waits for its
        // own end.
        a.Push(Header(360, false), new byte[] { 0x41, 8 }, 0, out u, out _);
        Assert.False(u!.IsKeyFrame);
        Assert.Equal(AnnexB(new byte[] { 0x41, 7 }), u.Span.ToArray());
    }

    /// <summary>
    /// Each payload breaks one rule. For example, the first STAP-A announces 9 bytes with only 2
    /// left, and 0xC5 sets the start and end bits together.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "empty", Array.Empty<byte>() },
        { "forbidden bit", new byte[] { 0xE5, 1 } },
        { "STAP-A size beyond the packet", new byte[] { 0x78, 0, 9, 0x65, 1 } },
        { "STAP-A truncated size", new byte[] { 0x78, 0, 2, 0x65, 1, 0 } },
        { "FU-A without its start", new byte[] { 0x7C, 0x05, 1 } },
        { "FU-A start and end", new byte[] { 0x7C, 0xC5, 1 } },
        { "FU-A without data", new byte[] { 0x7C, 0x85 } },
        { "unsupported MTAP", new byte[] { 0x7A, 1, 2, 3 } },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_payload_is_reported_and_its_unit_dropped(string what, byte[] payload)
    {
        var a = H264();
        Assert.Equal(AssemblerResult.Malformed, a.Push(Header(90, true), payload, 0, out var u, out var error));
        Assert.Null(u);
        Assert.False(string.IsNullOrEmpty(error), what);
        // The next unit is fine again.
        Assert.Equal(AssemblerResult.Complete, a.Push(Header(180, true), new byte[] { 0x41, 1 }, 0, out u, out _));
    }

    [Fact]
    public void A_loss_drops_the_unit_being_built()
    {
        var a = H264();
        a.Push(Header(90, false), new byte[] { 0x7C, 0x85, 1 }, 0, out _, out _);
        a.MarkLoss();
        // Without the loss mark, a fragment lacking its start is malformed. After one it is
        // expected, so it is skipped quietly and even the marker completes nothing.
        Assert.Equal(AssemblerResult.Pending, a.Push(Header(90, true), new byte[] { 0x7C, 0x45, 2 }, 0, out var u, out _));
        Assert.Null(u);
    }

    [Fact]
    public void H265_fragments_rebuild_the_two_byte_nal_header()
    {
        var a = AccessUnitAssembler.Create("H265", new Dictionary<string, string>());
        // FU (type 49) carrying an IDR_W_RADL (type 19) NAL unit.
        a.Push(Header(90, false), new byte[] { 49 << 1, 1, 0x80 | 19, 0xAA }, 0, out _, out _);
        // The rebuilt first byte takes type 19 from the FU header (19 << 1 = 0x26), and the second
        // byte is kept from the packet. No parameter sets were given, so none come first.
        Assert.Equal(AssemblerResult.Complete, a.Push(Header(90, true), new byte[] { 49 << 1, 1, 0x40 | 19, 0xBB }, 0, out var u, out _));
        Assert.True(u!.IsKeyFrame);
        Assert.Equal(new byte[] { 0, 0, 0, 1, 19 << 1, 1, 0xAA, 0xBB }, u.Span.ToArray());
    }
}
