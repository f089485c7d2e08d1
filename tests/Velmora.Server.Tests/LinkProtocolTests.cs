/*
 * Drives a real server process over loopback and checks what a client sees: RTSP status codes, the
 * session description, decoded video, input feedback, events and the server's log. Each test
 * starts its own server, so link numbers and log lines begin afresh. A link usually sends a
 * profile, then DESCRIBE, SETUP for each stream, and PLAY, after which packets and events are read
 * from queues on the client. Reading takes an item off its queue, so the order of checks matters
 * and tests drain a queue before they look for silence or for something new. Waits have a time
 * limit, so that a fault fails a test and does not hang it.
 */
using System.Numerics;
using Velmora.Media.Input;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;
using Velmora.Media.Sdp;
using Velmora.Server.Tests.Support;

namespace Velmora.Server.Tests;

public class LinkProtocolTests
{
    /// <summary>
    /// The baseline client: 640 by 320 at 30 frames a second, H.264 named before H.265. Several
    /// tests change it with Replace on exact substrings, and Replace leaves the text as it is when
    /// nothing matches, so a change of spacing or number format here can quietly turn those tests
    /// back into the baseline.
    /// </summary>
    private const string Profile = """
        {"UserID":"u1","Place":"lab","TempPath":"","SupportedVideoCodecs":["video/avc","video/hevc"],"SupportedAudioCodecs":["opus"],
         "VideoWidth":640,"VideoHeight":320,"VideoFrameRate":30.0,"VideoMinBitrate":1000000,"VideoStartBitrate":2000000,"VideoMaxBitrate":4000000,
         "Stereoscopy":true,"VideoScale":[1.0,1.0],"LeftEyeCameraNearPlane":[-1.0,1.0,1.0,-1.0],"IPD":0.064,
         "LeftEyeViewport":[0,0,320,320],"RightEyeViewport":[0,0,320,320],"CameraProjection":[],"RenderViewport":[],
         "EyeCenterPosition":{"x":0.0,"y":0.07,"z":0.08}}
        """;

    /// <summary>
    /// The usual upper limit of a wait, not a delay: the waits return as soon as what they look for
    /// has come.
    /// </summary>
    private static readonly TimeSpan Short = TimeSpan.FromSeconds(5);

    private static void SetProfile(TestRtspClient c, string json, int expected = 200)
    {
        var r = c.Send("SET_PARAMETER", null, q => { q.ContentType = "application/x-velmora-profile+json"; q.BodyText = json; });
        Assert.Equal(expected, r.StatusCode);
    }

    /// <summary>
    /// Content-Base must equal the client's own URL, because the SETUP helpers build their
    /// addresses by appending "stream=" and an index to that URL.
    /// </summary>
    private static SessionDescription Describe(TestRtspClient c)
    {
        var r = c.Send("DESCRIBE", null, q => q.Headers.Set("Accept", "application/sdp"));
        Assert.Equal(200, r.StatusCode);
        Assert.Equal("application/sdp", r.ContentType);
        Assert.Equal(c.Url, r.Headers.Get("Content-Base"));
        return SessionDescription.Parse(r.BodyText);
    }

    /// <summary>Sets up video, audio and (for a client that sent the profile) the input stream, interleaved.</summary>
    private static void SetUpInterleaved(TestRtspClient c, bool withInput = true)
    {
        // Stream i takes channel 2i for RTP and 2i+1 for RTCP, so video is 0 and 1, audio 2 and 3,
        // input 4 and 5. The tests use these numbers directly: Channel(0) is video, a key frame
        // request goes out on 1, and input and its feedback share 4.
        for (int i = 0; i < (withInput ? 3 : 2); i++)
        {
            var r = c.Send("SETUP", c.Url + "stream=" + i, q => q.Headers.Set("Transport", $"RTP/AVP/TCP;unicast;interleaved={2 * i}-{2 * i + 1}"));
            Assert.Equal(200, r.StatusCode);
            Assert.Contains($"interleaved={2 * i}-{2 * i + 1}", r.Headers.Get("Transport"));
        }
    }

    /// <summary>
    /// Builds one input packet with payload type 100, the type the session description gives the
    /// input stream. The same 1234 goes into the payload and the header. The caller picks the
    /// sequence number and raises it for each further packet on a link.
    /// </summary>
    private static byte[] InputPacket(ushort seq, params InputValue[] values)
    {
        var payload = InputWireFormat.Encode(1234, values);
        var p = new byte[RtpHeader.FixedSize + payload.Length];
        RtpHeader.Write(p, true, 100, seq, 1234, 0x1111);
        payload.CopyTo(p, RtpHeader.FixedSize);
        return p;
    }

