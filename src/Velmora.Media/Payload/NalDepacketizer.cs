using System.Buffers;
using System.Buffers.Binary;
using Velmora.Media.Rtp;

namespace Velmora.Media.Payload;

/// <summary>
/// Reassembles H.264 (RFC 6184: single NAL unit, STAP-A, FU-A) or H.265 (RFC 7798: single,
/// AP, FU) RTP payloads into Annex-B access units. Packets are pushed in sequence order; a
/// sequence gap, a cut fragment, a malformed payload or a picture whose first slice is missing
/// makes the frame broken: it is dropped, and (with <see cref="DropUntilKeyFrame"/>) so is
/// every frame until the next complete key frame, which <see cref="NeedsKeyFrame"/> asks for.
/// Key frames that come without parameter sets get the last known ones (sprop or in-band).
/// </summary>
public sealed class NalDepacketizer
{
    private const int MaxQueued = 32;
    private readonly int _maxAccessUnit;
    private readonly int _headerSize;
    private readonly Queue<AccessUnit> _ready = new();
    private readonly Dictionary<int, byte[]> _parameterSets = new();

    private byte[] _buf = new byte[256 * 1024];
    private int _len;
    private bool _active;
    private uint _timestamp;
    private bool _broken;
    private bool _key;
    private bool _hasParameterSets;
    private bool _sawVcl;
    private bool _firstVclIsFirstSlice;
    private RtpFrameInfo? _info;
    private bool _inFragment;
    private int _fragmentStart;
    private bool _haveSeq;
    private ushort _lastSeq;

    public NalDepacketizer(NalCodec codec, int maxAccessUnitSize = 8 * 1024 * 1024)
    {
        Codec = codec;
        _maxAccessUnit = maxAccessUnitSize;
        _headerSize = AnnexB.NalHeaderSize(codec);
    }

    public NalCodec Codec { get; }

    /// <summary>Drop frames after a loss until a key frame arrives (decoding them would show corruption).</summary>
    public bool DropUntilKeyFrame { get; set; } = true;

    /// <summary>True at the start and after a broken frame, until a complete key frame is delivered.</summary>
    public bool NeedsKeyFrame { get; private set; } = true;

    public long CompletedFrames { get; private set; }
    public long BrokenFrames { get; private set; }
    /// <summary>Intact frames dropped while waiting for a key frame.</summary>
    public long SkippedFrames { get; private set; }
    /// <summary>Why the last frame was broken.</summary>
    public string? LastError { get; private set; }

    /// <summary>Parameter sets (NAL units without start codes) known out of band, e.g. from sprop-parameter-sets.</summary>
    public void SetParameterSets(IEnumerable<byte[]> nalUnits)
    {
        foreach (var n in nalUnits)
            if (n.Length > 0 && AnnexB.IsParameterSetNal(Codec, n)) _parameterSets[AnnexB.NalType(Codec, n)] = n.ToArray();
    }

    /// <summary>Pushes a parsed RTP packet (its frame info extension is picked up too).</summary>
    public void Push(in RtpHeader header, ReadOnlySpan<byte> packet)
    {
        RtpFrameInfo? info = RtpFrameInfo.TryRead(header, packet, out var fi) ? fi : null;
        Push(header.GetPayload(packet), header.SequenceNumber, header.Timestamp, header.Marker, info);
    }

    public void Push(ReadOnlySpan<byte> payload, ushort sequenceNumber, uint timestamp, bool marker, RtpFrameInfo? info = null)
    {
        if (!TakeSequence(sequenceNumber)) return;

        if (_active && timestamp != _timestamp) Complete();
        if (!_active)
        {
            _active = true;
            _timestamp = timestamp;
        }
        if (info is not null && _info is null) _info = info;

        if (!_broken) ParsePayload(payload);
        if (marker) Complete();
    }

    /// <summary>
    /// A packet that carries nothing for the picture (an empty or padding-only payload, another
    /// payload type) took this number: the numbering goes on, and the picture is not broken.
    /// </summary>
    public void Skip(ushort sequenceNumber) => TakeSequence(sequenceNumber);

    // False for a duplicate or a packet older than what was already pushed; a gap is a loss.
    private bool TakeSequence(ushort sequenceNumber)
    {
        if (_haveSeq)
        {
            ushort delta = (ushort)(sequenceNumber - _lastSeq);
            if (delta == 0 || delta >= 0x8000) return false;
            if (delta != 1) MarkLoss();
        }
        _haveSeq = true;
        _lastSeq = sequenceNumber;
        return true;
    }

