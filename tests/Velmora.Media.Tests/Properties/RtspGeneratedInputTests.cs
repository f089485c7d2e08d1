/*
 * Runs mutated RTSP text through RtspMessageReader twice, in one piece and in small pieces, and
 * compares the lists of what was read. Read feeds the reader and turns each result into a string;
 * messages pass through Exercise, which also writes them out and reads them back with ReadOne.
 * Describe gives the text form on which both comparisons rest. ParseHeaderValues serves as a test
 * of its own and is also called by Exercise on the Transport and RTP-Info headers found in
 * messages.
 */
using System.Text;
using Velmora.GeneratedInput;
using Velmora.Media.Rtsp;

namespace Velmora.Media.Tests.Properties;

/// <summary>
/// The RTSP stream reader and the header values read from it, under hostile input: any bytes
/// end in messages, interleaved frames, "need more data" or the reader's Error status — the
/// same ones however the bytes are split — and every message read writes out and reads back
/// the same.
/// </summary>
public class RtspGeneratedInputTests
{
    /// <summary>
    /// Besides ordinary requests and responses there are header names in other case, a list of
    /// transports, a "$" frame directly followed by a response with a folded header line, and a
    /// message with bare LF line ends.
    /// </summary>
    private static readonly string[] Samples =
    [
        "RTSP/1.0 200 OK\r\nCSeq: 2\r\nContent-Base: rtsp://127.0.0.1:8554/\r\nContent-Type: application/sdp\r\nContent-Length: 12\r\n\r\nv=0\r\ns=x\r\nt=\r\n",
        "RTSP/1.0 200 OK\r\nCseq: 3\r\nTransport: RTP/AVP;unicast;client_port=5000-5001;server_port=6000-6001;ssrc=1A2B3C4D;mode=\"PLAY\"\r\nSession: 12345678;timeout=60\r\n\r\n",
        "RTSP/1.0 200 OK\r\nCSeq: 5\r\nRTP-Info: url=rtsp://h/s/stream=0;seq=7;rtptime=123, url=rtsp://h/s/stream=1;seq=9\r\nRange: npt=0-\r\n\r\n",
        "SET_PARAMETER rtsp://127.0.0.1:5000/ RTSP/1.0\r\nCSeq: 9\r\nContent-Type: application/x-velmora-event+json\r\nContent-Length: 27\r\n\r\n{\"Type\":\"userdata\",\"Data\":\"\"}",
        "SETUP rtsp://h/stream=1 RTSP/1.0\r\nCSeq: 4\r\nTransport: RTP/AVP/TCP;unicast;interleaved=2-3, RTP/AVP;unicast;client_port=5002\r\nSession: abc\r\n\r\n",
        "$\u0000\u0000\u0004\u0080\u0060\u0000\u0001RTSP/1.0 461 Unsupported Transport\r\nCSeq: 6\r\n X-Folded: more\r\n\r\n",
        "RTSP/1.0 401 Unauthorized\nCSeq: 1\nWWW-Authenticate: Digest realm=\"x\"\n\n",
    ];

    private static readonly string[] HeaderSamples =
    [
        "RTP/AVP;unicast;client_port=5000-5001", "RTP/AVP/UDP;multicast;destination=\"239.1.2.3\";port=5000-5001;ttl=4",
        "rtp/avp/tcp;interleaved=0-1;ssrc=0x12", "url=rtsp://a/b,c;seq=1;rtptime=2,url=x", "id;timeout=\"30\"",
    ];

    [Fact]
    public void TheStreamReaderReadsAnyBytesAlikeInAnyPiecesAndMessagesRoundTrip() =>
        ParserCheck.Run("rtsp-stream",
            InputGen.Any(InputGen.Bytes(512), InputGen.MutatedText(Samples, 8), InputGen.MutatedText(Samples, 2)),
            cases: 20000, ReadBothWays, allocationLimit: n => 256 * 1024 + 64L * n);

    [Fact]
    public void HeaderValuesParseOrAreRefusedWithoutThrowing() =>
        ParserCheck.Run("rtsp-headers",
            InputGen.Any(InputGen.Bytes(96), InputGen.MutatedText(HeaderSamples, 6)),
            cases: 20000, ParseHeaderValues, allocationLimit: n => 32 * 1024 + 64L * n);

    private static void ReadBothWays(byte[] input)
    {
        var whole = Read(input, input.Length);
        // A piece size that depends only on the input, so that a failure reproduces.
        var pieces = Read(input, 1 + (int)(ParserCheck.StableHash(Convert.ToHexString(input)) % 13));
        Assert.Equal(whole, pieces);
    }

