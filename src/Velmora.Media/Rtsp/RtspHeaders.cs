namespace Velmora.Media.Rtsp;

/// <summary>
/// Ordered RTSP header list. Lookups ignore case because real servers differ
/// ("CSeq" vs "Cseq"); the original spelling and order are kept for writing.
/// </summary>
public sealed class RtspHeaders : IEnumerable<KeyValuePair<string, string>>
{
    private readonly List<KeyValuePair<string, string>> _items = new();

    public int Count => _items.Count;

    /// <summary>First value of the header, or null.</summary>
    public string? this[string name]
    {
        get => Get(name);
        set
        {
            if (value is null) Remove(name);
            else Set(name, value);
        }
    }

    public string? Get(string name)
    {
        foreach (var kv in _items)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) return kv.Value;
        return null;
    }

    public bool TryGet(string name, out string value)
    {
        var v = Get(name);
        value = v ?? "";
        return v is not null;
    }

    /// <summary>All values of a header that may repeat.</summary>
    public IEnumerable<string> GetAll(string name)
    {
        foreach (var kv in _items)
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) yield return kv.Value;
    }

    public bool Contains(string name) => Get(name) is not null;

    /// <summary>Appends a header, keeping any earlier one of the same name.</summary>
    public void Add(string name, string value)
    {
        ValidateName(name);
        ValidateValue(value);
        _items.Add(new(name, value));
    }

    /// <summary>Replaces the first header of that name (dropping later duplicates), or appends it.</summary>
    public void Set(string name, string value)
    {
        ValidateName(name);
        ValidateValue(value);
        int first = -1;
        for (int i = 0; i < _items.Count; i++)
        {
            if (!string.Equals(_items[i].Key, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (first < 0) { first = i; _items[i] = new(_items[i].Key, value); }
            else { _items.RemoveAt(i); i--; }
        }
        if (first < 0) _items.Add(new(name, value));
    }

    public bool Remove(string name) =>
        _items.RemoveAll(kv => string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)) > 0;

    /// <summary>Adds a header read off the wire without validation beyond what the reader did.</summary>
    internal void AddParsed(string name, string value) => _items.Add(new(name, value));

    internal void AppendContinuation(string more)
    {
        if (more.Length == 0) return; // a blank folded line adds nothing, not a trailing space
        var last = _items[^1];
        _items[^1] = new(last.Key, last.Value.Length == 0 ? more : last.Value + " " + more);
    }

    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _items.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    private static void ValidateName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        foreach (char c in name)
        {
            if (c <= ' ' || c >= 127 || c == ':')
                throw new ArgumentException($"invalid RTSP header name '{name}'", nameof(name));
        }
    }

    // A CR or LF in a value would let a caller inject extra headers or a body.
    private static void ValidateValue(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("RTSP header values must not contain CR or LF", nameof(value));
    }
}
