/*
 * Drives the engine through VmrApi against a server whose answers a test can replace, then checks
 * the requests it received, the messages queued for the game, the log and how the link ended. A
 * test opens an EngineScope and a server, usually brings the link up through LinkUp, and then
 * acts. The engine and the server work on other threads, so results are polled for with a time
 * limit. Where a message must come exactly once, the test first waits for it and then pauses, so
 * that a surplus one has time to show up.
 */
using System.Diagnostics;
using System.Text;
using Velmora.Game;
using Velmora.Media.Input;
using Velmora.Media.Rtp;
using Velmora.Media.Rtsp;
using Velmora.Testing;
using Vmr.Tests.Support;

namespace Vmr.Tests.Integration;

/// <summary>The engine's side of the link protocol against a scripted stand-in server.</summary>
public class LinkProtocolTests
{
    private static readonly string Disconnected = MessageLog.Session("Disconnected");

    /// <summary>
    /// ABrokenServerEndsTheLinkOnceWithALoggedError depends on these short times: it allows three
    /// seconds for an end that may first need a keep-alive to go out and then a full response
    /// timeout.
    /// </summary>
    private static VmrOptions Fast => new() { ResponseTimeout = TimeSpan.FromSeconds(1), KeepAliveInterval = TimeSpan.FromMilliseconds(300) };

    /// <summary>
    /// Brings a link up to RenderPrepared, or to PlayResponded when play is true. It may be called
    /// again on the same scope, because it waits for one more of each message than is already
    /// there: after three SetupResponded it waits for the fourth.
    /// </summary>
    private static void LinkUp(EngineScope scope, ScriptedRtspServer server, bool play = true)
    {
        var m = scope.Messages;
        int Next(string name) => m.Count(MessageLog.Session(name)) + 1;
        // Counted before Connect. A message that arrived before its count was taken would be
        // counted as an old one, and the wait for the next would time out.
        var (setup, prepared, played) = (Next("SetupResponded"), Next("RenderPrepared"), Next("PlayResponded"));
        try
        {
            VmrApi.Connect("127.0.0.1", server.Port);
            m.WaitFor(MessageLog.Session("SetupResponded"), times: setup);
            VmrApi.RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
            m.WaitFor(MessageLog.Session("RenderPrepared"), times: prepared);
            if (!play) return;
            VmrApi.Call("vmr_RequestPlay");
            m.WaitFor(MessageLog.Session("PlayResponded"), times: played);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Rethrown with the end of the engine log, since a timed-out wait alone does not tell
            // why the link failed.
            throw new Xunit.Sdk.XunitException($"{e.Message}\nengine log:\n{string.Join("\n", scope.Log.entries.TakeLast(20))}");
        }
    }

    [Theory]
    [InlineData("{\"VideoWidth\":640,\"VideoHeight\":320}", 640, 320)]
    [InlineData("{\"VideoWidth\":\"wide\",\"VideoHeight\":320}", 0, 0)]   // mistyped: no size asked for
    [InlineData("{\"VideoWidth\":640}", 0, 0)]
    [InlineData("[640, 320]", 0, 0)]                                   // not an object
    public void TheProfileNamesTheAskedVideoSizeAndAMistypedOneStillLinks(string profile, int width, int height)
    {
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        VmrApi.SetProfile(profile);
        LinkUp(scope, server, play: false);
        // A width of 0 in the test data means that no size is expected, which the link reports as
        // null rather than as 0 by 0. LinkUp returning has already shown that the profile did not
        // stop the link.
        Assert.Equal(width == 0 ? null : (width, height), scope.Link!.AskedVideoSize);
    }

    [Fact]
    public void SendsProfileThenFallsBackToInterleavedTcpAndReadsTheSessionFlags()
    {
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        VmrApi.SetProfile("{\"UserID\":\"u1\"}");
        LinkUp(scope, server, play: false);

        var requests = server.Requests.ToArray();
        // Only the first six are compared, as keep-alives may follow. The first SETUP offers UDP
        // ports; the next two ask for TCP channels, so one refused UDP attempt is enough to switch
        // both streams.
        Assert.Equal(new[] { "OPTIONS", "SET_PARAMETER", "DESCRIBE", "SETUP", "SETUP", "SETUP" }, requests.Take(6).Select(r => r.Method));
        Assert.Equal("application/x-velmora-profile+json", requests[1].ContentType);
        Assert.Equal("{\"UserID\":\"u1\"}", requests[1].BodyText);
        Assert.Contains("client_port=", requests[3].Headers.Get("Transport"));
        Assert.Contains("interleaved=0-1", requests[4].Headers.Get("Transport"));
        Assert.Contains("interleaved=2-3", requests[5].Headers.Get("Transport"));
        // The session id from the first accepted SETUP has to be repeated in the second, or the
        // server could not join the two streams in one session.
        Assert.Equal("abc123", requests[5].Headers.Get("Session"));
        Assert.True(scope.Link!.UsesTcp);
        Assert.True(VmrApi.Bool("vmr_IsTransparent"));
        Assert.False(VmrApi.Bool("vmr_IsVolumetric"));
        Assert.True(scope.Link.IsSideBySide);
    }

