using System.Globalization;

namespace Velmora.Media.Payload;

/// <summary>
/// Parameter sets in SDP fmtp: H.264 "sprop-parameter-sets" (RFC 6184) and H.265
/// "sprop-vps"/"sprop-sps"/"sprop-pps" (RFC 7798), base64 NAL units separated by commas.
/// </summary>
public static class ParameterSets
{
    /// <summary>Decodes a comma-separated base64 list; false when an entry is not valid base64.</summary>
    public static bool TryParseList(string? value, out List<byte[]> nalUnits)
    {
        nalUnits = new();
        if (string.IsNullOrWhiteSpace(value)) return true;
        foreach (var part in value.Split(','))
        {
            var b64 = part.Trim();
            if (b64.Length == 0) continue;
            var bytes = new byte[b64.Length];
            if (!Convert.TryFromBase64String(b64, bytes, out int n) || n == 0) { nalUnits.Clear(); return false; }
            nalUnits.Add(bytes[..n]);
        }
        return true;
    }

    /// <summary>The parameter sets named by an fmtp for this codec (empty when none or malformed).</summary>
    public static List<byte[]> FromFmtp(NalCodec codec, IReadOnlyDictionary<string, string> fmtp)
    {
        var all = new List<byte[]>();
        string[] keys = codec == NalCodec.H264 ? ["sprop-parameter-sets"] : ["sprop-vps", "sprop-sps", "sprop-pps"];
        foreach (var k in keys)
        {
            if (fmtp.TryGetValue(k, out var v) && TryParseList(v, out var list))
                all.AddRange(list.Where(n => AnnexB.IsParameterSetNal(codec, n)));
        }

        return all;
    }

    public static string FormatList(IEnumerable<byte[]> nalUnits) => string.Join(',', nalUnits.Select(Convert.ToBase64String));

    /// <summary>
    /// An fmtp line for the parameter sets found in an encoded key frame, e.g.
    /// "packetization-mode=1;profile-level-id=42c01f;sprop-parameter-sets=...".
    /// </summary>
    public static string BuildFmtp(NalCodec codec, ReadOnlySpan<byte> keyFrameAccessUnit)
    {
        var sets = new List<byte[]>();
        foreach (var nal in AnnexB.EnumerateNalUnits(keyFrameAccessUnit))
            if (AnnexB.IsParameterSetNal(codec, nal)) sets.Add(nal.ToArray());
        if (codec == NalCodec.H264)
        {
            var parts = new List<string> { "packetization-mode=1" };
            var sps = sets.FirstOrDefault(s => AnnexB.H264Type(s) == 7);
            if (sps is { Length: >= 4 }) parts.Add("profile-level-id=" + Convert.ToHexString(sps, 1, 3).ToLower(CultureInfo.InvariantCulture));
            if (sets.Count > 0) parts.Add("sprop-parameter-sets=" + FormatList(sets));
            return string.Join(';', parts);
        }
        var h265 = new List<string>();
        foreach (var (type, key) in new[] { (32, "sprop-vps"), (33, "sprop-sps"), (34, "sprop-pps") })
        {
            var ofType = sets.Where(s => AnnexB.H265Type(s) == type).ToList();
            if (ofType.Count > 0) h265.Add(key + "=" + FormatList(ofType));
        }
        return string.Join(';', h265);
    }
}