    /// <summary>
    /// Tells that packets were lost (e.g. the jitter buffer gave up on them): the frame being
    /// assembled is broken, and a key frame is needed.
    /// </summary>
    public void MarkLoss()
    {
        if (_active) Break("packets lost");
        else if (DropUntilKeyFrame) NeedsKeyFrame = true;
    }

    /// <summary>The next complete access unit, oldest first.</summary>
    public bool TryTake(out AccessUnit? accessUnit) => _ready.TryDequeue(out accessUnit);

    public int ReadyCount => _ready.Count;

    /// <summary>Forgets the frame in progress, the sequence and the queued frames (parameter sets stay).</summary>
    public void Reset()
    {
        ResetFrame();
        _haveSeq = false;
        NeedsKeyFrame = true;
        while (_ready.TryDequeue(out var au)) au.Dispose();
    }

    private void Break(string why)
    {
        if (!_broken) LastError = why;
        _broken = true;
    }

    private void ParsePayload(ReadOnlySpan<byte> p)
    {
        if (p.Length < _headerSize + 1) { Break($"RTP payload of {p.Length} bytes is too short"); return; }
        if ((p[0] & 0x80) != 0) { Break("forbidden_zero_bit set"); return; }
        int type = AnnexB.NalType(Codec, p);
        bool fragment = Codec == NalCodec.H264 ? type == 28 : type == 49;
        if (_inFragment && !fragment) { Break("fragmented NAL unit cut short"); return; }

        if (Codec == NalCodec.H264)
        {
            if (type is >= 1 and <= 23) AppendNal(p);
            else if (type == 24) ParseAggregate(p[1..]);
            else if (type == 28) ParseFragment(p, 1, (byte)((p[0] & 0xE0) | (p[1] & 0x1F)), 0);
            else Break($"unsupported H.264 payload type {type}");
        }
        else
        {
            if (type < 48)
            {
                AppendNal(p);
            }
            else if (type == 48)
            {
                ParseAggregate(p[2..]);
            }
            else if (type == 49)
            {
                if (p.Length < 4) { Break("H.265 FU too short"); return; }
                ParseFragment(p, 2, (byte)((p[0] & 0x81) | ((p[2] & 0x3F) << 1)), p[1]);
            }
            else
            {
                Break($"unsupported H.265 payload type {type}");
            }
        }
    }

    private void ParseAggregate(ReadOnlySpan<byte> units)
    {
        if (units.IsEmpty) { Break("empty aggregation packet"); return; }
        while (!units.IsEmpty)
        {
            if (units.Length < 2) { Break("aggregation packet truncated"); return; }
            int size = BinaryPrimitives.ReadUInt16BigEndian(units);
            if (size == 0 || units.Length < 2 + size) { Break("aggregation unit size beyond the packet"); return; }
            AppendNal(units.Slice(2, size));
            if (_broken) return;
            units = units[(2 + size)..];
        }
    }

    // p: the FU packet; fuHeaderAt: index of the FU header; header0/1: the rebuilt NAL header.
    private void ParseFragment(ReadOnlySpan<byte> p, int fuHeaderAt, byte header0, byte header1)
    {
        if (p.Length < fuHeaderAt + 2) { Break("FU too short"); return; }
        byte fu = p[fuHeaderAt];
        bool start = (fu & 0x80) != 0, end = (fu & 0x40) != 0;
        if (start && end) { Break("FU with both start and end bits"); return; }
        var data = p[(fuHeaderAt + 1)..];
        if (start)
        {
            if (_inFragment) { Break("fragmented NAL unit cut short"); return; }
            _inFragment = true;
            _fragmentStart = _len;
            if (!Reserve(4 + 2 + data.Length)) return;
            AnnexB.StartCode.CopyTo(_buf.AsSpan(_len));
            _len += 4;
            _buf[_len++] = header0;
            if (Codec == NalCodec.H265) _buf[_len++] = header1;
            data.CopyTo(_buf.AsSpan(_len));
            _len += data.Length;
        }
        else
        {
            if (!_inFragment) { Break("FU fragment without its start"); return; }
            if (!Reserve(data.Length)) return;
            data.CopyTo(_buf.AsSpan(_len));
            _len += data.Length;
        }
        if (end)
        {
            _inFragment = false;
            NoteNal(_buf.AsSpan(_fragmentStart + 4, _len - _fragmentStart - 4));
        }
    }

