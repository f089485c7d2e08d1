/*
 * Feeds bytes to RtspMessageReader and checks the requests, responses, interleaved frames and
 * errors that come out. Bytes enter through Append, or by filling GetBuffer and then calling
 * Advance with the count; Read is repeated until it wants more data or fails. ReadAll wraps that
 * loop for the tests that expect several items. A failed reader stays failed, so each case begins
 * with a new one.
 */
using System.Text;
using Velmora.Media.Rtsp;

namespace Velmora.Media.Tests.Rtsp;

public class RtspMessageReaderTests
{
    // A VLC SETUP response: "Cseq" spelling, Session with a timeout, explicit UDP.
    private const string VlcSetup =
        "RTSP/1.0 200 OK\r\nServer: VLC/3.0.24\r\nTransport: RTP/AVP/UDP;unicast;client_port=45897-45898;server_port=37473-37474;ssrc=DCC1E345;mode=play\r\n" +
        "Session: 1b497f20863f4f57;timeout=60\r\nContent-Length: 0\r\nCache-Control: no-cache\r\nCseq: 3\r\n\r\n";

    /// <summary>
    /// The placeholder takes the body length, and the caller must append a body of exactly that
    /// size.
    /// </summary>
    private const string GstDescribeHead =
        "RTSP/1.0 200 OK\r\nCSeq: 2\r\nContent-Type: application/sdp\r\nContent-Base: rtsp://127.0.0.1:8554/test/\r\nContent-Length: {0}\r\n\r\n";

    /// <summary>
    /// Drains the reader into a mixed list: messages as they are, frames as (byte, byte[]) tuples,
    /// and an error as a final string. Callers must unbox a frame as exactly that tuple type.
    /// Returning on an error is essential, because Read would report the same error again without
    /// end.
    /// </summary>
    private static List<object> ReadAll(RtspMessageReader reader)
    {
        var items = new List<object>();
        while (true)
        {
            var status = reader.Read(out var msg, out var frame);
            if (status == RtspReadStatus.NeedMoreData) return items;
            if (status == RtspReadStatus.Error) { items.Add(reader.Error!); return items; }
            items.Add(status == RtspReadStatus.Message ? msg! : (frame.Channel, frame.Payload.ToArray()));
        }
    }

    [Fact]
    public void ReadsResponsesOfRealServersLeniently()
    {
        const string sdp = "v=0\r\no=- 1 1 IN IP4 127.0.0.1\r\ns=x\r\nt=0 0\r\n";
        var reader = new RtspMessageReader();
        // Both responses arrive in one block, so the first must end at its blank line, its
        // Content-Length being 0, for the second to be found. The SDP is plain ASCII, so its
        // character count equals its byte count.
        reader.Append(Encoding.ASCII.GetBytes(VlcSetup + string.Format(GstDescribeHead, sdp.Length) + sdp));
        var items = ReadAll(reader);

        Assert.Equal(2, items.Count);
        var setup = Assert.IsType<RtspResponse>(items[0]);
        Assert.Equal(200, setup.StatusCode);
        Assert.Equal(3, setup.CSeq);
        Assert.Equal(new RtspSessionHeader("1b497f20863f4f57", 60), setup.Session);
        // Header lookup ignores case: "transport" finds "Transport", just as the "Cseq" spelling
        // supplied the 3 above.
        Assert.True(RtspTransport.TryParse(setup.Headers["transport"], out var t, out _));
        Assert.Equal((37473, 37474), t.ServerPort);

        var describe = Assert.IsType<RtspResponse>(items[1]);
        Assert.Equal("application/sdp", describe.ContentType);
        Assert.Equal(sdp, describe.BodyText);
    }

    [Fact]
    public void InterleavedFramesBetweenMessagesSurviveAnySplit()
    {
        var request = new RtspRequest("SET_PARAMETER", "rtsp://127.0.0.1:8554/") { CSeq = 9, ContentType = "application/x-velmora-event+json", BodyText = "{\"Type\":\"userdata\",\"Data\":\"AAEC\"}" };
        var frame1 = new byte[RtspInterleavedFrame.HeaderSize + 300];
        // A length of 300 needs both bytes of the size field (0x012C). The payload runs through
        // all byte values, including "$", CR and LF, so the reader has to go by length and not
        // search for a delimiter.
        RtspInterleavedFrame.Write(frame1, 0, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray());
        var frame2 = new byte[RtspInterleavedFrame.HeaderSize + 5];
        RtspInterleavedFrame.Write(frame2, 3, "$RTSP"u8); // payload that looks like framing
        var stream = frame1.Concat(request.ToBytes()).Concat(frame2).Concat(Encoding.ASCII.GetBytes(VlcSetup)).ToArray();

        // Chunks of 1 split every header and length field, 7 cuts at shifting positions, and 4096
        // delivers the whole stream at once.
        foreach (int chunk in new[] { 1, 7, 4096 })
        {
            var reader = new RtspMessageReader();
            var items = new List<object>();
            for (int i = 0; i < stream.Length; i += chunk)
            {
                var part = stream.AsSpan(i, Math.Min(chunk, stream.Length - i));
                // Bytes copied into the buffer count only after Advance, which must be given the
                // number actually written.
                part.CopyTo(reader.GetBuffer(part.Length).Span);
                reader.Advance(part.Length);
                // Reading after every chunk makes the reader stop in the middle of items and
                // resume with what it has kept.
                items.AddRange(ReadAll(reader));
            }
            Assert.Equal(4, items.Count);
            var (ch1, p1) = ((byte, byte[]))items[0];
            Assert.Equal(0, ch1);
            // The first four bytes are framing: "$", the channel and a two-byte length.
            Assert.Equal(frame1[4..], p1);
            var req = Assert.IsType<RtspRequest>(items[1]);
            Assert.Equal("SET_PARAMETER", req.Method);
            Assert.Equal(9, req.CSeq);
            Assert.Equal(request.BodyText, req.BodyText);
            var (ch2, p2) = ((byte, byte[]))items[2];
            Assert.Equal(3, ch2);
            Assert.Equal("$RTSP"u8.ToArray(), p2);
            Assert.IsType<RtspResponse>(items[3]);
            // All four items were consumed exactly, with no stray bytes left behind.
            Assert.Equal(0, reader.Buffered);
        }
    }

