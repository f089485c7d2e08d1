/*
 * Starts a Python process hosting a GStreamer RTSP server, connects to the port it prints and
 * plays its video and audio over a single TCP connection. Replies and media share that socket, so
 * Connection stores interleaved frames while a request waits for its answer, and the play loop
 * consumes them later by index. The order of requests matters: DESCRIBE supplies the control URLs
 * and codec parameters, the first SETUP supplies the session id, and PLAY follows once the tracks
 * are set up.
 */
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.Media.Codec;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Velmora.Media.Rtsp;
using Velmora.Media.Sdp;
using Velmora.Testing;

namespace Velmora.Media.Tests.Rtsp;

/// <summary>
/// The message codec, SDP, transport and payload code against GStreamer's RTSP server over
/// TCP interleaved: a whole DESCRIBE/SETUP/PLAY/TEARDOWN exchange with decoded frames.
/// </summary>
public class GStreamerRtspTests
{
    /// <summary>
    /// Service '0' lets the system pick a free port, and the printed number is how the test learns
    /// it; flush is needed because piped output would otherwise sit in Python's buffer. pay0 is the
    /// video and pay1 the audio, an order the channel numbers below depend on.
    /// </summary>
    private const string Server = """
        import sys, gi
        gi.require_version('Gst', '1.0')
        gi.require_version('GstRtspServer', '1.0')
        from gi.repository import Gst, GstRtspServer, GLib
        Gst.init(None)
        server = GstRtspServer.RTSPServer()
        server.set_address('127.0.0.1')
        server.set_service('0')
        factory = GstRtspServer.RTSPMediaFactory()
        factory.set_launch('( videotestsrc is-live=1 ! video/x-raw,width=320,height=240,framerate=30/1 ! x264enc tune=zerolatency key-int-max=30 ! rtph264pay name=pay0 pt=96 config-interval=-1 '
                           'audiotestsrc is-live=1 ! opusenc frame-size=10 ! rtpopuspay name=pay1 pt=97 )')
        server.get_mount_points().add_factory('/test', factory)
        server.attach(None)
        print(server.get_bound_port(), flush=True)
        GLib.MainLoop().run()
        """;

    /// <summary>
    /// Handles one request at a time: nothing here matches replies to several outstanding requests.
    /// The token limits all reads and writes.
    /// </summary>
    private sealed class Connection(NetworkStream stream, CancellationToken token)
    {
        private readonly RtspMessageReader _reader = new();
        private int _cseq;
        /// <summary>
        /// Grows for the life of the connection. Nothing is removed, so a consumer has to remember
        /// how far it has read.
        /// </summary>
        public List<(byte Channel, byte[] Payload)> Frames { get; } = new();

        /// <summary>
        /// Skips whatever arrives before the response, including the null that NextAsync returns
        /// for a media frame. The CSeq check holds because no second request is sent before the
        /// first is answered.
        /// </summary>
        public async Task<RtspResponse> SendAsync(RtspRequest request)
        {
            request.CSeq = ++_cseq;
            request.Headers.Set("User-Agent", "velmora-media-tests");
            await stream.WriteAsync(request.ToBytes(), token);
            while (true)
            {
                var item = await NextAsync();
                if (item is RtspResponse r) { Assert.Equal(_cseq, r.CSeq); return r; }
            }
        }

        /// <summary>The next message; interleaved frames on the way are kept in <see cref="Frames"/>.</summary>
        public async Task<RtspMessage?> NextAsync()
        {
            // Reads the socket only when the reader holds no complete item. Returning null after
            // each frame lets the caller act on it before more data is awaited.
            while (true)
            {
                switch (_reader.Read(out var message, out var frame))
                {
                    case RtspReadStatus.Message: return message;
                    // ToArray gives the list its own bytes, which later reads into the reader's
                    // buffer cannot change.
                    case RtspReadStatus.Interleaved: Frames.Add((frame.Channel, frame.Payload.ToArray())); return null;
                    case RtspReadStatus.Error: throw new InvalidDataException(_reader.Error);
                }
                int n = await stream.ReadAsync(_reader.GetBuffer(), token);
                // Zero bytes means the peer has closed; without the throw this loop would spin on
                // empty reads.
                if (n == 0) throw new EndOfStreamException("server closed the connection");
                _reader.Advance(n);
            }
        }
    }

