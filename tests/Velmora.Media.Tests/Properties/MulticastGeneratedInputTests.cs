/*
 * Reads random and mutated datagrams, and rebuilds each accepted one from its parsed parts to
 * compare it with the input. The samples come from the real packet writer, so mutation starts from
 * packets close to valid ones. Check does not decode the input values; it treats them as opaque
 * bytes behind the header.
 */
using System.Numerics;
using Velmora.GeneratedInput;
using Velmora.Media.Multicast;

namespace Velmora.Media.Tests.Properties;

/// <summary>
/// The multicast group's packets under hostile datagrams: a packet reads whole or is refused
/// whole with a reason, and one that reads is written back to exactly its bytes.
/// </summary>
public class MulticastGeneratedInputTests
{
    /// <summary>
    /// Each packet is copied out before the writer starts the next one, since one writer serves for
    /// all three.
    /// </summary>
    private static byte[][] Samples()
    {
        var writer = new MulticastPacketWriter();
        var announce = writer.WriteControl(MulticastPacketKind.Announce, 2, "headset-7f3a").ToArray();
        var leave = writer.WriteControl(MulticastPacketKind.Leave, 0, "노드 \U0001F600").ToArray();
        writer.BeginInputs(5, "m", -42);
        writer.AddByte(1, 2, 200);
        writer.AddPose(0, 0, new Vector3(1, 1.6f, -2), Quaternion.Identity);
        writer.AddByte(255, 255, 0);
        return [announce, leave, writer.Written.ToArray()];
    }

    [Fact]
    public void APacketReadsWholeAndWritesBackToItsBytesOrIsRefused() =>
        ParserCheck.Run("multicast-packet", InputGen.Any(InputGen.Bytes(96), InputGen.Mutated(Samples(), 3), InputGen.Mutated(Samples(), 10)),
            cases: 20000, Check, allocationLimit: n => 16 * 1024 + 16L * n);

    private static void Check(byte[] input)
    {
        if (!MulticastWireFormat.TryRead(input, out var packet, out var error))
        {
            Assert.False(string.IsNullOrEmpty(error));
            return;
        }
        var back = new byte[MulticastWireFormat.MaxPacketSize];
        int n = MulticastWireFormat.WriteHeader(back, packet.Kind, packet.Subgroup, packet.Member);
        packet.Inputs.CopyTo(back.AsSpan(n));
        // Only kind, subgroup and member are written anew, so equality shows that the header holds
        // nothing else and that Inputs reaches the end of the datagram.
        Assert.Equal(Convert.ToHexString(input), Convert.ToHexString(back.AsSpan(0, n + packet.Inputs.Length)));
    }
}