    [Fact]
    public void ToleratesBareLineFeedsFoldedHeadersAndMissingReason()
    {
        var reader = new RtspMessageReader();
        // Starts with an empty line to be skipped, ends its other lines with LF alone and omits
        // the reason phrase. The indented line continues X-Long, and its leading spaces shrink to
        // one: "a b".
        reader.Append("\r\nRTSP/1.0 461\nCSeq: 4\nX-Long: a\n  b\n\n"u8);
        Assert.Equal(RtspReadStatus.Message, reader.Read(out var m, out _));
        var r = Assert.IsType<RtspResponse>(m);
        Assert.Equal(461, r.StatusCode);
        Assert.Equal("", r.Reason);
        Assert.Equal(4, r.CSeq);
        Assert.Equal("a b", r.Headers["x-long"]);
    }

    /// <summary>
    /// Two rows test limits before the data is complete. The 99999999-byte body is refused from its
    /// header alone, and the 20000-character line has no ending, so the reader must give up instead
    /// of asking for more. In the last row a bare CR sits inside a header line.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "\u0001\u0002garbage\r\n\r\n", "unexpected byte" },
        { "HELLO\r\n\r\n", "request line" },
        { "RTSP/1.0 2x0 OK\r\n\r\n", "status line" },
        { "RTSP/1.0 200 OK\r\nCSeq 1\r\n\r\n", "header line" },
        { "RTSP/1.0 200 OK\r\nContent-Length: -5\r\n\r\n", "Content-Length" },
        { "RTSP/1.0 200 OK\r\nContent-Length: 99999999\r\n\r\n", "exceeds" },
        { "RTSP/1.0 200 OK\r\nX: " + new string('a', 20000), "longer than" },
        { "OPTIONS rtsp://h/\u0001 RTSP/1.0\r\nCSeq: 1\r\n\r\n", "control character" },
        { "OPTIONS rtsp://h/ RTSP/1.0\r\nCSeq: 1\rInjected: yes\r\n\r\n", "control character" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void RejectsMalformedStreamsWithAReason(string text, string reason)
    {
        var reader = new RtspMessageReader();
        reader.Append(Encoding.ASCII.GetBytes(text));
        Assert.Equal(RtspReadStatus.Error, reader.Read(out var m, out _));
        Assert.Null(m);
        Assert.Contains(reason, reader.Error);
        // The error is sticky: the stream cannot be trusted any more.
        reader.Append(Encoding.ASCII.GetBytes(VlcSetup));
        Assert.Equal(RtspReadStatus.Error, reader.Read(out _, out _));
    }

    [Fact]
    public void WrittenRequestReadsBackAndHeaderInjectionIsRefused()
    {
        var req = new RtspRequest("SETUP", "rtsp://127.0.0.1:8554/test/stream=0") { CSeq = 3 };
        req.Headers.Set("Transport", RtspTransport.Tcp(0, 1).ToString());
        req.Session = new RtspSessionHeader("abc", null);
        var text = Encoding.ASCII.GetString(req.ToBytes());
        // Headers are written in the order they were set, with CSeq first from the initializer. A
        // null timeout leaves the Session value without a timeout parameter.
        Assert.Equal("SETUP rtsp://127.0.0.1:8554/test/stream=0 RTSP/1.0\r\nCSeq: 3\r\nTransport: RTP/AVP/TCP;unicast;interleaved=0-1\r\nSession: abc\r\n\r\n", text);

        // A line break in the value would start a second header on the wire, so Set throws before
        // anything is written. The URI is checked likewise, as a break there would end the request
        // line early.
        Assert.Throws<ArgumentException>(() => req.Headers.Set("User-Agent", "x\r\nContent-Length: 5"));
        Assert.Throws<ArgumentException>(() => req.Uri = "rtsp://h/ RTSP/1.0\r\n");

        // The response takes over CSeq and Session from the request, while the reason phrase
        // follows from the status code and Content-Length from the body; the assertions below
        // check all four after a read.
        var resp = req.CreateResponse(200);
        resp.BodyText = "abc";
        var reader = new RtspMessageReader();
        reader.Append(resp.ToBytes());
        Assert.Equal(RtspReadStatus.Message, reader.Read(out var back, out _));
        Assert.Equal("OK", ((RtspResponse)back!).Reason);
        Assert.Equal(3, back.CSeq);
        Assert.Equal("abc", back.Session?.Id);
        Assert.Equal("3", back.Headers["Content-Length"]);
    }
}
