/*
 * Turns RTP payloads into pooled AccessUnit objects. Create fixes the codec and the out-of-band
 * parameter sets; Push then takes each packet, opens a unit when none is active, lets Depacketize
 * append start codes and NAL bytes to one growing buffer, and calls Finish to copy the result out.
 * SetFrameInfo and MarkLoss feed the same unlocked state, so calls must not overlap, and MarkLoss
 * has to come before the packet that follows the gap.
 */
using System.Buffers;
using System.Buffers.Binary;
using Velmora.Media.Payload;
using Velmora.Media.Rtp;

namespace Vmr.Video;

/// <summary>
/// Pending also covers a unit that ended but was dropped, so it does not mean that more packets of
/// the same unit are due.
/// </summary>
internal enum AssemblerResult { Pending, Complete, Malformed }

/// <summary>
/// Builds Annex-B access units from the RTP payloads of one video stream, in sequence order:
/// H.264 (RFC 6184: single NAL unit, STAP-A, FU-A) and H.265 (RFC 7798: single, AP, FU). A unit
/// ends at the marker bit or when the timestamp changes. A unit with a loss or a malformed
/// payload in it is dropped whole. Out-of-band parameter sets (sprop-*) are put in front of
/// every key frame.
/// </summary>
internal sealed class AccessUnitAssembler
{
    /// <summary>Largest access unit accepted (a 3200x1600 intra frame is far below this).</summary>
    public const int MaxAccessUnitBytes = 16 * 1024 * 1024;

    private readonly NalCodec _codec;
    private readonly byte[] _parameterSets;
    /// <summary>
    /// Work buffer reused from unit to unit; it only grows, and only its first _length bytes belong
    /// to the current unit.
    /// </summary>
    private byte[] _buffer = new byte[256 * 1024];
    private int _length;
    private bool _active;
    private uint _timestamp;
    /// <summary>
    /// Once set, the remaining payloads of this unit are skipped and Finish yields nothing; the
    /// next unit clears it.
    /// </summary>
    private bool _broken;
    private bool _inFragment;
    private bool _keyFrame;
    private bool _hasParameterSets;
    private long _receivedMicros;
    /// <summary>
    /// Only the latest frame info is kept, paired with the RTP timestamp it was given for.
    /// </summary>
    private uint _infoTimestamp;
    private RtpFrameInfo? _info;
    private long _frameCounter;

    private AccessUnitAssembler(NalCodec codec, byte[] parameterSets)
    {
        _codec = codec;
        _parameterSets = parameterSets;
    }

    public static AccessUnitAssembler Create(string encodingName, IReadOnlyDictionary<string, string> fmtp)
    {
        // Every encoding name other than H265, in any letter case, is treated as H.264.
        var codec = string.Equals(encodingName, "H265", StringComparison.OrdinalIgnoreCase) ? NalCodec.H265 : NalCodec.H264;
        var sets = new List<byte[]>();
        // The order matters: the sets are joined in this sequence, so for H.265 the VPS precedes
        // the SPS and the SPS precedes the PPS.
        var names = codec == NalCodec.H264 ? new[] { "sprop-parameter-sets" } : new[] { "sprop-vps", "sprop-sps", "sprop-pps" };
        foreach (var name in names)
        {
            if (!TryGet(fmtp, name, out var value)) continue;
            foreach (var part in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                // A bad entry is skipped alone; the entries that do decode are still used.
                try { sets.Add(Convert.FromBase64String(part)); }
                catch (FormatException) { VmrLog.Warning($"ignoring {name} entry that is not Base64: {part}"); }
            }
        }
        return new AccessUnitAssembler(codec, sets.Count == 0 ? Array.Empty<byte>() : AnnexB.Join(sets));
    }

    private static bool TryGet(IReadOnlyDictionary<string, string> d, string key, out string value)
    {
        // Scans the pairs instead of using the dictionary's lookup, so letter case is ignored
        // whatever comparer the dictionary was built with.
        foreach (var kv in d)
            if (string.Equals(kv.Key, key, StringComparison.OrdinalIgnoreCase)) { value = kv.Value; return true; }
        value = "";
        return false;
    }

    public NalCodec Codec => _codec;

    /// <summary>
    /// Has an effect only if called before the unit with this timestamp is finished, because Finish
    /// compares the two timestamps.
    /// </summary>
    public void SetFrameInfo(uint rtpTimestamp, in RtpFrameInfo info)
    {
        _infoTimestamp = rtpTimestamp;
        _info = info;
    }

