/*
 * Sends RTSP SETUP requests with many Transport headers to real server processes and checks the
 * status, the number of links and the sockets left open. The first test runs the whole Transports
 * table against one server, returning to the socket baseline after each row. The others cover
 * channel conflicts within a connection and the limit on sessions that are set up but not playing.
 * Server.OpenSockets and LinkProtocolTests.Links provide the view from outside that a status code
 * cannot give.
 */
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class SetupTransportTests
{
    /// <summary>
    /// Header and expected status; 461 is RTSP's Unsupported Transport. A single number stands for
    /// a pair with the next one up, so client_port=5000 works, while 65535 would need port 65536
    /// and interleaved=255 would need channel 256, which does not fit the one-byte channel field.
    /// </summary>
    public static TheoryData<string, int> Transports => new()
    {
        { "RTP/AVP;unicast;client_port=5000-5001", 200 },
        { "RTP/AVP;unicast;client_port=5000", 200 },
        { "RTP/AVP;unicast;client_port=5000-5001;mode=\"PLAY\"", 200 },
        { "RTP/AVP/TCP;unicast;interleaved=4-5", 200 },
        { "RTP/AVP/TCP;unicast", 200 },
        { "RTP/AVP;unicast;client_port=65535", 461 },
        { "RTP/AVP;unicast;client_port=0", 461 },
        { "RTP/AVP;unicast;client_port=0-65535", 461 },
        { "RTP/AVP;unicast;client_port=5001-5000", 461 },
        { "RTP/AVP;unicast;client_port=5000-5003", 461 },
        { "RTP/AVP;unicast;client_port=5000-5001;mode=RECORD", 461 },
        { "RTP/AVP;unicast;client_port=5000-5001;mode=\"RECORD\"", 461 },
        { "RTP/AVP/TCP;unicast;interleaved=1-0", 461 },
        { "RTP/AVP/TCP;unicast;interleaved=255", 461 },
        { "RTP/AVP;multicast;port=5000-5001", 461 },
        { "RTP/SAVP;unicast;client_port=5000-5001", 461 },
        // A list: the first transport that can be served is the one used.
        { "RTP/AVP;unicast;client_port=65535,RTP/AVP/TCP;unicast;interleaved=0-1", 200 },
    };

    [Fact]
    public void EachTransportGetsItsStatusAndAFailedSetupLeavesNothingBehind()
    {
        using var server = ServerProcess.Start();
        // Taken before any client connects, so that it holds just the server's own sockets.
        int baseline = server.OpenSockets();
        foreach (var (transport, expected) in Transports.Select(row => ((string)row[0], (int)row[1])))
        {
            using (var c = new TestRtspClient(server.RtspPort) { Url = server.Url })
            {
                var r = c.Send("SETUP", c.Url + "stream=0", q => q.Headers.Set("Transport", transport));
                Assert.True(expected == r.StatusCode, $"{transport}: {r.StatusCode}");
                // A refused SETUP must not create a link, and the next line checks that it hands
                // out no session either.
                Assert.Equal(expected == 200 ? 1 : 0, LinkProtocolTests.Links(server));
                if (expected != 200) Assert.Null(r.Session);
            }
            // Runs after the client is disposed, so its connection is expected to be gone too.
            // Waiting here keeps one row's sockets from being blamed on the next.
            WaitForSockets(server, baseline, transport);
        }
    }

    [Fact]
    public void ChannelsAnotherStreamUsesAreRefusedAndTheLinkKeepsWhatItHad()
    {
        using var server = ServerProcess.Start();
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        Assert.Equal(200, c.Send("SETUP", c.Url + "stream=0", q => q.Headers.Set("Transport", "RTP/AVP/TCP;unicast;interleaved=0-1")).StatusCode);
        // The first range is identical to stream 0's, the second shares just channel 1; partial
        // overlap must be refused as well.
        foreach (var taken in new[] { "interleaved=0-1", "interleaved=1-2" })
            Assert.Equal(461, c.Send("SETUP", c.Url + "stream=1", q => q.Headers.Set("Transport", "RTP/AVP/TCP;unicast;" + taken)).StatusCode);
        // The same stream set up again may keep its channels; another stream takes free ones.
        Assert.Equal(200, c.Send("SETUP", c.Url + "stream=0", q => q.Headers.Set("Transport", "RTP/AVP/TCP;unicast;interleaved=0-1")).StatusCode);
        Assert.Equal(200, c.Send("SETUP", c.Url + "stream=1", q => q.Headers.Set("Transport", "RTP/AVP/TCP;unicast;interleaved=2-3")).StatusCode);
        Assert.Equal(200, c.Send("PLAY").StatusCode);
        // A packet on channel 0 shows that the refused requests did not disturb the stream already
        // set up.
        Assert.True(c.Channel(0).TryTake(out _, TimeSpan.FromSeconds(10)), "the link plays");
        Assert.Equal(1, LinkProtocolTests.Links(server));
    }

    [Fact]
    public void LinksSetUpAndNotPlayingAreFewAndPlayingMakesRoom()
    {
        using var server = ServerProcess.Start("--max-pending", "2");
        // ToList creates the three clients once; enumerating the query again would open new
        // connections.
        var clients = Enumerable.Range(0, 3).Select(_ => new TestRtspClient(server.RtspPort) { Url = server.Url }).ToList();
        try
        {
            RtspSetup(clients[0], 200);
            RtspSetup(clients[1], 200);
            // Sent directly because the Retry-After header is checked along with the status.
            var refused = clients[2].Send("SETUP", clients[2].Url + "stream=0", q => q.Headers.Set("Transport", "RTP/AVP/TCP;unicast;interleaved=0-1"));
            Assert.Equal((503, "1"), (refused.StatusCode, refused.Headers.Get("Retry-After")));
            // Playing takes the first link out of the pending count, from 2 down to 1, so the
            // third client now fits under the limit of 2.
            Assert.Equal(200, clients[0].Send("PLAY").StatusCode);
            RtspSetup(clients[2], 200);
        }
        finally
        {
            foreach (var c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// Clients can all ask for channels 0-1, since channel numbers belong to a single connection.
    /// </summary>
    private static void RtspSetup(TestRtspClient c, int expected) =>
        Assert.Equal(expected, c.Send("SETUP", c.Url + "stream=0", q => q.Headers.Set("Transport", "RTP/AVP/TCP;unicast;interleaved=0-1")).StatusCode);

    /// <summary>
    /// Polls for up to 5 seconds because the server closes sockets some time after the client
    /// leaves. A count below the baseline is accepted too.
    /// </summary>
    private static void WaitForSockets(ServerProcess server, int baseline, string after)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (server.OpenSockets() > baseline && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.True(server.OpenSockets() <= baseline, $"sockets left open after '{after}': {server.OpenSockets()} (baseline {baseline})");
    }
}
