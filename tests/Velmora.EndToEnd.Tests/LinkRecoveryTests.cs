/*
 * Breaks the client's link in several ways and judges its recovery from the state changes it
 * prints. `StartServer` and `StartClient` launch the processes, `States` reduces the client's
 * output to its transitions, `WaitForPlaying` polls them, and `AssertOneUnlinkThenRelink` examines
 * the stretch between two plays. That last check needs a second Playing in the output, so a test
 * calls `WaitForPlaying` with 2 before it. The server's port is known only once it has printed its
 * listening line, so the client starts after that.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// <c>velmora --sample</c> (auto-play) against links that break: the RTSP connection cut
/// mid-stream, the server restarted while the client waits, and a server that accepts the
/// connection and never answers.
/// </summary>
public sealed class LinkRecoveryTests : IDisposable
{
    private const string StateLine = "[velmora] client state changed: ";
    private static readonly Regex Playing = new(Regex.Escape(StateLine + "RequestingPlay -> Playing"));
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;

    public void Dispose()
    {
        // The processes a test declared with `using` have been disposed by now. A directory that
        // still cannot be deleted does not fail the test.
        try { Directory.Delete(_directory, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, and the listening line tells which one; a restart
    /// passes that number back in to get the same address.
    /// </summary>
    private static ChildProcess StartServer(int port, out int listeningPort)
    {
        var server = new ChildProcess("velmora-server", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--max-size", "960x480", "--max-fps", "30");
        var listening = server.WaitForLine(new Regex(@"rtsp server listening on rtsp://127\.0\.0\.1:(\d+)/"), TimeSpan.FromSeconds(30));
        Assert.True(listening is not null, "the server did not start listening\n" + server.Transcript);
        listeningPort = int.Parse(listening!.Groups[1].Value);
        return server;
    }

    /// <summary>
    /// At 60 frames per second 100000 frames last almost 28 minutes, so the client does not run out
    /// of frames during a test; disposing it ends it.
    /// </summary>
    private ChildProcess StartClient(int port) =>
        new("velmora", "--sample", $"127.0.0.1:{port}", "--headless", "--frames", "100000", "--settings", Path.Combine(_directory, "settings.json"));

    /// <summary>
    /// Cuts away everything up to the end of the prefix, so "[velmora] client state changed:
    /// Linking -&gt; Linked" becomes "Linking -&gt; Linked". Printed order is kept.
    /// </summary>
    private static string[] States(ChildProcess client) => client.Lines
        .Where(l => l.Contains(StateLine, StringComparison.Ordinal))
        .Select(l => l[(l.IndexOf(StateLine, StringComparison.Ordinal) + StateLine.Length)..]).ToArray();

    private static int PlayingCount(ChildProcess client) => States(client).Count(s => s == "RequestingPlay -> Playing");

    /// <summary>
    /// `times` counts from the client's start, not from this call: after one play, pass 2 to wait
    /// for the next. The loop gives up early if the client exits, and the count is taken again
    /// afterwards, so a late line still counts.
    /// </summary>
    private static void WaitForPlaying(ChildProcess client, int times, params ChildProcess[] others)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (PlayingCount(client) < times && DateTime.UtcNow < deadline && !client.HasExited) Thread.Sleep(100);
        Assert.True(PlayingCount(client) >= times, $"the sample did not reach Playing {times} times\n" + client.Transcript + string.Concat(others.Select(o => "\n" + o.Transcript)));
    }

    // From the last Playing before the break to the next Playing: one unlink, then a plain relink.
    private static void AssertOneUnlinkThenRelink(ChildProcess client)
    {
        var states = States(client);
        int first = Array.IndexOf(states, "RequestingPlay -> Playing");
        // Without a second Playing this is -1 and the slice below would throw instead of failing
        // with a readable message.
        int second = Array.IndexOf(states, "RequestingPlay -> Playing", first + 1);
        // Keeps each transition's target state. An immediate relink gives
        // WaitingForNextLinkageRequest, Linking, Linked, RequestingPlay, Playing; one failed
        // attempt puts Linking, WaitingForNextLinkageRequest after the first entry, and those two
        // are what `between[1..^4]` then holds.
        var between = states[(first + 1)..(second + 1)].Select(s => s.Split(" -> ")[1]).ToArray();
        Assert.True(between.Length >= 4 && between[0] == "WaitingForNextLinkageRequest", string.Join(" | ", states));
        Assert.Equal(new[] { "Linking", "Linked", "RequestingPlay", "Playing" }, between[^4..]);
        // Every step on the way back is a new attempt to link, never a second unlink of the broken link.
        Assert.All(between[1..^4], s => Assert.Contains(s, new[] { "Linking", "WaitingForNextLinkageRequest" }));
    }

    [Fact]
    public void ACutRtspConnectionEndsTheLinkOnceAndAutoPlayLinksAgain()
    {
        using var server = StartServer(0, out var port);
        // The client links through the forwarder, so its connection can be cut while the server
        // process keeps running.
        using var cutter = new TcpForwarder(port);
        using var client = StartClient(cutter.Port);
        WaitForPlaying(client, 1, server);

        cutter.CutAll();

        WaitForPlaying(client, 2, server);
        AssertOneUnlinkThenRelink(client);
        // The space after "link 1" keeps link 10 and above out of the count.
        Assert.Equal(1, client.Lines.Count(l => l.Contains("ended:", StringComparison.Ordinal) && l.Contains("[vmr] link 1 ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AServerRestartedWhileTheClientWaitsIsFoundAgain()
    {
        // Not a `using`, because this server has to end in the middle of the test; the `finally`
        // also ends it when the first play never comes.
        var first = StartServer(0, out var port);
        using var client = StartClient(port);
        try
        {
            WaitForPlaying(client, 1, first);
        }
        finally
        {
            first.Dispose();
        }
        // The client is back to waiting and retrying; the server comes back on the same port.
        Assert.True(client.WaitForLine(new Regex(Regex.Escape(StateLine + "Playing -> WaitingForNextLinkageRequest")), TimeSpan.FromSeconds(30)) is not null, client.Transcript);
        // Leaves the port without a server for a while, so that attempts to link can fail before
        // it returns. The check at the end accepts any number of them.
        Thread.Sleep(2000);
        using var second = StartServer(port, out _);
        WaitForPlaying(client, 2, second);
        AssertOneUnlinkThenRelink(client);
    }

    [Fact]
    public void AServerThatAcceptsAndNeverAnswersTimesOutWithAClearMessage()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The port chosen for 0 can be read from `LocalEndpoint` only after `Start` has bound the
        // socket.
        silent.Start();
        var accepted = new List<Socket>();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // Accepted sockets are kept in the list so that they stay open and silent; a closed one
        // would end the link for another reason than the time-out. Disposing the listener at the
        // end of the test makes the pending accept throw, which ends the loop.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var socket = await silent.AcceptSocketAsync();
                    lock (accepted) accepted.Add(socket);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        using var client = StartClient(port);

        // The 40 s cover the client's start-up and start delay as well as the 10 s it waits for an
        // answer.
        var timeout = client.WaitForLine(new Regex(@"\[vmr\] link \d+ to 127\.0\.0\.1:\d+ ended: no answer to OPTIONS within 10 s"), TimeSpan.FromSeconds(40));
        Assert.True(timeout is not null, "no time-out reported\n" + client.Transcript);
        Assert.True(client.WaitForLine(new Regex(Regex.Escape(StateLine) + @"\w+ -> WaitingForNextLinkageRequest"), TimeSpan.FromSeconds(10)) is not null, client.Transcript);
        // An accepted TCP connection alone must not count as a link.
        Assert.DoesNotContain(States(client), s => s.EndsWith("-> Linked", StringComparison.Ordinal));
        lock (accepted) foreach (var s in accepted) s.Dispose();
    }
}
