/*
 * Feeds hand-built packets to MulticastMembers and checks both of its results: the JSON messages
 * it puts on the queue and the per-member state that Find returns. Arrival times and the argument
 * of ExpireSilent are the only clock. Drain empties the queue, so each comparison covers just the
 * messages since the previous one.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Velmora.Media.Input;
using Velmora.Media.Multicast;
using Vmr.Messages;
using Vmr.Multicast;

namespace Vmr.Tests.Unit;

public sealed unsafe class MulticastMembersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no messages carry over between
    /// tests.
    /// </summary>
    private readonly MessageQueue _queue = new();

    public void Dispose() => _queue.Dispose();

    private static ReceivedPacket Packet(string member, MulticastPacketKind kind = MulticastPacketKind.Announce, byte subgroup = 0, long at = 0, params InputValue[] values) =>
        new() { Kind = kind, Subgroup = subgroup, Member = member, Source = "10.0.0.2:5000", ArrivalMicros = at, Values = values };

    private List<string> Drain()
    {
        var texts = new List<string>();
        while (_queue.TryPeek(out _, out var data, out var length))
        {
            // The peeked pointer refers to the queue's own memory, so the bytes are copied and the
            // text built before RemoveFirst.
            var m = JsonDocument.Parse(new ReadOnlySpan<byte>(data, length).ToArray()).RootElement;
            texts.Add($"{m.GetProperty("Type").GetString()} {m.GetProperty("Member").GetString()} {m.GetProperty("Subgroup").GetInt32()}");
            _queue.RemoveFirst();
        }
        return texts;
    }

    [Fact]
    public void PacketsBecomeMembershipMessagesAndSilenceBeyondTheTimeoutIsALeave()
    {
        var members = new MulticastMembers(_queue, new MulticastOptions { MemberTimeout = TimeSpan.FromSeconds(2) });
        Assert.True(members.Apply(Packet("a", subgroup: 1, at: 1_000_000)));
        Assert.False(members.Apply(Packet("a", subgroup: 1, at: 1_500_000)));
        // An Inputs packet also moves the member to its subgroup. Apply returns false because
        // nobody joined, yet a change-membership message is queued.
        Assert.False(members.Apply(Packet("a", MulticastPacketKind.Inputs, 4, 2_000_000, InputValue.State(1, 2, 9))));
        Assert.True(members.Apply(Packet("b", at: 2_000_000)));
        Assert.False(members.Apply(Packet("c", MulticastPacketKind.Leave)));     // never known: nothing to say
        Assert.Equal(["join a 1", "change-membership a 4", "join b 0"], Drain());
        Assert.Equal(2_000_000, members.Find("a")!.InputsReceivedMicros);
        Assert.Equal(-1, members.Find("b")!.InputsReceivedMicros);

        // Both were last heard at 2,000,000, and 2 s later is not yet beyond the timeout. For a
        // that was the Inputs packet, so inputs keep a member alive as announcements do.
        members.ExpireSilent(4_000_000);      // exactly the timeout: still here
        Assert.Empty(Drain());
        members.ExpireSilent(4_000_001);
        Assert.Equal(["leave a 4", "leave b 0"], Drain());
        Assert.Equal(0, members.Count);

        // A member heard again after leaving joins anew.
        Assert.True(members.Apply(Packet("a", at: 5_000_000)));
        members.Apply(Packet("a", MulticastPacketKind.Leave, at: 5_100_000));
        Assert.Equal(["join a 0", "leave a 0"], Drain());
    }

    [Fact]
    public void ValuesStayUntilReplacedAndNeitherMembersNorValuesGrowBeyondTheirLimits()
    {
        var members = new MulticastMembers(_queue, new MulticastOptions { MaxMembers = 2, MaxValuesPerMember = 2 });
        members.Apply(Packet("a", MulticastPacketKind.Inputs, values:
        [
            InputValue.State(1, 1, 10), InputValue.State(1, 2, 20), InputValue.State(1, 3, 30),
            InputValue.Pose(0, 0, Vector3.One, Quaternion.Identity),
        ]));
        members.Apply(Packet("a", MulticastPacketKind.Inputs, values: [InputValue.State(1, 1, 11)]));
        var a = members.Find("a")!;
        // With room for two, the third state (1, 3) is refused, while (1, 1) can still be replaced
        // and (1, 2) survives a packet that omits it. The pose is kept as well, so bytes and poses
        // are limited separately.
        Assert.Equal(new Dictionary<(byte, byte), byte> { [(1, 1)] = 11, [(1, 2)] = 20 }, a.Bytes);
        Assert.Equal((Vector3.One, Quaternion.Identity), a.Poses[(0, 0)]);

        members.Apply(Packet("b"));
        // The table is full with a and b, so c gets neither an entry nor a join message.
        Assert.False(members.Apply(Packet("c")));
        Assert.Null(members.Find("c"));
        Assert.Equal(["join a 0", "join b 0"], Drain());
    }
}
