using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Testing;
using Vmr.Tests.Support;

namespace Vmr.Tests.Integration;

/// <summary>
/// Two engines, each in a process of its own, in one group inside the test's own network
/// namespace (its traffic never leaves it): they see each other join, follow a change of
/// subgroup, exchange a byte value and a pose every frame, and see the other leave, by saying
/// so and by falling silent.
/// </summary>
public sealed class MulticastGroupTests : IDisposable
{
    private readonly NetworkNamespace _ns = new();

    public void Dispose() => _ns.Dispose();

    /// <summary>This test assembly run as a group member of its own (see Multicast/MulticastPeer.cs) inside the namespace.</summary>
    private ChildProcess Peer(string name, params string[] args) =>
        new("Vmr.Tests", new ChildProcessOptions { Launcher = _ns.Enter, Name = name, QuitLine = "quit", ErrorPrefix = "stderr: " }, args);

    [Theory]
    [InlineData("239.255.77.1", NetworkNamespace.IPv4Address)]
    [InlineData("ff12::7665:6c6d", NetworkNamespace.IPv6Address + "/128")]
    public void TwoMembersMeetFollowEachOtherExchangeValuesAndPart(string group, string netaddr)
    {
        // Short announcements and timeout so that falling silent is seen soon; waits stay generous.
        string[] Args() => ["multicast-peer", group, "47000", netaddr, "200", "1500"];
        using var a = Peer("A", Args());
        using var b = Peer("B", Args());
        a.Expect(new Regex("^startup 0$"));
        b.Expect(new Regex("^startup 0$"));
        var nameA = a.Expect(new Regex("^member (.+)$")).Groups[1].Value;
        var nameB = b.Expect(new Regex("^member (.+)$")).Groups[1].Value;
        Assert.NotEqual(nameA, nameB);

        // Each sees the other join, in subgroup 0; neither reports itself.
        Assert.Equal(0, Message(a.Expect(MessageAbout("join", nameB))).GetProperty("Subgroup").GetInt32());
        Assert.Equal(0, Message(b.Expect(MessageAbout("join", nameA))).GetProperty("Subgroup").GetInt32());

        // A moves to subgroup 5: B is told.
        var mark = b.LineCount;
        a.Send("subgroup 5");
        Assert.Equal(5, Message(b.Expect(MessageAbout("change-membership", nameA), mark)).GetProperty("Subgroup").GetInt32());

        // Every frame each sends its frame number as a byte and as the pose's x: the other holds
        // both from the same packet, a later frame's number replaces them, the time stamp moves on.
        foreach (var (reader, sender) in new[] { (b, nameA), (a, nameB) })
        {
            var got = new Regex($"^got {Regex.Escape(sender)} byte (\\d+) pose (\\S+) 1.5 -2 0.7071068 ts (\\d+)$");
            var first = reader.Expect(got, reader.LineCount);
            var later = reader.Expect(got, reader.LineCount, m => m.Groups[1].Value != first.Groups[1].Value);
            Assert.Equal(first.Groups[1].Value, first.Groups[2].Value);
            Assert.Equal(later.Groups[1].Value, later.Groups[2].Value);
            Assert.True(long.Parse(later.Groups[3].Value, CultureInfo.InvariantCulture) > long.Parse(first.Groups[3].Value, CultureInfo.InvariantCulture));
        }

        // A leaves: B is told at once; A joins again, still in subgroup 5.
        mark = b.LineCount;
        a.Send("leave");
        b.Expect(MessageAbout("leave", nameA), mark);
        a.Send("join");
        Assert.Equal(5, Message(b.Expect(MessageAbout("join", nameA), mark)).GetProperty("Subgroup").GetInt32());

        // B ends without a word: A lets it go after the timeout.
        mark = a.LineCount;
        b.Kill();
        a.Expect(MessageAbout("leave", nameB), mark);
        a.Send("quit");
        a.Expect(new Regex("^shut down$"));
    }

    [Fact]
    public void StartUpNamesWhatIsWrongWithTheGroupOrTheInterface()
    {
        // Each start-up that fails sends nothing; loopback here has no multicast, as Linux makes it.
        var cases = new (string group, string netaddr, int result)[]
        {
            ("10.0.0.1", "-", -1),                      // not a group address
            ("239.255.77.1", "10.99.0.1", -3),          // no interface has that address
            ("239.255.77.1", "fd00:77::1", -3),         // an IPv6 address for an IPv4 group
            ("ff12::1", "fe80::/10", -4),               // both ends of the veth pair have link-local addresses
            ("239.255.77.1", "127.0.0.1", -2),          // loopback does not do multicast
        };
        foreach (var (group, netaddr, result) in cases)
        {
            using var peer = Peer($"{group} via {netaddr}", "multicast-peer", group, "47000", netaddr, "200", "1500");
            peer.Expect(new Regex($"^startup {result}$"));
            Assert.True(peer.WaitForExit(TimeSpan.FromSeconds(30)), peer.Transcript);
        }
    }

    [Fact]
    public void TheIPv6InterfaceListNamesEachAddressWithoutItsZone()
    {
        using var peer = Peer("interfaces", "multicast-interfaces");
        var json = peer.Expect(new Regex("^interfaces (.*)$")).Groups[1].Value;
        var entries = JsonDocument.Parse(json).RootElement.EnumerateArray()
            .Select(e => (e.GetProperty("Name").GetString(), e.GetProperty("Address").GetString())).ToArray();
        Assert.Contains((NetworkNamespace.Interface, NetworkNamespace.IPv6Address), entries);
        Assert.Contains(entries, e => e.Item1 == NetworkNamespace.Interface && e.Item2!.StartsWith("fe80::", StringComparison.Ordinal));
        Assert.DoesNotContain(entries, e => e.Item2!.Contains('%'));
    }

    private static Regex MessageAbout(string type, string member) =>
        new($"^message .*\"Type\":\"{Regex.Escape(type)}\",\"Member\":\"{Regex.Escape(member)}\".*$");

    private static JsonElement Message(Match line) => JsonDocument.Parse(line.Value["message ".Length..]).RootElement;
}
