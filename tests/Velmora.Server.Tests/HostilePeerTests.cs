using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Server.Tests.Support;
using Xunit.Abstractions;

namespace Velmora.Server.Tests;

/// <summary>
/// Hostile and broken peers against a server whose process may open few files: while each
/// pattern runs, a well-behaved client (ffmpeg over TCP) still links and plays at its first try
/// (never refused, never pushed out), and afterwards the server's threads, open files and memory
/// are back near where they were.
/// </summary>
public class HostilePeerTests(ITestOutputHelper output)
{
    private const int FileLimit = 512;
    private static readonly TimeSpan GoodClientBound = TimeSpan.FromSeconds(60);

    private const string BigProfile = """
        {"UserID":"x","Place":"y","SupportedVideoCodecs":["video/hevc","video/avc"],"SupportedAudioCodecs":["opus"],
         "VideoWidth":4096,"VideoHeight":2048,"VideoFrameRate":72.0,"Stereoscopy":true}
        """;

    /// <summary>Each pattern, and what the server's log says it did about it.</summary>
    public static TheoryData<string, string[]> Patterns => new()
    {
        { "idle connections", ["connection(s) that had sent nothing, to make room", "no request in 3 s"] },
        { "describe and idle", ["link 30 described"] },
        { "slow bodies", ["request bodies of every link together over the limit", "a request did not arrive whole in 3 s"] },
        { "pipelined requests, never read", ["the client does not read"] },
    };

    [Theory]
    [MemberData(nameof(Patterns))]
    public async Task AWellBehavedClientPlaysThroughAndTheServerComesBack(string pattern, string[] logged)
    {
        using var server = ServerProcess.StartWithFileLimit(FileLimit, "--request-timeout", "3");
        GoodClientPlays(server, "before");
        var baseline = server.Resources();
        output.WriteLine($"{pattern}: baseline {baseline}");

        var attackers = new List<Socket>();
        using var stop = new CancellationTokenSource();
        try
        {
            var during = await Attack(pattern, server, attackers, stop.Token);
            output.WriteLine($"{pattern}: during {during}");
            // What a peer holds is bounded: at most a couple of encoders, and bodies within their budget.
            Assert.True(during.RssMiB - baseline.RssMiB < 400, $"{pattern}: memory grew by {during.RssMiB - baseline.RssMiB:0} MiB");
            Assert.True(during.Files < FileLimit - 32, $"{pattern}: {during.Files} files open under a limit of {FileLimit}");
            // The server is at its cap with the flood's peers still connected: the client's own
            // connection must make room at once. Counting tries, not seconds, keeps this firm on a
            // loaded machine; the time it took is printed.
            Assert.Equal(1, GoodClientPlays(server, pattern));
            // The peers are still there: the server ends them by its own rules.
            foreach (var text in logged) Assert.True(server.WaitForLog(text, TimeSpan.FromSeconds(10)), $"{pattern}: no '{text}' in\n{server.Log}");
        }
        finally
        {
            stop.Cancel();
            foreach (var s in attackers) s.Dispose();
        }

        Assert.False(server.HasExited, server.Log);
        Assert.DoesNotContain("Out of memory", server.Log);
        var after = WaitForBaseline(server, baseline);
        output.WriteLine($"{pattern}: after {after}");
        Assert.True(Back(after, baseline), $"{pattern}: {baseline} -> {after}");
    }

