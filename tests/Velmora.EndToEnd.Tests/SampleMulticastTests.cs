using System.Text.RegularExpressions;
using Velmora.Testing;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// <c>velmora --sample ... --multicast GROUP:PORT</c>, two of them in the test's own network
/// namespace (no server needed: the sample keeps trying to link while it is in the group).
/// </summary>
public sealed class SampleMulticastTests : IDisposable
{
    private readonly NetworkNamespace _ns = new();

    public void Dispose() => _ns.Dispose();

    [Theory]
    [InlineData("239.255.77.2:47001", NetworkNamespace.IPv4Address)]
    [InlineData("[ff12::7665:6c6e]:47001", NetworkNamespace.Interface)]
    public void TwoSamplesInOneGroupLogEachOtherJoiningSharingAndLeaving(string group, string hint)
    {
        string[] Args(int frames) => ["--sample", "127.0.0.1:9", "--headless", "--frames", frames.ToString(), "--multicast", group, "--multicast-interface", hint];
        using var first = new ChildProcess(_ns.Enter, "velmora", Args(100_000));
        var started = new Regex(@"\[Velmora Multicast\] started up: .* \(netaddr = (.+)\)");
        var netaddr = first.WaitForLine(started, TimeSpan.FromSeconds(60));
        Assert.True(netaddr is not null, first.Transcript);
        // An interface name becomes that interface's IPv6 address, as a single-host prefix.
        if (hint == NetworkNamespace.Interface) Assert.Matches("^[0-9a-f:]+/128$", netaddr!.Groups[1].Value);
        else Assert.Equal(hint, netaddr!.Groups[1].Value);
        var nameFirst = first.WaitForLine(new Regex(@"\[vmr\] multicast: (\S+) in group"), TimeSpan.FromSeconds(5))!.Groups[1].Value;

        // About 3 s at 60 frames a second, then the second sample ends and leaves the group.
        using (var second = new ChildProcess(_ns.Enter, "velmora", Args(180)))
        {
            var nameSecond = second.WaitForLine(new Regex(@"\[vmr\] multicast: (\S+) in group"), TimeSpan.FromSeconds(60));
            Assert.True(nameSecond is not null, second.Transcript);
            foreach (var (sample, other) in new[] { (first, nameSecond!.Groups[1].Value), (second, nameFirst) })
            {
                Assert.True(sample.WaitForLine(new Regex(Regex.Escape($"[velmora] multicast: {other} joined (subgroup 0)")), TimeSpan.FromSeconds(30)) is not null, sample.Transcript);
                Assert.True(sample.WaitForLine(new Regex(Regex.Escape($"[velmora] multicast: receiving {other}: head at (0.00, 1.60, 0.00)")), TimeSpan.FromSeconds(30)) is not null, sample.Transcript);
            }
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)), second.Transcript);
            // Nothing serves 127.0.0.1:9, so a bounded run ends by saying the stream never played.
            Assert.Equal(Velmora.App.SampleRunner.NeverPlayedExitCode, second.ExitCode);
            Assert.True(first.WaitForLine(new Regex(Regex.Escape($"[velmora] multicast: {nameSecond.Groups[1].Value} left")), TimeSpan.FromSeconds(30)) is not null, first.Transcript);
        }
    }

    [Theory]
    [InlineData(new[] { "--multicast", "239.1.1.1:5000" }, "--multicast needs --sample HOST:PORT")]
    [InlineData(new[] { "--sample", "127.0.0.1:9", "--headless", "--multicast", "ff12::1:5000" }, "--multicast needs the group's address and port")]
    [InlineData(new[] { "--sample", "127.0.0.1:9", "--headless", "--multicast-interface", "wlan0" }, "--multicast-interface needs --multicast GROUP:PORT")]
    public void AGroupThatIsNotGivenRightIsRefused(string[] args, string message)
    {
        using var client = new ChildProcess("velmora", args);
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), client.Transcript);
        Assert.Equal(2, client.ExitCode);
        Assert.Contains(client.Lines, l => l.Contains(message, StringComparison.Ordinal));
    }
}