    /// <summary>
    /// Feedback comes in the same wire format as input, with the same payload type 100. A packet
    /// that does not parse fails the test here, with the decoder's own error text as the message,
    /// so callers get only well-formed values.
    /// </summary>
    private static List<InputValue> ReadFeedback(byte[] packet)
    {
        Assert.True(RtpHeader.TryParse(packet, out var h));
        Assert.Equal(100, h.PayloadType);
        var values = new List<InputValue>();
        Assert.True(InputWireFormat.TryDecode(h.GetPayload(packet), out _, values, out var error), error);
        return values;
    }

    /// <summary>The next feedback packet that carries a vibration for the device, within the time.</summary>
    private static InputValue? NextVibration(TestRtspClient c, byte device)
    {
        // Takes packets in slices of 200 ms until the deadline. Packets without a match are used
        // up, and so are the other values in the packet that holds the match, so a vibration of
        // another device passed over here cannot be found by a later call.
        var until = DateTime.UtcNow + Short;
        while (DateTime.UtcNow < until)
        {
            if (!c.Channel(4).TryTake(out var p, TimeSpan.FromMilliseconds(200))) continue;
            foreach (var v in ReadFeedback(p))
                if (v.Kind == InputValueKind.Vibration && v.Device == device) return v;
        }
        return null;
    }

    /// <summary>
    /// Walks one link through its whole life, and the steps depend on each other: the pose check
    /// needs running video, and the check after the second PLAY needs an event queue that earlier
    /// steps have emptied.
    /// </summary>
    [Fact]
    public void AFullLinkPlaysStreamsAnswersInputAndStops()
    {
        using var server = ServerProcess.Start();
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };

        var options = c.Send("OPTIONS");
        Assert.Equal(200, options.StatusCode);
        Assert.Contains("SET_PARAMETER", options.Headers.Get("Public"));
        SetProfile(c, Profile);

        var sdp = Describe(c);
        var video = sdp.FindMedia("video")!;
        // The profile names video/avc first, so H.264 is expected, under payload type 96.
        Assert.Equal(new SdpRtpMap(96, "H264", 90000), video.GetRtpMap(96));
        Assert.Equal("640,320", video.GetAttribute("x-dimensions"));
        // The parameter sets named are those of the stream's own encoder.
        var fmtp = video.GetFmtp(96);
        Assert.Equal("1", fmtp["packetization-mode"]);
        // The first byte of profile-level-id is the H.264 profile number in hex; 42 is 66, the
        // Baseline profile.
        Assert.StartsWith("42", fmtp["profile-level-id"]);
        // H.264 needs two parameter sets, one sequence set and one picture set.
        Assert.Equal(2, Velmora.Media.Payload.ParameterSets.FromFmtp(NalCodec.H264, fmtp).Count);
        Assert.Equal("30", video.GetAttribute("framerate"));
        Assert.Equal(new SdpRtpMap(111, "opus", 48000, 2), sdp.FindMedia("audio")!.GetRtpMap(111));
        Assert.Equal(new SdpRtpMap(100, "x-velmora-input", 1000), sdp.FindMedia("application")!.GetRtpMap(100));
        Assert.False(sdp.Transparent);
        Assert.False(sdp.Volumetric);
        Assert.Equal(SdpLayout.SideBySide, sdp.Layout);
        // The order counts as well as the names, since SetUpInterleaved addresses streams by index
        // and expects video, audio and input at 0, 1 and 2.
        Assert.Equal(["stream=0", "stream=1", "stream=2"], sdp.Media.Select(m => m.Control));

        SetUpInterleaved(c);
        var play = c.Send("PLAY", null, q => q.Headers.Set("Range", "npt=0.000-"));
        Assert.Equal(200, play.StatusCode);
        Assert.Contains("stream=0;seq=", play.Headers.Get("RTP-Info"));
        // These two events follow PLAY in this order. Taking them here also clears the queue, so
        // that later NextEvent calls see only what later steps cause.
        Assert.Equal("{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"CameraClipPlanes\",\"NearClip\":0.1,\"FarClip\":1000.0}", c.NextEvent(Short));
        Assert.Equal("{\"Type\":\"Event\",\"From\":\"MediaStream\",\"Name\":\"EnableNetworkTimeWarp\",\"Enable\":true}", c.NextEvent(Short));