    /// <summary>
    /// A server whose descriptors run out (its limit lowered under it to a few above those it
    /// holds) while more connections come than it can take: the accept loop pauses and tries
    /// again at longer and longer intervals instead of spinning, the process lives on (the runtime
    /// needs descriptors to start threads), and once the connections close it serves again.
    /// </summary>
    [Fact]
    public async Task WhenDescriptorsRunOutAcceptsBackOffAndResumeOnceConnectionsClose()
    {
        using var server = ServerProcess.StartWithFileLimit(FileLimit);
        GoodClientPlays(server, "before");
        Assert.True(server.WaitForLog("link 1 ended", TimeSpan.FromSeconds(10)), server.Log);
        output.WriteLine($"baseline {server.Resources()}");
        // A limit that leaves free, below it, the headroom that accepts keep, room for a few
        // connections and a margin for what the runtime opens for good later on (the first stack
        // trace it formats loads half a dozen assemblies and the server's symbols, two descriptors
        // each: without the margin the server can end up short of its headroom for the rest of
        // its life, and rightly never accept again).
        var inUse = Directory.GetFileSystemEntries($"/proc/{server.Pid}/fd").Select(f => int.Parse(Path.GetFileName(f), CultureInfo.InvariantCulture)).ToHashSet();
        int limit = 0;
        for (int free = 0; free < Velmora.Server.Rtsp.RtspServer.AcceptHeadroom + 4 + 24; limit++)
            if (!inUse.Contains(limit)) free++;
        var (code, text) = Tool.Run("prlimit", TimeSpan.FromSeconds(10), "--pid", server.Pid.ToString(CultureInfo.InvariantCulture), $"--nofile={limit}:");
        Assert.True(code == 0, text);

        var attackers = new List<Socket>();
        var held = new System.Diagnostics.Stopwatch();
        try
        {
            for (int i = 0; i < 80; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                attackers.Add(s);
                using var connecting = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                try { await s.ConnectAsync(IPAddress.Loopback, server.RtspPort, connecting.Token); }
                catch (Exception e) when (e is SocketException or OperationCanceledException) { }
            }
            Assert.True(server.WaitForLog("rtsp accept failed", TimeSpan.FromSeconds(20)), server.Log);
            held.Start();
            await Task.Delay(3000);
            output.WriteLine($"out of descriptors (limit {limit}): {server.Resources()}");
            Assert.False(server.HasExited, server.Log);
        }
        finally
        {
            foreach (var s in attackers) s.Dispose();
        }

        // Once a request of a connection made after the flood's is answered, their queue has been
        // drained: from then on the server serves as before. Asked before looking for the resume:
        // on a busy machine the queue of closed connections can be drained while the server still
        // held the flood's accepted ones, and then only a new connection shows the accepts resumed.
        var answered = await FirstAnswerAfter(server, TimeSpan.FromSeconds(60));
        output.WriteLine($"serving again: {answered} connection(s) tried");
        Assert.True(server.WaitForLog("rtsp accepts resumed after", TimeSpan.FromSeconds(10)), server.Log);
        var resumed = Regex.Match(server.Log, @"rtsp accepts resumed after (\d+) failed attempt");
        int failed = int.Parse(resumed.Groups[1].Value, CultureInfo.InvariantCulture);
        int pauses = Regex.Matches(server.Log, "rtsp accept failed").Count;
        output.WriteLine($"{failed} failed accept(s) over {held.Elapsed.TotalSeconds:0.0} s, {pauses} pause line(s)");
        // Waits of 10 ms doubling to a second: a few tries a second at most, where a loop that
        // spins makes thousands; one line for the pause, not one per try.
        Assert.InRange(failed, 1, 8 + 2 * (int)Math.Ceiling(held.Elapsed.TotalSeconds));
        Assert.InRange(pauses, 1, 1 + (int)(held.Elapsed.TotalSeconds / 5));
        Assert.Equal(1, GoodClientPlays(server, "after"));
        Assert.False(server.HasExited, server.Log);
        Assert.DoesNotContain("Out of memory", server.Log);
        output.WriteLine($"after {server.Resources()}");
    }

    /// <summary>Starts the pattern, lets it settle, and returns the server's figures while it holds.</summary>
    private static async Task<ServerResources> Attack(string pattern, ServerProcess server, List<Socket> attackers, CancellationToken stop)
    {
        switch (pattern)
        {
            case "idle connections":
                // Far more than the server may serve: those over its cap are refused, the rest time out.
                for (int i = 0; i < 3000; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    attackers.Add(s);
                    try { await s.ConnectAsync(IPAddress.Loopback, server.RtspPort, stop); }
                    catch (SocketException) { }
                }
                break;
            case "describe and idle":
                for (int i = 0; i < 30; i++)
                {
                    var s = await Connect(server, attackers, stop);
                    string body = BigProfile;
                    await Send(s, $"SET_PARAMETER {server.Url} RTSP/1.0\r\nCSeq: 1\r\nContent-Type: application/x-velmora-profile+json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}"
                        + $"DESCRIBE {server.Url} RTSP/1.0\r\nCSeq: 2\r\nAccept: application/sdp\r\n\r\n", stop);
                }
                Assert.True(server.WaitForLog("link 30 described", TimeSpan.FromSeconds(60)), server.Log);
                break;
            case "slow bodies":
                // Each announces a megabyte and sends half of it: more than every body together may hold.
                var half = new byte[500_000];
                for (int i = 0; i < 48; i++)
                {
                    var s = await Connect(server, attackers, stop);
                    await Send(s, $"SET_PARAMETER {server.Url} RTSP/1.0\r\nCSeq: 1\r\nContent-Type: application/octet-stream\r\nContent-Length: 1000000\r\n\r\n", stop);
                    _ = s.SendAsync(half, SocketFlags.None, stop).AsTask().ContinueWith(_ => { });
                }
                await Task.Delay(1000, stop);
                break;
            case "pipelined requests, never read":
                // Echoed user data piles up in answers nobody reads.
                var data = new byte[60_000];
                var request = Encoding.ASCII.GetBytes($"SET_PARAMETER {server.Url} RTSP/1.0\r\nCSeq: 1\r\nContent-Type: application/octet-stream\r\nContent-Length: {data.Length}\r\n\r\n")
                    .Concat(data).ToArray();
                var burst = Enumerable.Repeat(request, 200).SelectMany(b => b).ToArray();
                for (int i = 0; i < 40; i++)
                {
                    var s = await Connect(server, attackers, stop);
                    s.ReceiveBufferSize = 4096;
                    _ = s.SendAsync(burst, SocketFlags.None, stop).AsTask().ContinueWith(_ => { });
                }
                await Task.Delay(2000, stop);
                break;
        }
        return server.Resources();
    }

