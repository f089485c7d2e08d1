/*
 * Runs the headless client against a server on the loopback interface and follows both ends
 * through what they print and how they exit. The server is started first, with port 0 where it is
 * the real executable, and the client gets the port from the listening line; the media time-out
 * test uses a silent server inside the test process instead and reads its counters. Client exit
 * codes carry part of the result: 0 after a run that played, 1 for one that never did, 2 for an
 * address it refuses. Settings files go to a temporary directory made for each test.
 */
using System.Text.RegularExpressions;

namespace Velmora.EndToEnd.Tests;

/// <summary><c>velmora --sample</c> run headless against <c>velmora-server</c> on the loopback interface.</summary>
public sealed class SampleAgainstServerTests : IDisposable
{
    private const string StateLine = "[velmora] client state changed: ";

    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-e2e-").FullName;

    public void Dispose()
    {
        // Runs after the test's own processes are disposed; a leftover directory is tolerated
        // rather than turned into a failure.
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void TheHeadlessSampleLinksPlaysAndStreamsInputToTheServer()
    {
        // Port 0: the server takes a free port and says which.
        using var server = new ChildProcess("velmora-server", "--port", "0");
        // Besides giving the port, this wait makes sure the server accepts connections before the
        // client is started.
        var listening = server.WaitForLine(new Regex(@"rtsp server listening on rtsp://127\.0\.0\.1:(\d+)/"), TimeSpan.FromSeconds(30));
        Assert.True(listening is not null, "the server did not start listening\n" + server.Transcript);
        var port = int.Parse(listening!.Groups[1].Value);

        // 12 s at 60 frames per second: the sample's 3 s start delay, the link, play, and some streaming.
        using var client = new ChildProcess("velmora",
            "--sample", $"127.0.0.1:{port}", "--headless", "--frames", "720",
            "--settings", Path.Combine(_directory, "settings.json"));
        var playing = client.WaitForLine(new Regex(Regex.Escape(StateLine + "RequestingPlay -> Playing")), TimeSpan.FromSeconds(60));
        Assert.True(playing is not null, "the sample did not reach Playing\n" + client.Transcript + "\n" + server.Transcript);

        // One line per change: each starts where the previous one ended, from Idle on, and the
        // link itself runs in the order of a direct link with auto-play.
        var changes = client.Lines.Where(l => l.Contains(StateLine, StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf(StateLine, StringComparison.Ordinal) + StateLine.Length)..].Split(" -> "))
            .ToArray();
        // Each line is split into a pair, so "Linking -> Linked" gives Linking and Linked, and
        // each pair's first state must equal the second state of the pair before. A lost or
        // repeated line breaks the chain. The pairs come from a snapshot taken once Playing was
        // seen, so later changes are not checked here.
        var previous = "Idle";
        foreach (var change in changes)
        {
            Assert.Equal(previous, change[0]);
            Assert.NotEqual(change[0], change[1]);
            previous = change[1];
        }
        // States before the first WaitingForNextLinkageRequest are skipped, and the next five must
        // match exactly. A failed first attempt, which would go from Linking back to waiting,
        // therefore fails the test.
        Assert.Equal(
            new[] { "WaitingForNextLinkageRequest", "Linking", "Linked", "RequestingPlay", "Playing" },
            changes.Select(c => c[1]).SkipWhile(s => s != "WaitingForNextLinkageRequest").Take(5));

        // The server saw the profile and the head pose the sample streams.
        Assert.True(server.WaitForLine(new Regex(@"link \d+ play"), TimeSpan.FromSeconds(10)) is not null, server.Transcript);
        // `WaitForLine` searches the output from its beginning, so it does not matter whether the
        // server printed this before or after the wait began.
        Assert.True(server.WaitForLine(new Regex(@"link \d+ input: head at"), TimeSpan.FromSeconds(10)) is not null, server.Transcript);

        // The camera found the tiny opaque object among the app's resources.
        Assert.DoesNotContain(client.Lines, l => l.Contains("VMRTinyOpaqueObject was not found", StringComparison.Ordinal));

        // After its frames the sample tears the client down and exits cleanly.
        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), "the sample did not end after its frames\n" + client.Transcript);
        // `ExitCode` can be read only after the process has ended, hence the wait before it.
        Assert.Equal(0, client.ExitCode);

        // It said what it played every few seconds while playing, and once for the whole run.
        var stream = new Regex(@"\[velmora\] stream: H264 \d+x\d+ over UDP, \d+ frames decoded \(\d+\.\d fps\), \d+ dropped, \d+ broken, \d+\.\d\d Mbit/s, \d+ packets lost \(\d+ recovered, \d+ given up\), latency p50 \d+\.\d ms p99 \d+\.\d ms");
        // One such line is enough. The output was read to its end by the wait for the exit, so a
        // missing line was not merely late. The pattern also fixes the order of the figures and
        // their decimals, so a change to the client's wording has to be made here too.
        Assert.True(client.Lines.Any(l => stream.IsMatch(l)), client.Transcript);
        var end = Assert.Single(client.Lines, l => l.Contains("[velmora] stream at the end: H264", StringComparison.Ordinal));
        // The pattern is anchored at the end only: the time of play must close the line, whatever
        // figures come before it.
        Assert.Matches(@"over \d+\.\d s of play$", end);
    }

    [Fact]
    public void SigtermEndsTheLinkWithATeardownAndARunThatNeverPlayedFails()
    {
        using var server = new ChildProcess("velmora-server", "--port", "0");
        var listening = server.WaitForLine(new Regex(@"rtsp server listening on rtsp://127\.0\.0\.1:(\d+)/"), TimeSpan.FromSeconds(30));
        Assert.True(listening is not null, "the server did not start listening\n" + server.Transcript);
        var port = int.Parse(listening!.Groups[1].Value);

        // No `--frames` here, so the client does not end by running out of frames and the exit can
        // be put down to the signal. The block disposes it before the second run starts.
        using (var client = new ChildProcess("velmora", "--sample", $"127.0.0.1:{port}", "--headless", "--settings", Path.Combine(_directory, "a.json")))
        {
            Assert.True(client.WaitForLine(new Regex(Regex.Escape(StateLine + "RequestingPlay -> Playing")), TimeSpan.FromSeconds(60)) is not null,
                client.Transcript + "\n" + server.Transcript);
            // Sent only once Playing was seen, since a run that never played ends with 1 and the
            // check for 0 below would fail.
            client.Signal("TERM");
            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), "SIGTERM did not end the client\n" + client.Transcript);
            Assert.Equal(0, client.ExitCode);
            // Looks at the server's side: the client has to tell it about the end of the link
            // before exiting.
            Assert.True(server.WaitForLine(new Regex(@"link \d+ teardown"), TimeSpan.FromSeconds(10)) is not null, server.Transcript);
            Assert.Single(client.Lines, l => l.Contains("[velmora] stream at the end: ", StringComparison.Ordinal));
        }

        // Nothing listens at port 9 here: the run of 240 frames ends without ever playing.
        using var lost = new ChildProcess("velmora", "--sample", "127.0.0.1:9", "--headless", "--frames", "240", "--settings", Path.Combine(_directory, "b.json"));
        Assert.True(lost.WaitForExit(TimeSpan.FromSeconds(60)), "velmora did not exit\n" + lost.Transcript);
        // At 60 frames per second 240 frames are 4 s, which outlasts the 3 s start delay, so the
        // run gets as far as trying to link. The code is 1, apart from the 2 of a bad command
        // line.
        Assert.Equal(1, lost.ExitCode);
        Assert.Single(lost.Lines, l => l.StartsWith("velmora: the stream never reached Playing in 240 frames", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSampleLinksToAnIPv6AddressInBrackets()
    {
        // Needs a machine whose loopback interface has IPv6; without it the server cannot listen
        // on ::1 and the test fails at the next assertion.
        using var server = new ChildProcess("velmora-server", "--port", "0", "--bind", "::1");
        var listening = server.WaitForLine(new Regex(@"rtsp server listening on rtsp://\[::1\]:(\d+)/"), TimeSpan.FromSeconds(30));
        Assert.True(listening is not null, "the server did not start listening on ::1\n" + server.Transcript);
        // The brackets separate the address's own colons from the one before the port, as in
        // [::1]:4000. With no `--frames`, the client runs until it is disposed.
        using var client = new ChildProcess("velmora", "--sample", $"[::1]:{listening!.Groups[1].Value}", "--headless", "--settings", Path.Combine(_directory, "v6.json"));
        Assert.True(client.WaitForLine(new Regex(Regex.Escape(StateLine + "RequestingPlay -> Playing")), TimeSpan.FromSeconds(60)) is not null,
            client.Transcript + "\n" + server.Transcript);
        Assert.True(server.WaitForLine(new Regex(@"link \d+ play"), TimeSpan.FromSeconds(10)) is not null, server.Transcript);
    }

    [Fact]
    public void AServerThatGoesSilentAfterPlayEndsTheLinkWithTheMediaTimeoutAndTheSampleLinksAgain()
    {
        // This server lives in the test process, so its counts of plays and connections are read
        // directly and not from printed lines.
        using var server = new Velmora.Testing.SilentRtspServer();
        using var client = new ChildProcess("velmora", new Dictionary<string, string> { ["VELMORA_VMR_MEDIA_TIMEOUT"] = "2" },
            "--sample", $"127.0.0.1:{server.Port}", "--headless", "--frames", "1800",
            "--settings", Path.Combine(_directory, "settings.json"));
        // The 2 in the message is the value given in `VELMORA_VMR_MEDIA_TIMEOUT`, so the two must
        // be changed together.
        var timedOut = client.WaitForLine(new Regex(@"ended: no media for 2 s"), TimeSpan.FromSeconds(60));
        Assert.True(timedOut is not null, "the link did not end on the media timeout\n" + client.Transcript);
        // The client's usual relinking: a new connection that plays again.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (server.Plays < 2 && sw.Elapsed < TimeSpan.FromSeconds(30)) Thread.Sleep(50);
        // Two plays alone could come from one connection; the check after this one makes sure that
        // the client really connected anew.
        Assert.True(server.Plays >= 2, $"played {server.Plays} time(s) over {server.Connections} connection(s)\n" + client.Transcript);
        Assert.True(server.Connections >= 2);
    }

    [Fact]
    public void AnAddressThatIsNotHostAndPortIsRefused()
    {
        // "nowhere" has no port, so the client must refuse it as a bad command line, with code 2,
        // and not run its 10 frames and end with 1.
        using var client = new ChildProcess("velmora", "--sample", "nowhere", "--headless", "--frames", "10");

        Assert.True(client.WaitForExit(TimeSpan.FromSeconds(30)), "velmora did not exit\n" + client.Transcript);
        Assert.Equal(2, client.ExitCode);
        Assert.Contains(client.Lines, l => l.Contains("--sample needs the server's address as HOST:PORT", StringComparison.Ordinal));
    }
}