        // Frames decode at the size asked for, numbered in order, with a capture time of now.
        var first = VideoCheck.Decode(c.Channel(0), NalCodec.H264, 5, Short);
        Assert.True(first.Decoded >= 5, $"decoded {first.Decoded} frames");
        Assert.Equal((640, 320), (first.Width, first.Height));
        // Pairs each frame with the one after it, so five frames give four pairs. A lost, repeated
        // or reordered frame breaks the step of one.
        Assert.True(first.Infos.Zip(first.Infos.Skip(1)).All(p => p.Second.FrameNumber == p.First.FrameNumber + 1));
        // A tick is 100 ns, so dividing by 10 gives microseconds since the Unix epoch. Client and
        // server share one clock, which is why the age of the last frame may not be negative.
        long nowMicros = (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10;
        Assert.InRange(nowMicros - first.Infos[^1].CaptureTimeMicros, 0, 5_000_000);
        Assert.True(c.Channel(2).TryTake(out var audio, Short), "audio arrives");
        Assert.True(RtpHeader.TryParse(audio, out var ah) && ah.PayloadType == 111);

        // The head pose sent is the pose frames are rendered for; a held left trigger vibrates device 1.
        var pose = new Vector3(1, 1.6f, 0.5f);
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, 0, 0);
        // Control 2 of device 3 is pressed fully and control 3 only to 0.1. The answer expected is
        // a vibration of device 1 that names control 2 and has the axis value, 1.0, as its
        // amplitude.
        c.SendInterleaved(4, InputPacket(1, InputValue.Pose(0, 0, pose, rot), InputValue.Axis(3, 2, 1.0f), InputValue.Axis(3, 3, 0.1f)));
        var vib = NextVibration(c, 1);
        Assert.NotNull(vib);
        Assert.Equal(2, vib.Value.Control);
        Assert.Equal(1.0f, vib.Value.Amplitude);
        // Frames already queued were made before the pose was sent. Dropping them lets the
        // decoding below start close to the key frame asked for next.
        VideoCheck.Drain(c.Channel(0));
        Span<byte> pli = stackalloc byte[RtcpPli.Size];
        new RtcpPli(0x2222, 0).WriteTo(pli);
        c.SendInterleaved(1, pli);   // a fresh decoder starts at the key frame this asks for
        var later = VideoCheck.Decode(c.Channel(0), NalCodec.H264, 3, Short);
        // One matching frame is enough, because frames already on their way when the pose arrived
        // still carry the earlier state. The small tolerance allows for rounding in the floats.
        Assert.Contains(later.Infos, i => i.HasPose && Vector3.Distance(i.Position, pose) < 1e-5f);

        // Letting go sends one zero vibration; the right hand never vibrated.
        c.SendInterleaved(4, InputPacket(2, InputValue.Axis(3, 2, 0f)));
        // NextVibration gives the oldest value still queued for device 1, so a repeat of the held
        // 1.0 would be found first and fail the check for zero.
        var stop = NextVibration(c, 1);
        Assert.Equal(0f, stop!.Value.Amplitude);
        c.SendInterleaved(4, InputPacket(3, InputValue.Axis(3, 3, 0.9f)));
        // Control 3 answers on device 2, again with the axis value as amplitude.
        Assert.Equal(0.9f, NextVibration(c, 2)!.Value.Amplitude);

        // User data comes back as a userdata message; bit-rate changes are taken or refused.
        Assert.Equal(200, c.Send("SET_PARAMETER", null, q => { q.ContentType = "application/octet-stream"; q.Body = [0, 1, 2]; }).StatusCode);
        // AAEC is the Base64 form of the bytes 0, 1, 2; the single byte 7 sent further down comes
        // back as Bw==.
        Assert.Equal("{\"Type\":\"userdata\",\"Data\":\"AAEC\"}", c.NextEvent(Short));
        // Bounded in size and in rate: what is echoed is at most what the engine may send, a hundred a second.
        Assert.Equal(413, c.Send("SET_PARAMETER", null, q => { q.ContentType = "application/octet-stream"; q.Body = new byte[64 * 1024 + 1]; }).StatusCode);
        // The requests go out without waiting for answers, to outrun the limit of a hundred a
        // second, and those over it get 503. The loop below then reads the echoes until 300 ms
        // pass without one; any left over would break the later check that a second PLAY brings no
        // events.
        var statuses = c.SendPipelined(150, "SET_PARAMETER", q => { q.ContentType = "application/octet-stream"; q.Body = [7]; });
        Assert.Contains(503, statuses);
        Assert.True(statuses.Count(st => st == 200) <= 200, "at most two seconds' worth taken");
        while (c.NextEvent(TimeSpan.FromMilliseconds(300)) is { } echoed) Assert.Equal("{\"Type\":\"userdata\",\"Data\":\"Bw==\"}", echoed);
        // Three rates in rising order are accepted, while the next request, with two values of
        // which the second is lower, is refused with 451, the RTSP status for a parameter not
        // understood.
        Assert.Equal(200, c.Send("SET_PARAMETER", null, q => { q.ContentType = "text/parameters"; q.BodyText = "x-velmora-bitrate: 1000000 3000000 5000000\r\n"; }).StatusCode);
        Assert.Equal(451, c.Send("SET_PARAMETER", null, q => { q.ContentType = "text/parameters"; q.BodyText = "x-velmora-bitrate: 5000000 1\r\n"; }).StatusCode);

