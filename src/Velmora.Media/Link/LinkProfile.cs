/*
 * Turns the client's profile JSON into an immutable record whose properties fall back to defaults.
 * TryParse refuses text that isn't a JSON object, and otherwise reads each key on its own through
 * small typed helpers, so one bad key doesn't affect the others. The helpers return an empty
 * string, 0 or null instead of failing, which means a caller cannot tell a missing number from an
 * explicit 0.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmora.Media.Link;

/// <summary>
/// The client's session profile as the server and the engine read it. Missing or mistyped keys
/// keep the defaults here (each side then uses its own); only text that is not a JSON object is
/// refused.
/// </summary>
public sealed record LinkProfile
{
    public string UserId { get; init; } = "";
    public string Place { get; init; } = "";
    public IReadOnlyList<string> SupportedVideoCodecs { get; init; } = [];
    public int VideoWidth { get; init; }
    public int VideoHeight { get; init; }
    public float VideoFrameRate { get; init; }
    public int VideoMinBitrate { get; init; }
    public int VideoStartBitrate { get; init; }
    public int VideoMaxBitrate { get; init; }
    /// <summary>
    /// On by default; TryParse turns it off for a literal JSON false alone, so 0 or "false" leaves
    /// it on.
    /// </summary>
    public bool Stereoscopy { get; init; } = true;
    public float[]? LeftEyeCameraNearPlane { get; init; }
    public float Ipd { get; init; }
    public Vector3? EyeCenterPosition { get; init; }

    public static LinkProfile Empty { get; } = new();

    public static bool TryParse(string json, out LinkProfile profile, out string error)
    {
        // Set first so that both failure returns hand back the shared Empty instance rather than
        // null.
        profile = Empty;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { error = "profile is not JSON: " + e.Message; return false; }
        // The elements are views into the document and unusable once it is disposed, so everything
        // is copied out inside this block. That is why the codec list ends in ToArray and is not
        // left as a lazy query.
        using (doc)
        {
            var root = doc.RootElement;
            // Also needed by the lookups below, as TryGetProperty throws on anything but an
            // object.
            if (root.ValueKind != JsonValueKind.Object) { error = "profile is not a JSON object"; return false; }
            // Key names are matched case-sensitively. Codec entries that aren't strings are
            // dropped and the rest kept, and an eye position of {"x": 0.1} becomes (0.1, 0, 0).
            profile = new LinkProfile
            {
                UserId = Text(root, "UserID"),
                Place = Text(root, "Place"),
                SupportedVideoCodecs = root.TryGetProperty("SupportedVideoCodecs", out var c) && c.ValueKind == JsonValueKind.Array
                    ? c.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
                    : [],
                VideoWidth = Int(root, "VideoWidth"),
                VideoHeight = Int(root, "VideoHeight"),
                VideoFrameRate = Float(root, "VideoFrameRate"),
                VideoMinBitrate = Int(root, "VideoMinBitrate"),
                VideoStartBitrate = Int(root, "VideoStartBitrate"),
                VideoMaxBitrate = Int(root, "VideoMaxBitrate"),
                Stereoscopy = !root.TryGetProperty("Stereoscopy", out var s) || s.ValueKind != JsonValueKind.False,
                LeftEyeCameraNearPlane = Floats(root, "LeftEyeCameraNearPlane"),
                Ipd = Float(root, "IPD"),
                EyeCenterPosition = root.TryGetProperty("EyeCenterPosition", out var e) && e.ValueKind == JsonValueKind.Object
                    ? new Vector3(Float(e, "x"), Float(e, "y"), Float(e, "z"))
                    : null,
            };
        }
        error = "";
        return true;
    }

    private static string Text(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number. A fraction such as
    /// 72.5, or a number beyond int, gives 0.
    /// </summary>
    private static int Int(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : 0;

    /// <summary>
    /// A number too large for float, such as 1e39, can parse as infinity, so it is turned into 0
    /// here.
    /// </summary>
    private static float Float(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f) ? f : 0;

    private static float[]? Floats(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.Array) return null;
        var list = new List<float>();
        foreach (var e in v.EnumerateArray())
        {
            // One bad element discards the array, because skipping it would shift the later
            // numbers to other positions. An empty array still gives an empty result, not null.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float f) || !float.IsFinite(f)) return null;
            list.Add(f);
        }
        return list.ToArray();
    }
}