    /// <summary>Packets were lost: the unit being built is broken.</summary>
    public void MarkLoss()
    {
        if (_active) _broken = true;
        _inFragment = false;
    }

    /// <summary>
    /// The caller should look at unit as well as the result: a packet that opens a new timestamp
    /// can finish the previous unit and be Malformed itself.
    /// </summary>
    public AssemblerResult Push(in RtpHeader header, ReadOnlySpan<byte> payload, long arrivalMicros, out AccessUnit? unit, out string error)
    {
        unit = null;
        error = "";
        if (_active && header.Timestamp != _timestamp)
        {
            // The previous unit never got its marker: finish it with what arrived.
            unit = Finish();
        }
        if (!_active)
        {
            _active = true;
            _timestamp = header.Timestamp;
            _length = 0;
            _broken = false;
            _keyFrame = false;
            _hasParameterSets = false;
            _inFragment = false;
        }
        // Set after the previous unit was finished, so that unit keeps its own time; a unit ends
        // up with the arrival time of its last packet.
        _receivedMicros = arrivalMicros;
        // A broken unit is not parsed further, so it reports Malformed at most once.
        if (!_broken && !Depacketize(payload, out error)) _broken = true;
        var malformed = error.Length > 0;
        if (header.Marker)
        {
            var done = Finish();
            if (unit is null) unit = done;
            else done?.Release(); // two units completed by one packet: keep the older, the newer is incomplete anyway
        }
        if (malformed) return AssemblerResult.Malformed;
        return unit is null ? AssemblerResult.Pending : AssemblerResult.Complete;
    }

    private bool Depacketize(ReadOnlySpan<byte> p, out string error)
    {
        error = "";
        var headerSize = _codec == NalCodec.H264 ? 1 : 2;
        if (p.Length < headerSize) { error = $"payload of {p.Length} bytes is shorter than a NAL unit header"; return false; }
        if ((p[0] & 0x80) != 0) { error = "forbidden_zero_bit is set"; return false; }
        // H.264 keeps the type in the low five bits, H.265 in the six bits below the top one: 0x62
        // >> 1 gives 49, a fragmentation unit.
        var type = _codec == NalCodec.H264 ? p[0] & 0x1F : (p[0] >> 1) & 0x3F;
        if (_codec == NalCodec.H264)
        {
            if (type is >= 1 and <= 23) return AppendNal(p, out error);
            if (type == 24) return Aggregate(p[1..], out error);
            // Rebuilds the NAL header from the indicator's top three bits and the FU header's
            // type: 0x7C and 0x85 give 0x60 | 0x05 = 0x65. The length test only guards the read of
            // p[1]; Fragment rejects so short a payload.
            if (type == 28) return Fragment(p, 2, (byte)((p[0] & 0xE0) | (p.Length > 1 ? p[1] & 0x1F : 0)), null, out error);
        }
        else
        {
            if (type <= 47) return AppendNal(p, out error);
            if (type == 48) return Aggregate(p[2..], out error);
            if (type == 49)
            {
                if (p.Length < 3) { error = "H.265 fragmentation unit shorter than its headers"; return false; }
                var fuType = p[2] & 0x3F;
                // The type moves back to its place above the lowest bit: 0x62 with FU type 19
                // gives 0x26, and the second header byte is passed on unchanged.
                return Fragment(p, 3, (byte)((p[0] & 0x81) | (fuType << 1)), p[1], out error);
            }
        }
        error = $"unsupported {(_codec == NalCodec.H264 ? "H.264" : "H.265")} packet type {type}";
        return false;
    }

    private bool Aggregate(ReadOnlySpan<byte> p, out string error)
    {
        error = "";
        if (p.IsEmpty) { error = "empty aggregation packet"; return false; }
        while (!p.IsEmpty)
        {
            if (p.Length < 2) { error = "aggregation packet truncated in a NAL unit size"; return false; }
            int size = BinaryPrimitives.ReadUInt16BigEndian(p);
            // The size excludes its own two bytes, so with 10 bytes left a unit may have at most
            // 8.
            if (size == 0 || size > p.Length - 2) { error = $"aggregation packet names a NAL unit of {size} bytes with {p.Length - 2} left"; return false; }
            if (!AppendNal(p.Slice(2, size), out error)) return false;
            p = p[(2 + size)..];
        }
        return true;
    }

