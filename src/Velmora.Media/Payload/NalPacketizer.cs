using System.Buffers.Binary;

namespace Velmora.Media.Payload;

/// <summary>
/// Splits one access unit (Annex-B) into RTP payloads no larger than a maximum size, in
/// non-interleaved mode: a NAL unit that fits goes alone (single NAL unit packet), consecutive
/// small ones are aggregated (H.264 STAP-A, H.265 AP), and a large one is fragmented (H.264
/// FU-A, H.265 FU). Writes into the caller's buffer; allocates nothing.
/// <code>
/// var p = new NalPacketizer(NalCodec.H264, accessUnit, 1200);
/// while (p.TryNext(buffer.AsSpan(headerSize), out int length, out bool last)) { /* send, marker = last */ }
/// </code>
/// </summary>
public ref struct NalPacketizer
{
    public const int MinPayloadSize = 16;

    private readonly NalCodec _codec;
    private readonly int _maxPayload;
    private readonly int _headerSize;
    private NalUnitEnumerator _nals;
    private ReadOnlySpan<byte> _peek;
    private bool _hasPeek;
    private ReadOnlySpan<byte> _fragmenting;
    private int _fragmentOffset;

    public NalPacketizer(NalCodec codec, ReadOnlySpan<byte> accessUnit, int maxPayloadSize)
    {
        if (maxPayloadSize < MinPayloadSize || maxPayloadSize > ushort.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(maxPayloadSize), $"payload size must be {MinPayloadSize}..65535");
        _codec = codec;
        _maxPayload = maxPayloadSize;
        _headerSize = AnnexB.NalHeaderSize(codec);
        _nals = AnnexB.EnumerateNalUnits(accessUnit);
        _peek = default;
        _hasPeek = false;
        _fragmenting = default;
        _fragmentOffset = 0;
    }

    /// <summary>
    /// Writes the next payload into <paramref name="destination"/> (at least the maximum payload
    /// size long). <paramref name="last"/> is true for the access unit's final payload, which is
    /// sent with the RTP marker bit.
    /// </summary>
    public bool TryNext(Span<byte> destination, out int length, out bool last)
    {
        if (destination.Length < _maxPayload) throw new ArgumentException("destination shorter than the maximum payload size", nameof(destination));
        length = 0;
        last = false;
        if (!_fragmenting.IsEmpty)
        {
            length = WriteFragment(destination);
        }
        else
        {
            if (!Take(out var nal)) return false;
            if (nal.Length > _maxPayload)
            {
                _fragmenting = nal;
                _fragmentOffset = _headerSize;
                length = WriteFragment(destination);
            }
            else if (Peek(out var next) && AggregateSize(nal.Length) + 2 + next.Length <= _maxPayload)
            {
                length = WriteAggregate(destination, nal);
            }
            else
            {
                nal.CopyTo(destination);
                length = nal.Length;
            }
        }
        last = _fragmenting.IsEmpty && !Peek(out _);
        return true;
    }

    private int AggregateSize(int firstLength) => _headerSize + 2 + firstLength;

    private int WriteAggregate(Span<byte> d, ReadOnlySpan<byte> first)
    {
        int at = _headerSize;
        byte forbidden = 0, nri = 0;
        Span<byte> hevcHeader = stackalloc byte[2];
        first[..Math.Min(2, first.Length)].CopyTo(hevcHeader);
        var nal = first;
        while (true)
        {
            BinaryPrimitives.WriteUInt16BigEndian(d[at..], (ushort)nal.Length);
            nal.CopyTo(d[(at + 2)..]);
            at += 2 + nal.Length;
            forbidden |= (byte)(nal[0] & 0x80);
            nri = Math.Max(nri, (byte)(nal[0] & 0x60));
            if (!Peek(out var next) || at + 2 + next.Length > _maxPayload) break;
            Take(out nal);
        }
        if (_codec == NalCodec.H264)
        {
            d[0] = (byte)(forbidden | nri | 24); // STAP-A
        }
        else
        {
            d[0] = (byte)((hevcHeader[0] & 0x81) | (48 << 1)); // AP, layer id and TID of the first unit
            d[1] = hevcHeader[1];
        }
        return at;
    }

    private int WriteFragment(Span<byte> d)
    {
        var nal = _fragmenting;
        int fuHeaderAt = _headerSize; // after the payload header, which is NAL-header sized
        int room = _maxPayload - fuHeaderAt - 1;
        int chunk = Math.Min(room, nal.Length - _fragmentOffset);
        bool start = _fragmentOffset == _headerSize;
        bool end = _fragmentOffset + chunk == nal.Length;
        int type = AnnexB.NalType(_codec, nal);
        if (_codec == NalCodec.H264)
        {
            d[0] = (byte)((nal[0] & 0xE0) | 28); // FU-A indicator
        }
        else
        {
            d[0] = (byte)((nal[0] & 0x81) | (49 << 1)); // FU payload header
            d[1] = nal[1];
        }
        d[fuHeaderAt] = (byte)((start ? 0x80 : 0) | (end ? 0x40 : 0) | type);
        nal.Slice(_fragmentOffset, chunk).CopyTo(d[(fuHeaderAt + 1)..]);
        _fragmentOffset += chunk;
        if (end) _fragmenting = default;
        return fuHeaderAt + 1 + chunk;
    }

    private bool Peek(out ReadOnlySpan<byte> nal)
    {
        if (!_hasPeek)
        {
            while (_nals.MoveNext())
            {
                // A NAL unit shorter than its own header cannot be sent; skip it.
                if (_nals.Current.Length < _headerSize) continue;
                _peek = _nals.Current;
                _hasPeek = true;
                break;
            }
        }
        nal = _hasPeek ? _peek : default;
        return _hasPeek;
    }

    private bool Take(out ReadOnlySpan<byte> nal)
    {
        if (!Peek(out nal)) return false;
        _hasPeek = false;
        return true;
    }
}