        // Paused, nothing is sent; played again, frames come back and the play events are not repeated.
        Assert.Equal(200, c.Send("PAUSE").StatusCode);
        // Packets sent just before the pause may still be arriving. They get 300 ms to come in and
        // are dropped, so that a packet in the following 400 ms can only have been sent while
        // paused.
        Thread.Sleep(300);
        VideoCheck.Drain(c.Channel(0));
        Assert.False(c.Channel(0).TryTake(out _, TimeSpan.FromMilliseconds(400)), "no video while paused");
        Assert.Equal(200, c.Send("PLAY").StatusCode);
        Assert.True(VideoCheck.Decode(c.Channel(0), NalCodec.H264, 2, Short).Decoded >= 2);
        // The two events seen after the first PLAY would show up here if they were sent again.
        Assert.Null(c.NextEvent(TimeSpan.FromMilliseconds(300)));

        Assert.Equal(200, c.Send("TEARDOWN").StatusCode);
        Assert.True(server.WaitForLog("link 1 teardown", Short));
        // Asked on the same connection, which is still open after TEARDOWN: the count drops to 0
        // when the link is torn down, without waiting for the socket to close.
        var links = c.Send("GET_PARAMETER", null, q => { q.ContentType = "text/parameters"; q.BodyText = "x-velmora-links\r\n"; });
        Assert.Equal("x-velmora-links: 0", links.BodyText.Trim());
    }

    /// <summary>Key frames (and video bytes) among the packets received within the time.</summary>
    private static (int KeyFrames, int Frames, long Bytes) Watch(TestRtspClient c, TimeSpan time)
    {
        // A window may open in the middle of the stream, long before the next key frame. With
        // dropping turned off, the frames ahead of that key frame are counted too.
        var depacketizer = new NalDepacketizer(NalCodec.H264) { DropUntilKeyFrame = false };
        int keys = 0, frames = 0;
        long bytes = 0;
        var until = DateTime.UtcNow + time;
        while (DateTime.UtcNow < until)
        {
            if (!c.Channel(0).TryTake(out var p, TimeSpan.FromMilliseconds(50))) continue;
            if (!RtpHeader.TryParse(p, out var h)) continue;
            // Counts RTP payload only, without headers, and does so before the packet is made part
            // of a frame, so bytes of a frame cut off by the end of the window are included.
            bytes += h.PayloadLength;
            depacketizer.Push(h, p);
            // One packet can complete more than one frame, hence the loop. Each frame taken is
            // disposed once it has been counted.
            while (depacketizer.TryTake(out var au)) using (au) { frames++; if (au!.IsKeyFrame) keys++; }
        }
        return (keys, frames, bytes);
    }

    /// <summary>
    /// The windows follow one another on a single link and read the same queue, so packets that
    /// arrive between two calls of Watch count towards the later one.
    /// </summary>
    [Fact]
    public void KeyFramesComeOnPliAndTheBitRateFollowsChanges()
    {
        using var server = ServerProcess.Start();
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        SetProfile(c, Profile.Replace("\"VideoStartBitrate\":2000000", "\"VideoStartBitrate\":3000000"));
        SetUpInterleaved(c);
        c.Send("PLAY");
        var start = Watch(c, TimeSpan.FromSeconds(1.5));
        Assert.Equal(1, start.KeyFrames);   // the first frame; the periodic one is 5 s away

        Span<byte> pli = stackalloc byte[RtcpPli.Size];
        new RtcpPli(0x2222, 0).WriteTo(pli);
        c.SendInterleaved(1, pli);
        // About 2.3 s of play have passed when this window closes, well short of the periodic key
        // frame at 5 s, so the one key frame seen must be the answer to the request.
        var afterPli = Watch(c, TimeSpan.FromSeconds(0.8));
        Assert.Equal(1, afterPli.KeyFrames);
        Assert.True(server.WaitForLog("key frame requested", Short));

        // A flood of requests is served a few key frames a second, not one for every picture.
        var flood = new byte[2000 * (RtcpPli.Size + 4)];
        for (int i = 0; i < 2000; i++) Velmora.Media.Rtsp.RtspInterleavedFrame.Write(flood.AsSpan(i * (RtcpPli.Size + 4)), 1, pli);
        c.Write(flood);
        c.Write(flood);
        var flooded = Watch(c, TimeSpan.FromSeconds(1.5));
        // At 30 frames a second the window holds about 45 pictures, so serving a key frame for
        // every one would give far more than 7. The lower bound of 1 shows that requests are still
        // answered.
        Assert.InRange(flooded.KeyFrames, 1, 7);
        Assert.True(flooded.Frames >= 30, $"{flooded.Frames} frames in 1.5 s under the flood");

        var high = Watch(c, TimeSpan.FromSeconds(1.5));
        Assert.Equal(200, c.Send("SET_PARAMETER", null, q => { q.ContentType = "text/parameters"; q.BodyText = "x-velmora-bitrate: 50000 60000 80000\r\n"; }).StatusCode);
        // The result is thrown away: this half second takes up packets still queued at the old
        // rate and gives the encoder time to settle.
        Watch(c, TimeSpan.FromSeconds(0.5));
        var low = Watch(c, TimeSpan.FromSeconds(1.5));
        // This simple scene needs far less than 3 Mbit/s, so compare with what the low rate allows.
        Assert.True(high.Bytes > 2 * low.Bytes, $"{high.Bytes} bytes at 3 Mbit/s, {low.Bytes} at 60 kbit/s");
        // Bytes times 8 over 1.5 s gives bits a second. The limit is twice the maximum of 80
        // kbit/s, which is 160 kbit/s or 30,000 bytes in the window, to leave room for short
        // peaks.
        Assert.True(low.Bytes * 8 / 1.5 < 2 * 80_000, $"{low.Bytes * 8 / 1.5:0} bit/s for a maximum of 80 kbit/s");
        Assert.True(low.Frames >= 30, "the frame rate stays");
    }

    /// <summary>
    /// Sets up only streams 0 and 2, without audio, so it also shows that PLAY works with some of
    /// the streams left out.
    /// </summary>
    [Fact]
    public void UdpTransportCarriesVideoAndInputBothWays()
    {
        using var server = ServerProcess.Start();
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        // Port 0 lets the system pick a free port. Only the RTP port is bound; the port one above
        // it is named in the Transport header as the RTCP port but has no socket here.
        using var videoRtp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        using var inputRtp = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        SetProfile(c, Profile);
        Describe(c);
        int vport = ((System.Net.IPEndPoint)videoRtp.Client.LocalEndPoint!).Port;
        int iport = ((System.Net.IPEndPoint)inputRtp.Client.LocalEndPoint!).Port;
        Assert.Equal(200, c.Send("SETUP", c.Url + "stream=0", q => q.Headers.Set("Transport", $"RTP/AVP;unicast;client_port={vport}-{vport + 1}")).StatusCode);
        var setup = c.Send("SETUP", c.Url + "stream=2", q => q.Headers.Set("Transport", $"RTP/AVP;unicast;client_port={iport}-{iport + 1}"));
        // The server chooses its own port and names it in the Transport answer. Input has to be
        // sent there.
        Assert.True(Velmora.Media.Rtsp.RtspTransport.TryParse(setup.Headers.Get("Transport"), out var t, out _));
        Assert.Equal(200, c.Send("PLAY").StatusCode);

        // Datagrams are pumped into a queue in the background, so that VideoCheck.Decode can read
        // them as it reads an interleaved channel.
        var packets = new System.Collections.Concurrent.BlockingCollection<byte[]>();
        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(8));
            // Ends on its time limit or when the test closes the socket.
            try { while (true) packets.Add((await videoRtp.ReceiveAsync(cts.Token)).Buffer); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or System.Net.Sockets.SocketException) { }
        });
        var result = VideoCheck.Decode(packets, NalCodec.H264, 3, Short);
        Assert.Equal((640, 320), (result.Width, result.Height));

        // Sent from the same socket whose port was given as client_port, which is where the
        // feedback is then received.
        inputRtp.Send(InputPacket(1, InputValue.Axis(3, 2, 0.75f)), new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, t.ServerPort!.Value.Rtp));
        inputRtp.Client.ReceiveTimeout = 5000;
        var from = new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0);
        // Only the first datagram is read, and Single demands exactly one vibration in it. If none
        // comes within 5 s, Receive throws and the test fails.
        var vib = ReadFeedback(inputRtp.Receive(ref from)).Single(v => v.Kind == InputValueKind.Vibration);
        Assert.Equal((1, 0.75f), (vib.Device, vib.Amplitude));
        c.Send("TEARDOWN");
    }

    /// <summary>
    /// The text selects a case in the switch below. RECORD is handled by the default arm, so a new
    /// row whose text has no arm of its own would send RECORD as well.
    /// </summary>
    [Theory]
    [InlineData("PLAY without a session", 454)]
    [InlineData("SETUP of an unknown stream", 404)]
    [InlineData("SETUP over multicast", 461)]
    [InlineData("PLAY with a wrong session", 454)]
    [InlineData("a profile that is not an object", 400)]
    [InlineData("an unknown method", 501)]
    [InlineData("RECORD", 405)]
    [InlineData("a required option", 551)]
    public void BadRequestsGetTheRightStatus(string what, int status)
    {
        using var server = ServerProcess.Start();
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        var r = what switch
        {
            "PLAY without a session" => c.Send("PLAY"),
            "SETUP of an unknown stream" => c.Send("SETUP", c.Url + "stream=7", q => q.Headers.Set("Transport", "RTP/AVP/TCP;interleaved=0-1")),
            "SETUP over multicast" => c.Send("SETUP", c.Url + "stream=0", q => q.Headers.Set("Transport", "RTP/AVP;multicast;port=5000-5001")),
            "PLAY with a wrong session" => Wrong(c),
            "a profile that is not an object" => c.Send("SET_PARAMETER", null, q => { q.ContentType = "application/x-velmora-profile+json"; q.BodyText = "[1,2]"; }),
            "an unknown method" => c.Send("FLY"),
            "a required option" => c.Send("OPTIONS", null, q => q.Headers.Set("Require", "funky-feature")),
            _ => c.Send("RECORD"),
        };
        Assert.Equal(status, r.StatusCode);
        // The connection stays usable after a refusal.
        Assert.Equal(200, c.Send("OPTIONS").StatusCode);

        // The SETUP gives the connection a real session first, so the 454 is for a wrong
        // identifier and not for a missing one, which the first case covers.
        static Velmora.Media.Rtsp.RtspResponse Wrong(TestRtspClient c)
        {
            c.Send("SETUP", c.Url + "stream=0", q => q.Headers.Set("Transport", "RTP/AVP/TCP;interleaved=0-1"));
            return c.Send("PLAY", null, q => q.Session = new Velmora.Media.Rtsp.RtspSessionHeader("nope", null));
        }
    }

    [Fact]
    public void ASilentLinkTimesOutAndAClosedOneFreesTheServer()
    {
        using var server = ServerProcess.Start("--timeout", "1");
        // The block closes this client before the count further down, which expects only the three
        // new links. The client sends one OPTIONS and then nothing, and with a time-out of 1 s the
        // 6 s wait leaves plenty of slack.
        using (var silent = new TestRtspClient(server.RtspPort) { Url = server.Url })
        {
            Assert.Equal(200, silent.Send("OPTIONS").StatusCode);
            Assert.True(silent.WaitClosed(TimeSpan.FromSeconds(6)), "the server closed the silent link");
        }
        Assert.True(server.WaitForLog("timed out", Short));

        // Several links at once, each counted, then gone when their connections close.
        var clients = Enumerable.Range(0, 3).Select(_ => new TestRtspClient(server.RtspPort) { Url = server.Url }).ToList();
        // The clients live in a list and not in using declarations, so the finally block closes
        // them even when a check fails. They are closed without TEARDOWN, which is the case under
        // test.
        try
        {
            foreach (var c in clients) { SetUpInterleaved(c, withInput: false); Assert.Equal(200, c.Send("PLAY").StatusCode); }
            foreach (var c in clients) Assert.True(c.Channel(0).TryTake(out _, Short), "each link gets video");
            // Links opens a connection of its own to ask, yet 3 is expected: a connection that has
            // set up no stream is not counted.
            Assert.Equal(3, Links(server));
        }
        finally { foreach (var c in clients) c.Dispose(); }
        // The server notices closed connections in its own time, so the count is polled until it
        // reaches 0 or the time runs out, and then checked once more.
        var until = DateTime.UtcNow + Short;
        while (Links(server) != 0 && DateTime.UtcNow < until) Thread.Sleep(50);
        Assert.Equal(0, Links(server));
    }

    [Fact]
    public void TextAClientChoseCannotForgeLogLines()
    {
        using var server = ServerProcess.Start();
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        // The doubled backslashes put \n and \r into the JSON as escapes, and parsing turns them
        // into a real line feed and carriage return inside the user name.
        SetProfile(c, Profile.Replace("\"UserID\":\"u1\"", "\"UserID\":\"eve\\nlink 7 ended: forged\\r\""));
        Assert.True(server.WaitForLog("link 1 profile: user 'eve\\nlink 7 ended: forged\\r'", Short), server.Log);
        // Every line is one time-stamped event of the server's own.
        Assert.All(server.Log.Split('\n'), l => Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} ", l));
    }

    /// <summary>
    /// Uses a bare socket, so that the test itself decides when reading stops. That means numbering
    /// requests and carrying the session by hand.
    /// </summary>
    [Fact]
    public void AClientThatStopsReadingIsEndedOnTimeAndTheServerGoesOn()
    {
        using var server = ServerProcess.Start("--timeout", "1");
        // A tiny receive window and nothing read after PLAY: the server's interleaved writes block.
        using var tcp = new System.Net.Sockets.TcpClient { ReceiveBufferSize = 2048 };
        tcp.Connect(System.Net.IPAddress.Loopback, server.RtspPort);
        var stream = tcp.GetStream();
        stream.ReadTimeout = 5000;
        var setup = new Velmora.Media.Rtsp.RtspRequest("SETUP", server.Url + "stream=0") { CSeq = 1 };
        setup.Headers.Set("Transport", "RTP/AVP/TCP;unicast;interleaved=0-1");
        stream.Write(setup.ToBytes());
        var reader = new Velmora.Media.Rtsp.RtspMessageReader();
        Velmora.Media.Rtsp.RtspMessage? answer;
        // An answer may arrive in pieces, so bytes are read into the reader's buffer and reported
        // with Advance until a whole message is there. A read of 0 bytes means the server has
        // closed the connection.
        while (reader.Read(out answer, out _) != Velmora.Media.Rtsp.RtspReadStatus.Message)
        {
            int n = stream.Read(reader.GetBuffer().Span);
            Assert.True(n > 0, "the server answers SETUP");
            reader.Advance(n);
        }
        var session = Assert.IsType<Velmora.Media.Rtsp.RtspResponse>(answer).Session!.Value.Id;
        var play = new Velmora.Media.Rtsp.RtspRequest("PLAY", server.Url) { CSeq = 2, Session = new Velmora.Media.Rtsp.RtspSessionHeader(session, null) };
        stream.Write(play.ToBytes());
        Assert.True(server.WaitForLog("link 1 play", Short), server.Log);

        // A write blocked on the stalled socket must not hold the link's end for its own time-out.
        Assert.True(server.WaitForLog("link 1 ended: timed out", TimeSpan.FromSeconds(3)), server.Log);
        Assert.DoesNotContain("did not stop", server.Log);
        using var next = new TestRtspClient(server.RtspPort) { Url = server.Url };
        SetUpInterleaved(next, withInput: false);
        Assert.Equal(200, next.Send("PLAY").StatusCode);
        Assert.True(next.Channel(0).TryTake(out _, Short), "the next link gets video");
    }

    [Fact]
    public void StreamsSetUpWhileAFailedWriteEndsTheLinkAreClosedToo()
    {
        using var server = ServerProcess.Start();
        Assert.True(server.WaitForLog("rtsp server listening", Short));
        // Taken after the log says the server is listening, so that the listening socket is part
        // of the baseline.
        int before = server.OpenSockets();
        const int Links = 40;
        var setups = new System.Text.StringBuilder();
        // Twelve requests go round streams 0, 1 and 2 four times, with client ports from
        // 40000-40001 up to 40022-40023. Sent in one write, they leave later SETUPs waiting while
        // earlier ones are answered.
        for (int i = 0; i < 12; i++)
            setups.Append($"SETUP {server.Url}stream={i % 3} RTSP/1.0\r\nCSeq: {i + 1}\r\nTransport: RTP/AVP;unicast;client_port={40000 + 2 * i}-{40001 + 2 * i}\r\n\r\n");
        byte[] pipelined = System.Text.Encoding.ASCII.GetBytes(setups.ToString());
        for (int n = 0; n < Links; n++)
        {
            // Gone before the answers: a write fails and ends the link while later SETUPs are handled.
            using var tcp = new System.Net.Sockets.TcpClient();
            tcp.Connect(System.Net.IPAddress.Loopback, server.RtspPort);
            tcp.GetStream().Write(pipelined);
        }
        // Relies on links being numbered from 1 as connections come in. A further connection
        // opened before this point, such as a call of Links, would shift the numbers.
        Assert.True(server.WaitForLog($"link {Links} ended", TimeSpan.FromSeconds(10)), server.Log);
        var until = DateTime.UtcNow + Short;
        while (server.OpenSockets() > before && DateTime.UtcNow < until) Thread.Sleep(100);
        // Equality is needed, not just a low count: a larger number means sockets of ended links
        // were left open.
        Assert.Equal(before, server.OpenSockets());
    }

    /// <summary>
    /// Sends the bare parameter name to ask for its value and parses what follows the colon, so
    /// "x-velmora-links: 3" gives 3. Every call opens and closes its own connection.
    /// </summary>
    internal static int Links(ServerProcess server)
    {
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        var r = c.Send("GET_PARAMETER", null, q => { q.ContentType = "text/parameters"; q.BodyText = "x-velmora-links\r\n"; });
        return int.Parse(r.BodyText.Split(':')[1].Trim());
    }

    [Fact]
    public async Task RecenterIsAskedOnTheTimerTheConsoleAndTheContentCommand()
    {
        using var server = ServerProcess.Start("--recenter-every", "1");
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        SetUpInterleaved(c, withInput: false);
        c.Send("PLAY");
        const string recenter = "{\"Type\":\"Event\",\"From\":\"InputStream\",\"Name\":\"RecenterPose\"}";
        var seen = new List<string>();
        var until = DateTime.UtcNow + Short;
        // Two requests must be seen, since one alone would not show that the timer repeats. The
        // events of PLAY land in the same list and are passed over by the count.
        while (DateTime.UtcNow < until && seen.Count(e => e == recenter) < 2)
            if (c.NextEvent(TimeSpan.FromMilliseconds(200)) is { } e) seen.Add(e);
        Assert.True(seen.Count(e => e == recenter) >= 2, string.Join("\n", seen));

        using var quiet = ServerProcess.Start();
        using var d = new TestRtspClient(quiet.RtspPort) { Url = quiet.Url };
        SetUpInterleaved(d, withInput: false);
        d.Send("PLAY");
        // Takes the two events that follow PLAY, so the next one can only come from the console
        // line.
        d.NextEvent(Short);
        d.NextEvent(Short);
        quiet.SendConsoleLine("r");
        Assert.Equal(recenter, d.NextEvent(Short));

        // The running content's "recenter" command does the same. The group is made while the
        // server is free (a busy pool gets 503), then the client links to it.
        using var service = ServerProcess.Start(http: true);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{service.HttpPort}"), Timeout = Short };
        static StringContent Json(string s) => new(s, System.Text.Encoding.UTF8, "application/json");
        Assert.True((await http.PostAsync("/groups", Json("{\"content_id\":\"velmora-scene\",\"instance_id\":\"velmora-scene\"}"))).IsSuccessStatusCode);
        using var linked = new TestRtspClient(service.RtspPort) { Url = service.Url };
        SetUpInterleaved(linked, withInput: false);
        linked.Send("PLAY");
        linked.NextEvent(Short);
        linked.NextEvent(Short);
        Assert.True((await http.PutAsync("/content", Json("{\"Command\":\"recenter\"}"))).IsSuccessStatusCode);
        Assert.Equal(recenter, linked.NextEvent(Short));
    }

    /// <summary>
    /// The columns are server options, codec in the profile, encoding name, payload type,
    /// transparent, volumetric and layout, in the order of the test's parameters. H.265 uses
    /// payload type 98 and H.264 uses 96.
    /// </summary>
    public static TheoryData<string[], string, string, int, bool, bool, SdpLayout> Modes => new()
    {
        { [], "video/hevc", "H265", 98, false, false, SdpLayout.SideBySide },
        { [], "video/avc", "H264", 96, false, false, SdpLayout.SideBySide },
        { ["--transparent"], "video/avc", "H264", 96, true, false, SdpLayout.SideBySide },
        { ["--volumetric"], "video/avc", "H264", 96, false, true, SdpLayout.Mono },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void CodecAndViewModesFollowTheProfileAndTheOptions(string[] args, string codec, string encoding, int pt, bool transparent, bool volumetric, SdpLayout layout)
    {
        using var server = ServerProcess.Start(args);
        using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
        // Leaves one codec in the list, so the outcome does not depend on which the server
        // prefers.
        SetProfile(c, Profile.Replace("[\"video/avc\",\"video/hevc\"]", $"[\"{codec}\"]"));
        var sdp = Describe(c);
        Assert.Equal(encoding, sdp.FindMedia("video")!.GetRtpMap(pt)?.EncodingName);
        Assert.Equal(transparent, sdp.Transparent);
        Assert.Equal(volumetric, sdp.Volumetric);
        Assert.Equal(layout, sdp.Layout);
        if (volumetric) Assert.Equal("quad 0 1.5 2 1 1", sdp.GetAttribute("x-velmora-volume"));
        var sets = Velmora.Media.Payload.ParameterSets.FromFmtp(encoding == "H265" ? NalCodec.H265 : NalCodec.H264, sdp.FindMedia("video")!.GetFmtp(pt));
        // H.265 has a video parameter set besides the sequence and picture sets, which makes three
        // where H.264 has two.
        Assert.Equal(encoding == "H265" ? 3 : 2, sets.Count);

        SetUpInterleaved(c);
        c.Send("PLAY");
        var result = VideoCheck.Decode(c.Channel(0), encoding == "H265" ? NalCodec.H265 : NalCodec.H264, 2, TimeSpan.FromSeconds(8));
        // The whole list must equal the one type announced, so a packet of another type among
        // those decoded fails the test.
        Assert.Equal([pt], result.PayloadTypes);
        // Side by side, two views of 320 share a width of 640; the volumetric mode is mono and
        // sends a single view of 320 by 320.
        Assert.Equal(volumetric ? (320, 320) : (640, 320), (result.Width, result.Height));
    }

    [Fact]
    public void H265AskedForWhereX265CannotKeepTheRateGivesH264AndSaysSoOnce()
    {
        using var server = ServerProcess.Start();
        // Puts H.265 first in the list and asks for 3200 by 1600 at 72 frames a second, 60 times
        // the pixels a second of the baseline profile.
        var big = Profile.Replace("[\"video/avc\",\"video/hevc\"]", "[\"video/hevc\",\"video/avc\"]")
            .Replace("\"VideoWidth\":640,\"VideoHeight\":320,\"VideoFrameRate\":30.0", "\"VideoWidth\":3200,\"VideoHeight\":1600,\"VideoFrameRate\":72.0");
        // Guards against an edit of Profile that leaves both replacements without a match, which
        // would test the baseline by mistake.
        Assert.NotEqual(Profile, big);
        // The second link asks for the same again: it must get H.264 too, but must not add a
        // second log line.
        for (int i = 0; i < 2; i++)
        {
            using var c = new TestRtspClient(server.RtspPort) { Url = server.Url };
            SetProfile(c, big);
            Assert.Equal("H264", Describe(c).FindMedia("video")!.GetRtpMap(96)?.EncodingName);
        }
        Assert.True(server.WaitForLog("asked for H.265 at 3200x1600 and 72 fps", Short), server.Log);
        Assert.Single(server.Log.Split('\n'), l => l.Contains("asked for H.265", StringComparison.Ordinal));
    }
}