    [Fact]
    public void ServerEventsAreAnsweredAndQueuedUnchangedUserDataAndBitrateGoAsSetParameter()
    {
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        LinkUp(scope, server);

        const string clip = "{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"CameraClipPlanes\",\"NearClip\":0.1,\"FarClip\":1000.0}";
        server.Send(ServerEvent(7, clip));
        server.Send(ServerEvent(8, "not json"));
        // Waits for the very text that was sent, so an event that was parsed and written out again
        // with other spacing or number formats would not match.
        scope.Messages.WaitFor(clip);
        Assert.True(MessageLog.WaitUntil(() => server.ClientAnswers.Count >= 2, TimeSpan.FromSeconds(3)));
        var answers = server.ClientAnswers.ToArray();
        // The answers are told apart by CSeq: event 7 is accepted, while event 8 gets a 400 and,
        // as checked below, a warning instead of a place in the queue.
        Assert.Equal((7, 200), (answers[0].CSeq, answers[0].StatusCode));
        Assert.Equal((8, 400), (answers[1].CSeq, answers[1].StatusCode));
        Assert.DoesNotContain("not json", scope.Messages.All);
        Assert.True(scope.Logged(LogLevel.Warning, "not a JSON object"));

        VmrApi.SendUserData(new byte[] { 0, 1, 2 });
        VmrApi.SetBitrate(1_000_000, 5_000_000, 10_000_000);
        // The Session header picks out what is sent within the session; a profile goes out before
        // SETUP, when there is no session id yet.
        Assert.True(MessageLog.WaitUntil(() => server.Requests.Count(r => r.Method == "SET_PARAMETER" && r.Headers.Get("Session") is not null) >= 2, TimeSpan.FromSeconds(3)));
        var sets = server.Requests.Where(r => r.Method == "SET_PARAMETER" && r.Headers.Get("Session") is not null).ToArray();
        Assert.Equal("application/octet-stream", sets[0].ContentType);
        Assert.Equal(new byte[] { 0, 1, 2 }, sets[0].Body);
        Assert.Equal("text/parameters", sets[1].ContentType);
        Assert.Equal("x-velmora-bitrate: 1000000 5000000 10000000\r\n", sets[1].BodyText);
        Assert.Equal("abc123", sets[1].Headers.Get("Session"));
    }

    /// <summary>
    /// Content-Length counts UTF-8 bytes, not characters. With a character count, a body with
    /// non-ASCII text would be cut short and its rest read as the next request.
    /// </summary>
    private static string ServerEvent(int cseq, string body) =>
        $"SET_PARAMETER rtsp://127.0.0.1/ RTSP/1.0\r\nCSeq: {cseq}\r\nSession: abc123\r\nContent-Type: application/x-velmora-event+json\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";

    /// <summary>
    /// Each script is a request method, a colon and what the server does when that method arrives.
    /// Nothing after the colon means silence, except for SETUP, which gets an answer without a
    /// Transport header; the word close shuts the server down.
    /// </summary>
    public static TheoryData<string, string> MalformedServers => new()
    {
        { "garbage status line", "OPTIONS:HELLO WORLD\r\n\r\n" },
        { "binary garbage", "OPTIONS:\u0001\u0002\u0003\u0004garbage" },
        { "bad SDP", "DESCRIBE:not an sdp" },
        { "no playable stream", "DESCRIBE:v=0\r\no=- 1 1 IN IP4 0.0.0.0\r\ns=x\r\nt=0 0\r\nm=video 0 RTP/AVP 97\r\na=rtpmap:97 VP8/90000\r\n" },
        { "SETUP without transport", "SETUP:" },
        { "oversized body", "OPTIONS:RTSP/1.0 200 OK\r\nCSeq: 1\r\nContent-Length: 999999999\r\n\r\n" },
        { "error status", "DESCRIBE:RTSP/1.0 404 Not Found\r\nCSeq: 3\r\n\r\n" },
        { "silent server", "PLAY:" },
        { "server stops answering while playing", "GET_PARAMETER:" },
        { "server closes", "DESCRIBE:close" },
    };