    private void AppendNal(ReadOnlySpan<byte> nal)
    {
        if (nal.Length < _headerSize) { Break("NAL unit shorter than its header"); return; }
        if (!Reserve(4 + nal.Length)) return;
        AnnexB.StartCode.CopyTo(_buf.AsSpan(_len));
        nal.CopyTo(_buf.AsSpan(_len + 4));
        _len += 4 + nal.Length;
        NoteNal(nal);
    }

    // Notes what a complete NAL unit tells about the frame.
    private void NoteNal(ReadOnlySpan<byte> nal)
    {
        if (AnnexB.IsKeyFrameNal(Codec, nal)) _key = true;
        int type = AnnexB.NalType(Codec, nal);
        if (AnnexB.IsParameterSetNal(Codec, nal))
        {
            _hasParameterSets = true;
            if (!_parameterSets.TryGetValue(type, out var known) || !known.AsSpan().SequenceEqual(nal)) _parameterSets[type] = nal.ToArray();
        }
        bool vcl = Codec == NalCodec.H264 ? type is >= 1 and <= 5 : type <= 31;
        if (vcl && !_sawVcl && nal.Length > _headerSize)
        {
            _sawVcl = true;
            // first_mb_in_slice == 0 (ue(v) "1") or first_slice_segment_in_pic_flag: the top bit after the header.
            _firstVclIsFirstSlice = (nal[_headerSize] & 0x80) != 0;
        }
    }

    private bool Reserve(int more)
    {
        if (_len + more > _maxAccessUnit) { Break($"access unit larger than {_maxAccessUnit} bytes"); return false; }
        if (_len + more > _buf.Length) Array.Resize(ref _buf, Math.Min(_maxAccessUnit, Math.Max(_buf.Length * 2, _len + more)));
        return true;
    }

    private void Complete()
    {
        if (!_active) return;
        if (_inFragment) Break("fragmented NAL unit cut short");
        if (!_broken && _sawVcl && !_firstVclIsFirstSlice) Break("the picture's first slice is missing");

        if (!_broken && !_sawVcl)
        {
            // Parameter sets or SEI sent on their own timestamp: nothing to decode; the
            // parameter sets were kept for the next key frame.
        }
        else if (_broken)
        {
            BrokenFrames++;
            if (DropUntilKeyFrame) NeedsKeyFrame = true;
        }
        else if (_len > 0)
        {
            if (DropUntilKeyFrame && NeedsKeyFrame && !_key) SkippedFrames++;
            else Deliver();
        }
        ResetFrame();
    }

    // Parameter set NAL types in the order a decoder needs them: (VPS,) SPS, PPS.
    private ReadOnlySpan<int> ParameterSetOrder => Codec == NalCodec.H264 ? [7, 8] : [32, 33, 34];

    private void Deliver()
    {
        int prefix = 0;
        bool addSets = _key && !_hasParameterSets && _parameterSets.Count > 0;
        if (addSets) foreach (var s in _parameterSets.Values) prefix += 4 + s.Length;
        var buffer = ArrayPool<byte>.Shared.Rent(prefix + _len);
        int at = 0;
        if (addSets)
        {
            foreach (var type in ParameterSetOrder)
            {
                if (!_parameterSets.TryGetValue(type, out var set)) continue;
                AnnexB.StartCode.CopyTo(buffer.AsSpan(at));
                set.CopyTo(buffer, at + 4);
                at += 4 + set.Length;
            }
        }

        _buf.AsSpan(0, _len).CopyTo(buffer.AsSpan(at));
        if (_key) NeedsKeyFrame = false;
        CompletedFrames++;
        _ready.Enqueue(new AccessUnit(buffer, prefix + _len, _timestamp, _key, _info));
        while (_ready.Count > MaxQueued) _ready.Dequeue().Dispose();
    }

    private void ResetFrame()
    {
        _active = false;
        _len = 0;
        _broken = false;
        _key = false;
        _hasParameterSets = false;
        _sawVcl = false;
        _firstVclIsFirstSlice = false;
        _info = null;
        _inFragment = false;
    }
}
