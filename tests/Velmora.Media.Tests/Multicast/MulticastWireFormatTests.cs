using System.Numerics;
using Velmora.Media.Input;
using Velmora.Media.Multicast;

namespace Velmora.Media.Tests.Multicast;

public class MulticastWireFormatTests
{
    [Fact]
    public void AnInputsPacketCarriesItsHeaderAndAnInputBatchOfBytesAndPoses()
    {
        var w = new MulticastPacketWriter();
        w.BeginInputs(7, "héadset-1", 0x0102030405060708);
        Assert.True(w.AddByte(1, 2, 200));
        Assert.True(w.AddPose(0, 0, new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)));
        var bytes = w.Written.ToArray();

        // "VMRG", version 1, kind 3, subgroup 7, 10 name bytes ("é" is two), then the batch.
        Assert.Equal("VMRG"u8.ToArray().Concat(new byte[] { 1, 3, 7, 10 }), bytes.Take(8));
        var batch = InputWireFormat.Encode(0x0102030405060708,
            [InputValue.State(1, 2, 200), InputValue.Pose(0, 0, new Vector3(1, 2, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f))]);
        Assert.Equal(batch, bytes[18..]);

        Assert.True(MulticastWireFormat.TryRead(bytes, out var packet, out var error), error);
        Assert.Equal(MulticastPacketKind.Inputs, packet.Kind);
        Assert.Equal(7, packet.Subgroup);
        Assert.Equal("héadset-1", packet.Member);
        Assert.Equal(batch, packet.Inputs.ToArray());
    }

    [Theory]
    [InlineData(MulticastPacketKind.Announce)]
    [InlineData(MulticastPacketKind.Leave)]
    public void ControlPacketsAreTheHeaderAlone(MulticastPacketKind kind)
    {
        var bytes = new MulticastPacketWriter().WriteControl(kind, 255, "m").ToArray();
        Assert.Equal(9, bytes.Length);
        Assert.True(MulticastWireFormat.TryRead(bytes, out var packet, out var error), error);
        Assert.Equal((kind, (byte)255, "m"), (packet.Kind, packet.Subgroup, packet.Member));
        Assert.True(packet.Inputs.IsEmpty);
    }

    [Fact]
    public void TheWriterStopsAtTheLargestPacketAndStartsAfreshOnTheNextBegin()
    {
        var w = new MulticastPacketWriter();
        w.BeginInputs(0, "m", 1);
        int added = 0;
        while (w.AddPose(0, (byte)added, Vector3.One, Quaternion.Identity)) added++;
        Assert.Equal((MulticastWireFormat.MaxPacketSize - 9 - 8) / 31, added);
        Assert.True(w.Written.Length <= MulticastWireFormat.MaxPacketSize);
        Assert.True(MulticastWireFormat.TryRead(w.Written, out _, out var error), error);

        w.BeginInputs(0, "m", 2);
        Assert.Equal(0, w.ValueCount);
        Assert.Equal(9 + 8, w.Written.Length);
        Assert.Throws<InvalidOperationException>(() => { w.WriteControl(MulticastPacketKind.Announce, 0, "m"); w.AddByte(0, 0, 0); });
    }

    [Theory]
    [InlineData("")]
    [InlineData("tab\there")]
    [InlineData("a-name-that-is-sixty-five-bytes-long-which-is-one-more-than-allowed")]
    public void NamesThatCannotTravelAreRefusedWhenWriting(string member)
    {
        Assert.False(MulticastWireFormat.TryValidateMember(member, out var error));
        Assert.NotEmpty(error);
        Assert.Throws<ArgumentException>(() => new MulticastPacketWriter().WriteControl(MulticastPacketKind.Announce, 0, member));
    }

    public static TheoryData<string, byte[], string> Rejected()
    {
        byte[] Announce(string member = "m") => new MulticastPacketWriter().WriteControl(MulticastPacketKind.Announce, 0, member).ToArray();
        byte[] With(byte[] b, int at, byte value) { var c = (byte[])b.Clone(); c[at] = value; return c; }
        var inputs = new MulticastPacketWriter();
        inputs.BeginInputs(0, "m", 1);
        inputs.AddByte(1, 1, 1);
        var good = inputs.Written.ToArray();
        var axis = Announce().Concat(InputWireFormat.Encode(1, [InputValue.Axis(1, 1, 0.5f)])).ToArray();
        axis[5] = (byte)MulticastPacketKind.Inputs;

        return new TheoryData<string, byte[], string>
        {
            { "short", Announce()[..7], "shorter than its 8-byte header" },
            { "too long", Announce().Concat(new byte[MulticastWireFormat.MaxPacketSize]).ToArray(), "exceeds 1400" },
            { "magic", With(Announce(), 0, (byte)'X'), "does not start with" },
            { "version", With(Announce(), 4, 2), "version 2" },
            { "kind", With(Announce(), 5, 9), "unknown kind 9" },
            { "empty name", With(Announce(), 7, 0), "empty" },
            { "name too long", With(Announce(), 7, 65), "longer than 64" },
            { "name truncated", With(Announce(), 7, 2), "truncated: 1 of 2" },
            { "name not UTF-8", With(Announce(), 8, 0xFF), "not valid UTF-8" },
            { "name control", With(Announce(), 8, 0x07), "control character" },
            { "trailing", Announce().Append((byte)0).ToArray(), "1 bytes after the member name" },
            { "batch short", good[..12], "shorter than its timestamp" },
            { "batch truncated", good[..^1], "truncated" },
            { "other value kinds", axis, "byte values and poses only" },
        };
    }

    [Theory]
    [MemberData(nameof(Rejected))]
    public void BadPacketsAreRejectedWholeWithAReason(string what, byte[] datagram, string reason)
    {
        Assert.False(MulticastWireFormat.TryRead(datagram, out var packet, out var error), what);
        Assert.Contains(reason, error);
        Assert.Null(packet.Member);
    }
}
