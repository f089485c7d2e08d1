using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Velmora.Media.Rtsp;

/// <summary>
/// Incremental reader of an RTSP byte stream: requests, responses and "$" interleaved binary
/// frames in any order. Bytes go in through <see cref="GetBuffer"/>/<see cref="Advance"/> (to
/// receive straight into the reader) or <see cref="Append"/>; <see cref="Read"/> then yields one
/// item at a time. Interleaved payloads are not copied. Malformed input ends in
/// <see cref="RtspReadStatus.Error"/> with a reason, never an exception. While a body is
/// awaited the buffer grows to the announced length exactly, not past it, and once the message
/// is read a buffer grown that large is given back.
/// </summary>
public sealed class RtspMessageReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private readonly int _maxHeaderBytes;
    private readonly int _maxBodyBytes;
    private byte[] _buf;
    private int _start;
    private int _end;
    private int _scanFrom;
    private int _awaited;
    private const int InitialSize = 8192;
    // Interleaved frames (at most 64 KiB) never grow the buffer this far; only large bodies do.
    private const int ShrinkAbove = 256 * 1024;

    public RtspMessageReader(int maxHeaderBytes = 16 * 1024, int maxBodyBytes = 1024 * 1024)
    {
        _maxHeaderBytes = maxHeaderBytes;
        _maxBodyBytes = maxBodyBytes;
        _buf = new byte[InitialSize];
    }

    /// <summary>Bytes of the message whose body is still arriving (headers and announced body), or 0.</summary>
    public int AwaitedMessageBytes => _awaited;

    /// <summary>Size of the receive buffer now.</summary>
    public int Capacity => _buf.Length;

    /// <summary>Why the stream was rejected, once <see cref="Read"/> returned Error.</summary>
    public string? Error { get; private set; }

    /// <summary>Bytes received but not yet consumed.</summary>
    public int Buffered => _end - _start;

    /// <summary>Free space to receive into; call <see cref="Advance"/> with the count received.</summary>
    public Memory<byte> GetBuffer(int sizeHint = 4096)
    {
        int want = Math.Max(sizeHint, 1);
        // Room for the rest of an announced body, and no more: a large body costs its length.
        if (_awaited > 0 && _awaited - (_end - _start) is > 0 and var missing) want = missing;
        Reserve(want);
        return _buf.AsMemory(_end);
    }

    public void Advance(int count)
    {
        if (count < 0 || _end + count > _buf.Length) throw new ArgumentOutOfRangeException(nameof(count));
        _end += count;
    }

    public void Append(ReadOnlySpan<byte> data)
    {
        Reserve(data.Length);
        data.CopyTo(_buf.AsSpan(_end));
        _end += data.Length;
    }

    private void Reserve(int more)
    {
        if (_buf.Length - _end >= more) return;
        int live = _end - _start;
        if (_start > 0)
        {
            Buffer.BlockCopy(_buf, _start, _buf, 0, live);
            _scanFrom -= _start;
            _start = 0;
            _end = live;
        }
        if (_buf.Length - _end < more)
        {
            int size = _awaited > 0 && live + more >= _awaited ? live + more : Math.Max(_buf.Length * 2, live + more);
            var bigger = new byte[size];
            Buffer.BlockCopy(_buf, 0, bigger, 0, live);
            _buf = bigger;
        }
    }

    /// <summary>Reads the next complete item, if any.</summary>
    public RtspReadStatus Read(out RtspMessage? message, out RtspInterleavedFrame frame)
    {
        message = null;
        frame = default;
        if (Error is not null) return RtspReadStatus.Error;
        ShrinkIfGrown();

        // Blank lines between messages are allowed.
        while (_start < _end && (_buf[_start] == '\r' || _buf[_start] == '\n')) _start++;
        if (_scanFrom < _start) _scanFrom = _start;
        if (_start == _end) return RtspReadStatus.NeedMoreData;

        byte first = _buf[_start];
        if (first == '$')
        {
            if (_end - _start < RtspInterleavedFrame.HeaderSize) return RtspReadStatus.NeedMoreData;
            int len = BinaryPrimitives.ReadUInt16BigEndian(_buf.AsSpan(_start + 2));
            if (_end - _start < RtspInterleavedFrame.HeaderSize + len) return RtspReadStatus.NeedMoreData;
            frame = new RtspInterleavedFrame(_buf[_start + 1], _buf.AsMemory(_start + RtspInterleavedFrame.HeaderSize, len));
            _start += RtspInterleavedFrame.HeaderSize + len;
            _scanFrom = _start;
            return RtspReadStatus.Interleaved;
        }
        if (first < 'A' || first > 'z') return Fail($"unexpected byte 0x{first:X2} where an RTSP message should start");

        int headerEnd = FindHeaderEnd(out int terminatorLength);
        if (headerEnd < 0)
        {
            if (_end - _start > _maxHeaderBytes) return Fail($"RTSP header section longer than {_maxHeaderBytes} bytes");
            return RtspReadStatus.NeedMoreData;
        }
        if (headerEnd - _start > _maxHeaderBytes) return Fail($"RTSP header section longer than {_maxHeaderBytes} bytes");

        string head;
        try
        {
            head = StrictUtf8.GetString(_buf, _start, headerEnd - _start);
        }
        catch (DecoderFallbackException)
        {
            return Fail("RTSP header section is not valid UTF-8");
        }
        var parsed = ParseHead(head, out var error);
        if (parsed is null) return Fail(error);

        int bodyLength = 0;
        var cl = parsed.Headers.Get("Content-Length");
        if (cl is not null && (!int.TryParse(cl.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out bodyLength)))
            return Fail($"bad Content-Length '{cl}'");
        if (bodyLength > _maxBodyBytes) return Fail($"RTSP body of {bodyLength} bytes exceeds the limit of {_maxBodyBytes}");

        int bodyStart = headerEnd + terminatorLength;
        if (_end - bodyStart < bodyLength)
        {
            _awaited = bodyStart + bodyLength - _start;
            return RtspReadStatus.NeedMoreData;
        }
        _awaited = 0;
        parsed.Body = bodyLength == 0 ? Array.Empty<byte>() : _buf.AsSpan(bodyStart, bodyLength).ToArray();
        _start = bodyStart + bodyLength;
        _scanFrom = _start;
        message = parsed;
        return RtspReadStatus.Message;
    }

    // Called before anything is handed out: items returned earlier have been consumed.
    private void ShrinkIfGrown()
    {
        int live = _end - _start;
        if (_buf.Length <= ShrinkAbove || live > InitialSize / 2 || _awaited > 0) return;
        var small = new byte[InitialSize];
        Buffer.BlockCopy(_buf, _start, small, 0, live);
        _scanFrom = Math.Max(0, _scanFrom - _start);
        _start = 0;
        _end = live;
        _buf = small;
    }

    private RtspReadStatus Fail(string why)
    {
        Error = why;
        return RtspReadStatus.Error;
    }

    // Index of the blank line that ends the headers (CRLFCRLF or a bare LFLF), or -1.
    private int FindHeaderEnd(out int terminatorLength)
    {
        terminatorLength = 0;
        int from = Math.Max(_start, _scanFrom - 3);
        for (int i = from; i < _end; i++)
        {
            if (_buf[i] != '\n') continue;
            if (i + 1 < _end && _buf[i + 1] == '\n') { terminatorLength = 2; return i; }
            if (i + 2 < _end && _buf[i + 1] == '\r' && _buf[i + 2] == '\n') { terminatorLength = 3; return i; }
        }
        _scanFrom = _end;
        return -1;
    }

    private static RtspMessage? ParseHead(string head, out string error)
    {
        error = "";
        var lines = head.Split('\n');
        var startLine = lines[0].TrimEnd('\r');
        // A stray CR or other control byte in the start line cannot be part of a method, URI or reason.
        if (HasControlCharacter(startLine)) { error = "RTSP start line contains a control character"; return null; }
        RtspMessage msg;
        if (startLine.StartsWith("RTSP/", StringComparison.OrdinalIgnoreCase))
        {
            // RTSP/1.0 200 OK   (the reason may be missing)
            int sp1 = startLine.IndexOf(' ');
            if (sp1 < 0) { error = $"bad RTSP status line '{startLine}'"; return null; }
            var rest = startLine[(sp1 + 1)..].TrimStart();
            int sp2 = rest.IndexOf(' ');
            var codeText = sp2 < 0 ? rest : rest[..sp2];
            if (codeText.Length != 3 || !int.TryParse(codeText, NumberStyles.None, CultureInfo.InvariantCulture, out var code) || code < 100)
            { error = $"bad RTSP status line '{startLine}'"; return null; }
            msg = new RtspResponse(code, sp2 < 0 ? "" : rest[(sp2 + 1)..].Trim()) { Version = startLine[..sp1] };
        }
        else
        {
            var parts = startLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !parts[2].StartsWith("RTSP/", StringComparison.OrdinalIgnoreCase))
            { error = $"bad RTSP request line '{startLine}'"; return null; }
            foreach (char c in parts[0])
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) { error = $"bad RTSP method '{parts[0]}'"; return null; }
            if (parts[1].Contains('\t')) { error = "RTSP request URI contains a control character"; return null; }
            msg = new RtspRequest(parts[0], parts[1]) { Version = parts[2] };
        }

        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            if (line[0] == ' ' || line[0] == '\t')
            {
                if (msg.Headers.Count == 0) { error = "RTSP header continuation without a header"; return null; }
                if (HasControlCharacter(line.Trim())) { error = "RTSP header continuation contains a control character"; return null; }
                msg.Headers.AppendContinuation(line.Trim());
                continue;
            }
            int colon = line.IndexOf(':');
            if (colon <= 0) { error = $"bad RTSP header line '{line}'"; return null; }
            var name = line[..colon].Trim();
            if (name.Length == 0 || name.Contains(' ')) { error = $"bad RTSP header name in '{line}'"; return null; }
            var value = line[(colon + 1)..].Trim();
            // A stray CR or other control byte would let an echoed value split into lines of its own.
            if (HasControlCharacter(value)) { error = $"RTSP header '{name}' contains a control character"; return null; }
            msg.Headers.AddParsed(name, value);
        }
        return msg;
    }

    private static bool HasControlCharacter(string text)
    {
        foreach (char c in text)
            if ((c < ' ' && c != '\t') || c == (char)127) return true;
        return false;
    }
}
