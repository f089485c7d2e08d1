namespace Velmora.Media.Sdp;

/// <summary>What session and media levels of a description share: i=, c=, b= and a= lines.</summary>
public abstract class SdpSection
{
    public string? Information { get; set; }
    public string? Connection { get; set; }
    public List<string> Bandwidths { get; } = new();
    public List<SdpAttribute> Attributes { get; } = new();

    /// <summary>Lines of other types at this level (k=, r=, z=, ...), kept in order as (type, value).</summary>
    public List<KeyValuePair<char, string>> OtherLines { get; } = new();

    /// <summary>Value of the first attribute of that name (case-insensitive); null when absent or a flag.</summary>
    public string? GetAttribute(string name)
    {
        foreach (var a in Attributes)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return a.Value;
        return null;
    }

    public IEnumerable<string> GetAttributes(string name)
    {
        foreach (var a in Attributes)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase) && a.Value is not null) yield return a.Value;
    }

    public bool HasAttribute(string name)
    {
        foreach (var a in Attributes)
            if (string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Replaces every attribute of that name with one, or removes them all when value is null.</summary>
    public void SetAttribute(string name, string? value)
    {
        int at = Attributes.FindIndex(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
        Attributes.RemoveAll(a => string.Equals(a.Name, name, StringComparison.OrdinalIgnoreCase));
        if (value is null) return;
        if (at < 0 || at > Attributes.Count) Attributes.Add(new SdpAttribute(name, value));
        else Attributes.Insert(at, new SdpAttribute(name, value));
    }

    public void AddAttribute(string name, string? value = null) => Attributes.Add(new SdpAttribute(name, value));

    /// <summary>The "a=control" attribute.</summary>
    public string? Control
    {
        get => GetAttribute("control");
        set => SetAttribute("control", value);
    }

    internal void WriteCommon(System.Text.StringBuilder sb, bool session)
    {
        if (!session && Information is not null) Line(sb, 'i', Information);
        if (Connection is not null) Line(sb, 'c', Connection);
        foreach (var b in Bandwidths) Line(sb, 'b', b);
    }

    internal void WriteTail(System.Text.StringBuilder sb)
    {
        foreach (var o in OtherLines) Line(sb, o.Key, o.Value);
        foreach (var a in Attributes) Line(sb, 'a', a.ToString());
    }

    internal static void Line(System.Text.StringBuilder sb, char type, string value)
    {
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0) throw new ArgumentException($"SDP {type}= value must be one line");
        sb.Append(type).Append('=').Append(value).Append("\r\n");
    }
}
