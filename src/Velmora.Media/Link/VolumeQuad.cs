using System.Globalization;
using System.Numerics;

namespace Velmora.Media.Link;

/// <summary>The quad volumetric content is drawn on: centre in the anchor's space, width and height in metres.</summary>
public readonly record struct VolumeQuad(Vector3 Centre, float Width, float Height)
{
    /// <summary>A metre square, 1.5 m up and 2 m ahead: what the server announces and the engine assumes without one.</summary>
    public static VolumeQuad Default => new(new Vector3(0, 1.5f, 2f), 1f, 1f);

    /// <summary>Parses "quad CX CY CZ W H".</summary>
    public static bool TryParse(string text, out VolumeQuad quad)
    {
        quad = Default;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 6 || !string.Equals(parts[0], "quad", StringComparison.OrdinalIgnoreCase)) return false;
        var v = new float[5];
        for (var i = 0; i < 5; i++)
            if (!float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        if (v[3] <= 0 || v[4] <= 0) return false;
        quad = new VolumeQuad(new Vector3(v[0], v[1], v[2]), v[3], v[4]);
        return true;
    }

    /// <summary>"quad CX CY CZ W H", the attribute's value.</summary>
    public string Format() =>
        string.Create(CultureInfo.InvariantCulture, $"quad {Centre.X} {Centre.Y} {Centre.Z} {Width} {Height}");
}