    [Fact]
    public async Task PlaysH264OverInterleavedTcp()
    {
        Assert.True(FFmpegLibrary.TryLoad(out var error), error);
        // The process id keeps test runs in parallel processes from overwriting each other's
        // script.
        var script = Path.Combine(Path.GetTempPath(), $"velmora-gst-rtsp-{Environment.ProcessId}.py");
        await File.WriteAllTextAsync(script, Server);
        using var server = ChildProcess.Program("/usr/bin/python3", [script],
            new ChildProcessOptions { InstallHint = "apt-get install python3-gi gir1.2-gst-rtsp-server-1.0" });
        // The 30 seconds start here, so waiting for the port line also uses up time for the socket
        // calls that follow.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            // The pattern accepts a line made up of digits alone, so warnings printed by the
            // server are passed over.
            var portLine = server.WaitForLine(new Regex(@"^\d+$"), TimeSpan.FromSeconds(30));
            Assert.True(portLine != null, "GStreamer's RTSP server did not start (needs python3-gi and gir1.2-gst-rtsp-server-1.0): " + server.Transcript);
            var port = int.Parse(portLine.Value, System.Globalization.CultureInfo.InvariantCulture);

            using var tcp = new TcpClient();
            await tcp.ConnectAsync("127.0.0.1", port, cts.Token);
            var c = new Connection(tcp.GetStream(), cts.Token);
            var url = RtspUrl.Build("127.0.0.1", port, "/test");

            var options = await c.SendAsync(new RtspRequest("OPTIONS", url));
            Assert.Contains("SETUP", options.Headers["Public"]);

            var describe = new RtspRequest("DESCRIBE", url);
            describe.Headers.Set("Accept", "application/sdp");
            var described = await c.SendAsync(describe);
            Assert.Equal(200, described.StatusCode);
            var sdp = SessionDescription.Parse(described.BodyText);
            // Relative control URLs resolve against Content-Base when the server sends one,
            // otherwise against the requested URL.
            var baseUrl = described.Headers["Content-Base"] ?? url;
            var video = sdp.FindMedia("video")!;
            var h264 = video.FindRtpMap("H264")!.Value;

            string? session = null;
            for (int i = 0; i < sdp.Media.Count; i++)
            {
                var setup = new RtspRequest("SETUP", RtspUrl.ResolveControl(baseUrl, sdp.Media[i].Control));
                setup.Headers.Set("Transport", RtspTransport.Tcp(2 * i, 2 * i + 1).ToString());
                // The server assigns the session id in its first answer, so the first SETUP goes
                // without one and the second repeats it to join the same session.
                if (session is not null) setup.Headers.Set("Session", session);
                var answer = await c.SendAsync(setup);
                Assert.Equal(200, answer.StatusCode);
                Assert.True(RtspTransport.TryParse(answer.Headers["Transport"], out var t, out var terr), terr);
                // The play loop sorts frames by channel number, so the server must accept the
                // requested pairs: 0-1 for the first track, 2-3 for the second.
                Assert.Equal((2 * i, 2 * i + 1), t.Interleaved);
                session = answer.Session!.Value.Id;
            }

            // The session-level control URL addresses the whole presentation, so one PLAY starts
            // both tracks.
            var play = new RtspRequest("PLAY", RtspUrl.ResolveControl(baseUrl, sdp.Control));
            play.Headers.Set("Session", session!);
            play.Headers.Set("Range", "npt=0.000-");
            var playing = await c.SendAsync(play);
            Assert.Equal(200, playing.StatusCode);
            Assert.Equal(2, RtpInfoEntry.ParseList(playing.Headers["RTP-Info"]).Count);

            var depay = new NalDepacketizer(NalCodec.H264);
            // The H.264 parameter sets come from the SDP's fmtp line, so they are known before the
            // first packet is pushed.
            depay.SetParameterSets(ParameterSets.FromFmtp(NalCodec.H264, video.GetFmtp(h264.PayloadType)));
            using var dec = VideoDecoder.Open("h264");
            using var frame = new VideoFrame();
            int decoded = 0, audio = 0, next = 0;
            while (decoded < 10 || audio < 10)
            {
                await c.NextAsync();
                // Frames may already have been stored while PLAY was being answered, so the first
                // pass works through that backlog.
                for (; next < c.Frames.Count; next++)
                {
                    var (channel, payload) = c.Frames[next];
                    if (channel % 2 == 1) continue; // RTCP
                    Assert.True(RtpHeader.TryParse(payload, out var h));
                    // Channel 2 carries RTP for the second track, the audio, which is counted but
                    // not decoded.
                    if (channel == 2) { audio++; continue; }
                    depay.Push(h, payload);
                    // An access unit can span several packets, so a push may complete none; the
                    // loop takes all that are ready.
                    while (depay.TryTake(out var au))
                    {
                        using (au)
                        {
                            Assert.Equal(CodecStatus.Ok, dec.SendPacket(au!.Span));
                            while (dec.ReceiveFrame(frame) == CodecStatus.Ok) { Assert.Equal((320, 240), (frame.Width, frame.Height)); decoded++; }
                        }
                    }
                }
            }

            var teardown = new RtspRequest("TEARDOWN", RtspUrl.ResolveControl(baseUrl, sdp.Control));
            teardown.Headers.Set("Session", session!);
            Assert.Equal(200, (await c.SendAsync(teardown)).StatusCode);
        }
        finally
        {
            // Stops the server before its script is deleted. The using declaration disposes it
            // again on leaving the method, so Dispose must accept a second call.
            server.Dispose();
            File.Delete(script);
        }
    }
}