    [Theory]
    [MemberData(nameof(MalformedServers))]
    public void ABrokenServerEndsTheLinkOnceWithALoggedError(string what, string script)
    {
        // Only the first colon separates, as payloads such as SDP contain colons of their own.
        var method = script[..script.IndexOf(':')];
        var payload = script[(script.IndexOf(':') + 1)..];
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        // Other methods get the normal answer, so the link fails at exactly the step under test.
        // Returning null makes the server add no answer of its own, after raw text was sent or to
        // stay silent.
        server.Script = req =>
        {
            if (req.Method != method) return ScriptedRtspServer.DefaultAnswer(req);
            if (payload == "close") { server.Dispose(); return null; }
            if (method == "SETUP" && payload == "") { var r = req.CreateResponse(200); r.Headers.Set("Session", "s1"); return r; }
            // The body travels in a well-formed 200 answer, so that only the SDP itself can be the
            // reason for the failure.
            if (method == "DESCRIBE" && payload.StartsWith("v=0") || payload == "not an sdp")
            {
                var r = req.CreateResponse(200);
                r.ContentType = "application/sdp";
                r.BodyText = payload;
                return r;
            }
            // A scripted RTSP answer takes over the CSeq of the request, so that it is matched to
            // it and fails for its status or length, not for its number. Other payloads go out
            // byte for byte as garbage.
            if (payload.Length > 0) server.Send(payload.StartsWith("RTSP/") ? payload.Replace($"CSeq: 1", $"CSeq: {req.CSeq}").Replace("CSeq: 3", $"CSeq: {req.CSeq}") : payload);
            return null; // silent
        };
        VmrApi.Connect("127.0.0.1", server.Port);
        // These two rows break after setup, so the link must first be prepared and asked to play.
        // The other rows end it earlier and never get to SetupResponded.
        if (method is "PLAY" or "GET_PARAMETER")
        {
            scope.Messages.WaitFor(MessageLog.Session("SetupResponded"));
            VmrApi.RenderEvent("vmr_PrepareRender_RenderThread_Func", 0);
            scope.Messages.WaitFor(MessageLog.Session("RenderPrepared"));
            VmrApi.Call("vmr_RequestPlay");
        }
        // Started after the setup steps, so the limit covers just the time the engine takes to
        // notice the failure.
        var sw = Stopwatch.StartNew();
        scope.Messages.WaitFor(Disconnected, TimeSpan.FromSeconds(5));
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(3), $"{what}: took {sw.Elapsed}");
        Thread.Sleep(200);
        // Asking to disconnect a link that has already ended must not queue a second Disconnected.
        VmrApi.Call("vmr_RequestDisconnect");
        Thread.Sleep(100);
        Assert.Equal(1, scope.Messages.Count(Disconnected));
        // In the GET_PARAMETER row PLAY is answered normally and the link breaks at a later
        // keep-alive, so PlayResponded is right there.
        if (method != "GET_PARAMETER") Assert.DoesNotContain(MessageLog.Session("PlayResponded"), scope.Messages.All);
        Assert.True(scope.Log.entries.Any(e => e.Level == LogLevel.Error && e.Message.Contains("ended")), what);
        Assert.Null(scope.Link);
    }

    [Fact]
    public void EachLinkEndsExactlyOnceWhenTheServerClosesAsTheClientDisconnectsOrRelinks()
    {
        // One scope serves all ten rounds, so the message counts add up across them.
        using var scope = new EngineScope(Fast);
        for (var i = 0; i < 10; i++)
        {
            using var server = new ScriptedRtspServer();
            LinkUp(scope, server);
            // Closing on another thread lets the server's end race with the client's own action.
            // Even rounds disconnect and odd rounds relink, five of each.
            var closer = new Thread(server.Dispose);
            closer.Start();
            if (i % 2 == 0) VmrApi.Call("vmr_RequestDisconnect");
            else VmrApi.Connect("127.0.0.1", 1); // a new link replaces this one (and fails: nothing listens there)
            closer.Join();
        }
        Assert.True(MessageLog.WaitUntil(() => scope.Messages.Count(Disconnected) >= 15, TimeSpan.FromSeconds(10)));
        Thread.Sleep(500);
        // The wait above stops at 15 or more, and the pause gives a surplus message time to arrive
        // before this exact check.
        Assert.Equal(15, scope.Messages.Count(Disconnected)); // 10 links + 5 replacements that could not connect
        Assert.Equal(10, scope.Messages.Count(MessageLog.Session("PlayResponded")));
    }

    [Fact]
    public void InputBatchesTravelBothWaysAndMalformedPacketsAreRejected()
    {
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        LinkUp(scope, server);

        // Out: a batch pended on the main thread arrives as one RTP packet (PT 100) on the input channel.
        var ts = VmrApi.BeginPendInput();
        VmrApi.PendState(3, 4, 1);
        VmrApi.PendPose(0, 1, new(1, 2, 3), new(0, 0, 0, 1));
        VmrApi.PendTouch(3, 9, new(0.5f, 0.25f), 1, true);
        VmrApi.SendPending(ts);
        Assert.True(MessageLog.WaitUntil(() => server.Interleaved.Any(f => f.Channel == 2), TimeSpan.FromSeconds(3)));
        // Channel 2 belongs to the second stream, which was set up as interleaved 2-3; video has
        // channel 0.
        var packet = server.Interleaved.First(f => f.Channel == 2).Data;
        Assert.True(RtpHeader.TryParse(packet, out var h));
        Assert.Equal(100, h.PayloadType);
        var values = new List<InputValue>();
        Assert.True(InputWireFormat.TryDecode(h.GetPayload(packet), out var sentTs, values, out _));
        Assert.Equal(ts, sentTs);
        // The values must come back in the order they were pended, under the timestamp that
        // BeginPendInput returned.
        Assert.Equal(new[] { InputValue.State(3, 4, 1), InputValue.Pose(0, 1, new(1, 2, 3), new(0, 0, 0, 1)), InputValue.Touch(3, 9, new(0.5f, 0.25f), 1, true) }, values);

        // Back: garbage first, then one good batch.
        ushort seq = 10;
        // Puts a 12-byte RTP header before the payload. The sequence number rises with each
        // packet, starting at 10, so that a packet is not taken for a repeat of the one before.
        byte[] Rtp(byte pt, byte[] payload, bool marker = false)
        {
            var b = new byte[12 + payload.Length];
            RtpHeader.Write(b, marker, pt, seq++, 0, 0x1234);
            payload.CopyTo(b, 12);
            return b;
        }
        server.SendInterleaved(2, new byte[] { 0x80, 100, 0 });                                        // truncated header
        // The top two bits of the first byte hold the version: 0x40 gives 1, where 0x80 gives the
        // valid 2.
        server.SendInterleaved(2, new byte[] { 0x40, 100, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0 });             // RTP version 1
        server.SendInterleaved(2, Rtp(100, new byte[] { 1, 2, 3 }));                                     // batch shorter than its timestamp
        // Ten bytes keep the eight of the timestamp and only two of the value.
        server.SendInterleaved(2, Rtp(100, InputWireFormat.Encode(5, new[] { InputValue.State(1, 1, 1) })[..10])); // truncated value
        server.SendInterleaved(2, Rtp(100, new byte[] { 0, 0, 0, 0, 0, 0, 0, 0, 99, 1, 1, 0 }));        // unknown kind
        server.SendInterleaved(2, Rtp(55, InputWireFormat.Encode(5, new[] { InputValue.State(1, 1, 1) }))); // wrong payload type
        server.SendInterleaved(2, Rtp(100, new byte[InputWireFormat.MaxBatchSize + 1]));                // oversized batch
        // 0x90 is version 2 with the extension bit set. The extension claims 9 words, which is 36
        // bytes, but the packet ends right after the extension's own header.
        server.SendInterleaved(2, new byte[] { 0x90, 100, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0xBE, 0xDE, 0, 9 }); // extension longer than the packet
        // 0x7C marks an FU-A fragment and 0x05 has the start bit clear. The marker ends the frame,
        // so the missing start has to be noticed now.
        server.SendInterleaved(0, Rtp(96, new byte[] { 0x7C, 0x05, 1 }, marker: true));                  // FU-A without its start
        server.SendInterleaved(2, Rtp(100, InputWireFormat.Encode(6, new[]
        {
            InputValue.State(1, 2, 7),
            InputValue.Vibration(1, 2, 1f, 0.5f),
            InputValue.PointerHit(2, 8, new(0, 1, 0), new(0, 1, 2), new(0, 0, -1)),
        })));
        // The poll stops at the first frame that has the state. The vibration and the hit last for
        // that frame only, so they are read below before the next update.
        Assert.True(MessageLog.WaitUntil(() =>
        {
            VmrApi.Call("vmr_UpdateInputFrame");
            return VmrApi.GetState(1, 2, out _);
        }, TimeSpan.FromSeconds(3)));
        Assert.True(VmrApi.GetState(1, 2, out var state));
        Assert.Equal(7, state);
        Assert.True(VmrApi.GetVibration(1, 2, out var f, out var a));
        Assert.Equal((1f, 0.5f), (f, a));
        Assert.True(VmrApi.GetRaycastHit(2, 8, out _, out var hit, out _));
        Assert.Equal(2f, hit.z);
        // The rejected packets that carried a value all used 1, 1 and the good batch uses 1, 2, so
        // a value here would mean that a bad packet got through.
        Assert.False(VmrApi.GetState(1, 1, out _));

        // Next frame: the state stays, the vibration and the hit were for one frame only.
        VmrApi.Call("vmr_UpdateInputFrame");
        Assert.True(VmrApi.GetState(1, 2, out _));
        Assert.False(VmrApi.GetVibration(1, 2, out _, out _));
        Assert.False(VmrApi.GetRaycastHit(2, 8, out _, out _, out _));
        VmrApi.Call("vmr_ClearInput");
        Assert.False(VmrApi.GetState(1, 2, out _));

        // One reason for each malformed packet, so that none is dropped silently or under
        // another's reason.
        foreach (var reason in new[] { "shorter than its header", "RTP version 1", "shorter than its timestamp", "truncated", "unknown kind 99", "video frame dropped", "exceeds", "extension longer than the packet" })
            Assert.True(scope.Logged(LogLevel.Error, reason), reason);
        // A packet of another payload type carries nothing for the stream: dropped with a warning, not an error.
        Assert.True(scope.Logged(LogLevel.Warning, "payload type 55"));
        // Bad packets cost only themselves; the link goes on playing.
        Assert.True(VmrApi.Bool("vmr_IsPlaying"));
    }

    [Fact]
    public void AServerThatStopsReadingEndsTheLinkWithinTheResponseTimeout()
    {
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        LinkUp(scope, server);
        server.StopReading = true;

        // Input batches over interleaved TCP fill the connection; the main thread must never block on it.
        var sw = Stopwatch.StartNew();
        // 375,000 poses in all, sent without a pause, so that the connection fills up while the
        // server reads nothing.
        for (var i = 0; i < 1500; i++)
        {
            var ts = VmrApi.BeginPendInput();
            for (var k = 0; k < 250; k++) VmrApi.PendPose(0, 0, new(k, 0, 0), new(0, 0, 0, 1));
            VmrApi.SendPending(ts);
        }
        // Bounds the sending loop alone: a send that waited for the server to read would hold up
        // the game's main thread.
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(5), $"sending took {sw.Elapsed}");
        scope.Messages.WaitFor(Disconnected, TimeSpan.FromSeconds(6));
        Assert.Contains(scope.Log.entries, e => e.Level == LogLevel.Error && e.Message.Contains("ended"));
        Assert.Equal(1, scope.Messages.Count(Disconnected));
    }

    [Fact]
    public void ADisconnectWhileLinkingEndsTheLinkWithoutSettingItUp()
    {
        using var scope = new EngineScope(Fast);
        using var server = new ScriptedRtspServer();
        var described = new ManualResetEventSlim();
        server.Script = req =>
        {
            if (req.Method == "DESCRIBE")
            {
                described.Set();
                Thread.Sleep(300); // the answer is on its way while the client gives up
            }
            return ScriptedRtspServer.DefaultAnswer(req);
        };
        VmrApi.Connect("127.0.0.1", server.Port);
        // The disconnect must fall into the 300 ms in which DESCRIBE has arrived but is not yet
        // answered; without this wait it could come before the link has begun.
        Assert.True(described.Wait(TimeSpan.FromSeconds(5)));
        VmrApi.Call("vmr_RequestDisconnect");
        scope.Messages.WaitFor(Disconnected, TimeSpan.FromSeconds(5));
        Thread.Sleep(200);
        // The late DESCRIBE answer must not carry the link on, so there is no SetupResponded here
        // and no SETUP at the server.
        Assert.Equal(new[] { MessageLog.Session("Connected"), Disconnected }, scope.Messages.All);
        Assert.DoesNotContain("SETUP", server.Methods);
    }
}