    /// <summary>
    /// Returns what was read, in order, with each message, frame or error as one string. The reader
    /// is drained after every piece, so a message is noted as soon as it is complete.
    /// </summary>
    private static List<string> Read(byte[] input, int piece)
    {
        var reader = new RtspMessageReader(maxHeaderBytes: 2048, maxBodyBytes: 4096);
        var seen = new List<string>();
        // The Max calls let empty input, where piece is 0, make one pass with an empty append and
        // then end. Ten bytes in pieces of 4 are appended as 4, 4 and 2.
        for (int at = 0; at < Math.Max(1, input.Length); at += Math.Max(1, piece))
        {
            reader.Append(input.AsSpan(Math.Min(at, input.Length), Math.Min(piece, input.Length - Math.Min(at, input.Length))));
            while (true)
            {
                var status = reader.Read(out var message, out var frame);
                if (status == RtspReadStatus.NeedMoreData) break;
                if (status == RtspReadStatus.Error)
                {
                    Assert.False(string.IsNullOrEmpty(reader.Error));
                    // An error ends the reading, and the rest of the input is not appended. Only
                    // the word is recorded, so the two runs must fail at the same point but may
                    // word the reason differently.
                    seen.Add("error");
                    return seen;
                }
                if (status == RtspReadStatus.Interleaved) seen.Add($"${frame.Channel}:{Convert.ToHexString(frame.Payload.Span)}");
                else seen.Add(Exercise(message!));
            }
        }
        return seen;
    }

    // What the engine and the server read from a message, and that writing it out reads back the same.
    private static string Exercise(RtspMessage message)
    {
        var text = Describe(message);
        _ = (message.CSeq, message.Session, message.ContentType, message.BodyText);
        // A missing header is passed on as an empty string, which the parsers have to cope with as
        // well.
        ParseHeaderValues(Encoding.UTF8.GetBytes(message.Headers.Get("Transport") ?? ""));
        ParseHeaderValues(Encoding.UTF8.GetBytes(message.Headers.Get("RTP-Info") ?? ""));
        if (message is RtspRequest request)
        {
            // A response built from a garbled request must itself be readable, whatever it takes
            // over from that request.
            var answer = request.CreateResponse(RtspStatus.Ok).ToBytes();
            Assert.True(ReadOne(answer, out _, out var why), $"the answer to {text} reads back as: {why}");
        }
        Assert.True(ReadOne(message.ToBytes(), out var again, out var error), $"{text} reads back as: {error}");
        Assert.Equal(text, Describe(again!));
        return text;
    }

    /// <summary>
    /// True only if the first result is a complete message; "need more data" counts as failure and
    /// shows up in the error text. The limits are higher than in Read, so a message accepted there
    /// has room to grow when written out.
    /// </summary>
    private static bool ReadOne(byte[] bytes, out RtspMessage? message, out string? error)
    {
        var reader = new RtspMessageReader(maxHeaderBytes: 64 * 1024, maxBodyBytes: 64 * 1024);
        reader.Append(bytes);
        var status = reader.Read(out message, out _);
        error = status == RtspReadStatus.Message ? null : status + " " + reader.Error;
        return status == RtspReadStatus.Message;
    }

    /// <summary>
    /// The start line, the headers in order and the body as hex, joined by "|". A response
    /// contributes its status and reason but not its version.
    /// </summary>
    private static string Describe(RtspMessage m)
    {
        var sb = new StringBuilder(m is RtspRequest q ? $"{q.Method} {q.Uri} {q.Version}" : $"{((RtspResponse)m).StatusCode} {((RtspResponse)m).Reason}");
        foreach (var (name, value) in m.Headers)
            if (!name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)) sb.Append('|').Append(name).Append('=').Append(value);
        return sb.Append('|').Append(Convert.ToHexString(m.Body)).ToString();
    }

    /// <summary>
    /// Gives the same text to every header parser, whichever header it was meant for. Invalid UTF-8
    /// becomes replacement characters instead of throwing.
    /// </summary>
    private static void ParseHeaderValues(byte[] input)
    {
        var value = Encoding.UTF8.GetString(input);
        if (RtspTransport.TryParseList(value, out var transports, out var error))
        {
            Assert.NotEmpty(transports);
            // What it writes back reads again, unless a value was garbled with stray quotes.
            foreach (var t in transports.Where(t => !$"{t.Destination}{t.Source}{t.Mode}".Contains('"')))
                Assert.True(RtspTransport.TryParse(t.ToString(), out _, out var again), $"{t} reads back as: {again}");
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(error));
        }

        foreach (var entry in RtpInfoEntry.ParseList(value)) _ = entry.ToString();
        // An accepted session must give a usable timeout, so a text with timeout=0 has to be
        // refused or given another value.
        if (RtspSessionHeader.TryParse(value, out var session)) Assert.True(session.TimeoutOrDefault > 0);
        _ = RtspUrl.ResolveControl("rtsp://127.0.0.1:8554/", value);
    }
}
