/*
 * Runs real server processes and checks what the HTTP linkage endpoint answers for a lone server,
 * a pool and an empty pool, and what RtspPoolProbe counts. Linkage asks the endpoint once, Link
 * occupies a server by holding an RTSP session open, and WaitFor polls until a released server is
 * offered again. A server counts as busy for as long as the client returned by Link is undisposed,
 * so the nesting of the using blocks decides which servers are free at each assertion.
 */
using System.Net;
using System.Text.Json;
using Velmora.Server.Enterprise;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

/// <summary>The linkage service of a running server, alone or with a pool of other servers.</summary>
public class LinkageWithServersTests
{
    /// <summary>
    /// Bounds the polling in WaitFor and, through one shared token, all three probe calls of the
    /// last test together.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Blocks until the answer is in. The body is parsed on a success status alone, so Address is
    /// null for 404 and 503.
    /// </summary>
    private static (HttpStatusCode Status, string? Address) Linkage(int httpPort)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var r = http.GetAsync($"http://127.0.0.1:{httpPort}/linkage").GetAwaiter().GetResult();
        string body = r.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        string? address = r.IsSuccessStatusCode ? JsonDocument.Parse(body).RootElement.GetProperty("address").GetString() : null;
        return (r.StatusCode, address);
    }

    /// <summary>
    /// SETUP without PLAY is enough to count as a link. The caller owns the returned client, and
    /// disposing it is what frees the server.
    /// </summary>
    private static TestRtspClient Link(ServerProcess s)
    {
        var c = new TestRtspClient(s.RtspPort) { Url = s.Url };
        Assert.Equal(200, c.Send("SETUP", s.Url + "stream=1", q => q.Headers.Set("Transport", "RTP/AVP/TCP;interleaved=2-3")).StatusCode);
        return c;
    }

    /// <summary>Asks until the condition holds (each answer counts once: a linkage answer reserves the server).</summary>
    private static void WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Short;
        // Keeps the last answer for the assertion. Calling condition again there would send
        // another request, which could find the server reserved by the success just received.
        bool held;
        while (!(held = condition()) && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(held);
    }

    [Fact]
    public void ByItselfTheServerIsHandedOutWhileIdleAndIsBusyWhileLinked()
    {
        using var server = ServerProcess.Start(http: true);
        Assert.Equal((HttpStatusCode.OK, $"127.0.0.1:{server.RtspPort}"), Linkage(server.HttpPort));
        using (Link(server))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, Linkage(server.HttpPort).Status);
        // Closing the client does not make the server idle at the same instant, hence polling
        // instead of a single request.
        WaitFor(() => Linkage(server.HttpPort).Status == HttpStatusCode.OK);
    }

    [Fact]
    public async Task SimultaneousRequestsAreSpreadOverThePoolOrToldNoneIsFree()
    {
        using var a = ServerProcess.Start();
        using var b = ServerProcess.Start();
        using var service = ServerProcess.Start(http: true, "--pool", $"127.0.0.1:{a.RtspPort},127.0.0.1:{b.RtspPort}");
        // Linkage blocks its thread, so Task.Run is what makes the 20 requests overlap; calling it
        // directly in Select would send them one after another.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => Task.Run(() => Linkage(service.HttpPort))));
        var handedOut = answers.Where(x => x.Status == HttpStatusCode.OK).Select(x => x.Address).ToList();
        // The order of the answers is not fixed, so both sides are sorted. Equality also proves
        // that neither server was handed out twice: of 20 requests, 2 get an address and 18 get
        // 503.
        Assert.Equal(new[] { $"127.0.0.1:{a.RtspPort}", $"127.0.0.1:{b.RtspPort}" }.Order(), handedOut.Order());
        Assert.All(answers.Where(x => x.Status != HttpStatusCode.OK), x => Assert.Equal(HttpStatusCode.ServiceUnavailable, x.Status));
    }

    [Fact]
    public void AnEmptyPoolAnswers404()
    {
        // An explicit empty pool differs from no --pool at all, where the server hands out itself,
        // and from a full pool, which answers 503.
        using var server = ServerProcess.Start(http: true, "--pool", "none");
        Assert.Equal(HttpStatusCode.NotFound, Linkage(server.HttpPort).Status);
    }

    [Fact]
    public void APoolHandsOutItsFirstIdleServerAndNoneWhenAllAreBusyOrGone()
    {
        using var a = ServerProcess.Start();
        using var b = ServerProcess.Start();
        int dead;
        // Port 0 lets the system pick a free port; once the listener is disposed nothing listens
        // there, which gives the pool an address that refuses connections.
        using (var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0)) { l.Start(); dead = ((IPEndPoint)l.LocalEndpoint).Port; }
        // The dead address comes first, so the service has to pass over it to reach a.
        using var service = ServerProcess.Start(http: true, "--pool", $"127.0.0.1:{dead},127.0.0.1:{a.RtspPort},127.0.0.1:{b.RtspPort}");

        Assert.Equal($"127.0.0.1:{a.RtspPort}", Linkage(service.HttpPort).Address);
        using (Link(a))
        {
            Assert.Equal($"127.0.0.1:{b.RtspPort}", Linkage(service.HttpPort).Address);
            using (Link(b))
                Assert.Equal(HttpStatusCode.ServiceUnavailable, Linkage(service.HttpPort).Status);
        }
    }

    [Fact]
    public async Task TheProbeCountsLinksAndReportsAnUnreachableServer()
    {
        using var server = ServerProcess.Start();
        var probe = new RtspPoolProbe();
        var at = new PoolAddress("127.0.0.1", server.RtspPort);
        using var cts = new CancellationTokenSource(Short);
        Assert.Equal(0, await probe.CountLinksAsync(at, cts.Token));
        using (Link(server))
        using (Link(server))
            Assert.Equal(2, await probe.CountLinksAsync(at, cts.Token));
        // Stops the server ahead of the using at the end of the method. The probe must then return
        // null, which keeps an unreachable server apart from an idle one, whose count is 0.
        server.Dispose();
        Assert.Null(await probe.CountLinksAsync(at, cts.Token));
    }
}
