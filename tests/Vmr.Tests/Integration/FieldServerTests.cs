using Velmora.Game;
using Velmora.Media.Rtsp;
using Velmora.Testing;
using Vmr.Tests.Support;

namespace Vmr.Tests.Integration;

/// <summary>
/// The engine against RTSP servers that do not speak the profile: methods listed in Public,
/// error answers without a CSeq, a connection closed after a refusal, PAUSE refused, absolute
/// control URLs and one payload type shared by audio and video.
/// </summary>
public class FieldServerTests
{
    private const string NotImplementedWithoutCSeq = "RTSP/1.0 501 Not Implemented\r\n\r\n";

    private static VmrOptions Fast => new() { ResponseTimeout = TimeSpan.FromSeconds(2), KeepAliveInterval = TimeSpan.FromMilliseconds(300) };

    private static string Sdp(int port) =>
        "v=0\r\no=- 1 1 IN IP4 127.0.0.1\r\ns=field\r\nt=0 0\r\n" +
        $"m=video 0 RTP/AVP 96\r\na=rtpmap:96 H264/90000\r\na=fmtp:96 packetization-mode=1\r\na=control:rtsp://127.0.0.1:{port}/live/track1\r\n" +
        $"m=audio 0 RTP/AVP 96\r\na=rtpmap:96 opus/48000/2\r\na=control:rtsp://127.0.0.1:{port}/live/track2\r\n";

    /// <summary>
    /// A server with <paramref name="publicMethods"/> (null: no Public header) that answers
    /// SET_PARAMETER with <paramref name="profileAnswer"/> (closing after it when told), refuses
    /// PAUSE with 405 and takes interleaved TCP only.
    /// </summary>
    private static FieldRtspServer Server(string? publicMethods, Func<RtspRequest, string> profileAnswer, bool closeOnProfile)
    {
        FieldRtspServer? self = null;
        self = new FieldRtspServer((req, connection) =>
        {
            var listed = publicMethods is null || req.Method == "OPTIONS" || Methods(publicMethods).Contains(req.Method);
            if (!listed) return (NotImplementedWithoutCSeq, true);
            switch (req.Method)
            {
                case "OPTIONS":
                    return (FieldRtspServer.Answer(req, "200 OK", publicMethods is null ? "" : $"Public: {publicMethods}\r\n"), false);
                case "SET_PARAMETER" when req.ContentType == "application/x-velmora-profile+json":
                    return (profileAnswer(req), closeOnProfile);
                case "DESCRIBE":
                    return (FieldRtspServer.Answer(req, "200 OK",
                        $"Content-Base: rtsp://127.0.0.1:{self!.Port}/live/\r\nContent-Type: application/sdp\r\n", Sdp(self.Port)), false);
                case "SETUP":
                    var transport = req.Headers.Get("Transport") ?? "";
                    return transport.Contains("TCP")
                        ? (FieldRtspServer.Answer(req, "200 OK", $"Transport: {transport}\r\nSession: F13;timeout=60\r\n"), false)
                        : (FieldRtspServer.Answer(req, "461 Unsupported Transport"), false);
                case "PAUSE":
                    return (FieldRtspServer.Answer(req, "405 Method Not Allowed", "Allow: OPTIONS, DESCRIBE, SETUP, PLAY, TEARDOWN\r\n"), false);
                default:
                    return (FieldRtspServer.Answer(req, "200 OK"), false);
            }
        });
        return self;
    }

    private static string[] Methods(string publicHeader) =>
        publicHeader.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);

    public static TheoryData<string, string?, string, bool, int> Servers => new()
    {
        // name, Public, answer to the profile ("cseq" keeps the request's CSeq), close after it, connections
        { "lists its methods without SET_PARAMETER", "OPTIONS, DESCRIBE, SETUP, PLAY, TEARDOWN", "", false, 1 },
        // VLC 3.0's list as it sends it: no blanks, no OPTIONS, PAUSE listed (and refused when asked).
        { "lists its methods as VLC does", "DESCRIBE,SETUP,TEARDOWN,PLAY,PAUSE,GET_PARAMETER", "", false, 1 },
        { "answers the profile 501 without CSeq and closes", null, NotImplementedWithoutCSeq, true, 2 },
        { "answers the profile 405 without CSeq and stays", null, "RTSP/1.0 405 Method Not Allowed\r\n\r\n", false, 1 },
        { "answers the profile 551 and closes", null, "cseq:551 Option not supported", true, 2 },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void LinksAndPlaysWithoutTheProfileWhereTheServerDoesNotTakeIt(string what, string? publicMethods, string profileAnswer, bool close, int connections)
    {
        using var scope = new EngineScope(Fast);
        using var server = Server(publicMethods,
            req => profileAnswer.StartsWith("cseq:") ? FieldRtspServer.Answer(req, profileAnswer["cseq:".Length..]) : profileAnswer, close);
        VmrApi.SetProfile("{\"UserID\":\"u1\"}");

        try
        {
            scope.ConnectAndPlay(server.Port);
            // Let a few keep-alives go by, then stop: the server refuses PAUSE.
            Thread.Sleep(1000);
            VmrApi.Call("vmr_RequestStop");
            scope.Messages.WaitFor(MessageLog.Session("StopResponded"));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new Xunit.Sdk.XunitException($"{what}: {e.Message}\nengine log:\n{string.Join("\n", scope.Log.entries.TakeLast(20))}");
        }

        var requests = server.Requests.ToArray();
        Assert.Equal(connections, server.Connections);
        Assert.Equal(1, scope.Messages.Count(MessageLog.Session("Connected")));
        Assert.Equal(0, scope.Messages.Count(MessageLog.Session("Disconnected")));
        // The last connection carries the whole link, without the profile once it was refused.
        var last = requests.Where(r => r.Connection == connections).Select(r => r.Request).ToArray();
        Assert.DoesNotContain(last, r => r.ContentType == "application/x-velmora-profile+json" && connections > 1);
        Assert.Equal(["rtsp://127.0.0.1:" + server.Port + "/live/track1", "rtsp://127.0.0.1:" + server.Port + "/live/track2"],
            last.Where(r => r.Method == "SETUP" && r.Headers.Get("Transport")!.Contains("TCP")).Select(r => r.Uri));
        Assert.Contains(last, r => r.Method == "PLAY");
        Assert.True(scope.Link!.UsesTcp);
        Assert.Equal(2, scope.Link.Streams.Count);
        if (publicMethods is not null)
        {
            // Nothing the server did not list was sent: no profile, no GET_PARAMETER keep-alive, no PAUSE.
            Assert.All(requests.Skip(1), r => Assert.Contains(r.Request.Method, Methods(publicMethods)));
            Assert.DoesNotContain(requests, r => r.Request.Method == "SET_PARAMETER");
            // Keep-alive: GET_PARAMETER where listed, else OPTIONS.
            var keepAlive = Methods(publicMethods).Contains("GET_PARAMETER") ? "GET_PARAMETER" : "OPTIONS";
            Assert.Contains(requests, r => r.Request.Method == keepAlive && r.Request.Headers.Get("Session") == "F13");
        }
        else
        {
            // The refusal is said once, at the first connection's profile request.
            Assert.Single(scope.Log.entries, e => e.Message.Contains("refused the profile"));
            Assert.Single(requests, r => r.Request.ContentType == "application/x-velmora-profile+json");
        }
        Assert.DoesNotContain(scope.Log.entries, e => e.Level == LogLevel.Error);
    }
}