    /// <summary>Connects and asks OPTIONS until it is answered 200; returns the number of connections it took.</summary>
    private static async Task<int> FirstAnswerAfter(ServerProcess server, TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        for (int tries = 1; ; tries++)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, server.RtspPort, timeout.Token);
                await Send(s, $"OPTIONS {server.Url} RTSP/1.0\r\nCSeq: 1\r\n\r\n", timeout.Token);
                var answer = new byte[64];
                int n = await s.ReceiveAsync(answer, SocketFlags.None, timeout.Token);
                if (Encoding.ASCII.GetString(answer, 0, n).StartsWith("RTSP/1.0 200", StringComparison.Ordinal)) return tries;
            }
            catch (SocketException) { }
            catch (OperationCanceledException) { Assert.Fail($"no answer to OPTIONS within {within.TotalSeconds} s ({tries} connections):\n{server.Log}"); }
            await Task.Delay(100, timeout.Token);
        }
    }

    private static async Task<Socket> Connect(ServerProcess server, List<Socket> attackers, CancellationToken stop)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        attackers.Add(s);
        await s.ConnectAsync(IPAddress.Loopback, server.RtspPort, stop);
        return s;
    }

    private static async Task Send(Socket s, string text, CancellationToken stop) =>
        await s.SendAsync(Encoding.UTF8.GetBytes(text), SocketFlags.None, stop);

    /// <summary>
    /// ffmpeg links over TCP and decodes ten pictures; a refusal (503 while the server is full) is
    /// tried again. Returns the number of tries.
    /// </summary>
    private int GoodClientPlays(ServerProcess server, string when)
    {
        var until = DateTime.UtcNow + GoodClientBound;
        string last = "";
        int attempts = 0;
        while (DateTime.UtcNow < until)
        {
            attempts++;
            var started = System.Diagnostics.Stopwatch.StartNew();
            var (code, text) = Tool.Run("ffmpeg", TimeSpan.FromSeconds(40), "-v", "error", "-rtsp_transport", "tcp", "-i", server.Url,
                "-frames:v", "10", "-f", "null", "-");
            if (code == 0)
            {
                output.WriteLine($"{when}: well-behaved client played at attempt {attempts}; ffmpeg linked and decoded 10 pictures in {started.Elapsed.TotalSeconds:0.00} s, "
                    + $"the server's log has {ConnectedToPlay(server.Log)} from its connection to its PLAY");
                return attempts;
            }
            last = text;
            Thread.Sleep(500);
        }
        Assert.Fail($"ffmpeg did not play within {GoodClientBound.TotalSeconds} s ({attempts} attempts): {last}\n{server.Log}");
        return attempts;
    }

    /// <summary>From the time stamps of the server's log: the last link that played, from its first line to its PLAY.</summary>
    private static string ConnectedToPlay(string log)
    {
        var play = Regex.Matches(log, @"^(\S+) link (\d+) play$", RegexOptions.Multiline).LastOrDefault();
        if (play == null) return "no PLAY";
        var connected = Regex.Match(log, $@"^(\S+) link {play.Groups[2].Value} connected from", RegexOptions.Multiline);
        if (!connected.Success) return "no connection line";
        var took = TimeSpan.Parse(play.Groups[1].Value, CultureInfo.InvariantCulture) - TimeSpan.Parse(connected.Groups[1].Value, CultureInfo.InvariantCulture);
        return $"{took.TotalMilliseconds:0} ms";
    }

    /// <summary>
    /// Near the baseline: no socket more, a few more files (the runtime maps assemblies it loads
    /// late), a few more threads (the thread pool shrinks slowly) and a little more memory.
    /// </summary>
    private static bool Back(ServerResources now, ServerResources baseline) =>
        now.Sockets <= baseline.Sockets && now.Files <= baseline.Files + 24 && now.Threads <= baseline.Threads + 16 && now.RssMiB <= baseline.RssMiB + 96;

    private static ServerResources WaitForBaseline(ServerProcess server, ServerResources baseline)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var now = server.Resources();
        while (DateTime.UtcNow < until && !Back(now, baseline))
        {
            Thread.Sleep(500);
            now = server.Resources();
        }
        return now;
    }
}