    private bool Fragment(ReadOnlySpan<byte> p, int dataOffset, byte nalHeader0, byte? nalHeader1, out string error)
    {
        error = "";
        if (p.Length <= dataOffset) { error = "fragmentation unit without data"; return false; }
        // The FU header is the byte just before the data, for both codecs.
        var fu = p[dataOffset - 1];
        bool start = (fu & 0x80) != 0, end = (fu & 0x40) != 0;
        if (start && end) { error = "fragmentation unit with both start and end bits"; return false; }
        if (start)
        {
            if (_inFragment) { error = "fragmented NAL unit restarted before its end"; return false; }
            Span<byte> h = stackalloc byte[2];
            h[0] = nalHeader0;
            if (nalHeader1 is { } b) h[1] = b;
            var header = h[..(nalHeader1 is null ? 1 : 2)];
            // Reserves room for the start code, header and data together, so the later Reserve for
            // the data does not grow the buffer again.
            if (!Reserve(4 + header.Length + p.Length - dataOffset, out error)) return false;
            AnnexB.StartCode.CopyTo(_buffer.AsSpan(_length));
            _length += 4;
            header.CopyTo(_buffer.AsSpan(_length));
            _length += header.Length;
            // The header alone is enough to classify the unit, and later fragments do not carry
            // it.
            NoteNal(header);
            _inFragment = true;
        }
        else if (!_inFragment)
        {
            error = "fragmentation unit continues a NAL unit whose start is missing";
            return false;
        }
        var data = p[dataOffset..];
        if (!Reserve(data.Length, out error)) return false;
        data.CopyTo(_buffer.AsSpan(_length));
        _length += data.Length;
        if (end) _inFragment = false;
        return true;
    }

    private bool AppendNal(ReadOnlySpan<byte> nal, out string error)
    {
        if (!Reserve(4 + nal.Length, out error)) return false;
        AnnexB.StartCode.CopyTo(_buffer.AsSpan(_length));
        _length += 4;
        nal.CopyTo(_buffer.AsSpan(_length));
        _length += nal.Length;
        NoteNal(nal);
        return true;
    }

    private void NoteNal(ReadOnlySpan<byte> nal)
    {
        if (AnnexB.IsKeyFrameNal(_codec, nal)) _keyFrame = true;
        // One in-band parameter set is enough to keep Finish from adding the out-of-band ones.
        if (AnnexB.IsParameterSetNal(_codec, nal)) _hasParameterSets = true;
    }

    private bool Reserve(int more, out string error)
    {
        error = "";
        if (_length + more > MaxAccessUnitBytes) { error = $"access unit larger than {MaxAccessUnitBytes} bytes"; return false; }
        if (_length + more > _buffer.Length)
        {
            // Doubling limits repeated copying: with 262,144 bytes allocated and 300,000 needed,
            // the new size is 524,288.
            var bigger = new byte[Math.Min(MaxAccessUnitBytes, Math.Max(_buffer.Length * 2, _length + more))];
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            _buffer = bigger;
        }
        return true;
    }

    private AccessUnit? Finish()
    {
        // Cleared whatever the outcome, so the next packet starts a fresh unit.
        _active = false;
        // An open fragment means that the last NAL unit has no end, so the whole unit is dropped.
        if (_broken || _inFragment || _length == 0)
        {
            _inFragment = false;
            return null;
        }
        var prefix = _keyFrame && !_hasParameterSets ? _parameterSets.Length : 0;
        // The rented array may be longer than asked for, so the exact length goes to the
        // AccessUnit separately.
        var bytes = ArrayPool<byte>.Shared.Rent(prefix + _length);
        _parameterSets.AsSpan(0, prefix).CopyTo(bytes);
        _buffer.AsSpan(0, _length).CopyTo(bytes.AsSpan(prefix));
        // Info given for another timestamp is ignored; the unit then gets the local frame count,
        // capture time 0 and no pose.
        var info = _info is { } i && _infoTimestamp == _timestamp ? i : (RtpFrameInfo?)null;
        _frameCounter++;
        return new AccessUnit(bytes, prefix + _length)
        {
            RtpTimestamp = _timestamp,
            IsKeyFrame = _keyFrame,
            FrameNumber = info?.FrameNumber ?? _frameCounter,
            CaptureMicros = info?.CaptureTimeMicros ?? 0,
            ReceivedMicros = _receivedMicros,
            HasPose = info?.HasPose ?? false,
            PosePosition = info?.Position ?? default,
            PoseRotation = info?.Rotation ?? System.Numerics.Quaternion.Identity,
        };
    }
}
