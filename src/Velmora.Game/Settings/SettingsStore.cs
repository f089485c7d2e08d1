using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Game;

/// <summary>
/// Key/value settings (int, float, string) kept in memory, read with defaults, and written as a
/// whole by <see cref="Save"/>: to a temporary file next to the target, flushed to disk, then
/// renamed over it, so the file is never half-written. A file that cannot be read as settings is
/// reported once in the log, kept aside as "&lt;name&gt;.bad", and the store starts empty.
/// Safe from any thread.
/// </summary>
public sealed class SettingsStore
{
    private readonly object _gate = new();
    // Saves run one at a time, so a snapshot taken earlier can never land on disk after a newer one.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store at a path (the file need not exist yet).</summary>
    public SettingsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        Load();
    }

    private SettingsStore() => path = null;

    /// <summary>A store that lives only in memory: <see cref="Save"/> keeps nothing on disk.</summary>
    public static SettingsStore InMemory() => new();

    /// <summary>$XDG_CONFIG_HOME/velmora/settings.json, or ~/.config/velmora/settings.json.</summary>
    public static string DefaultPath
    {
        get
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
                config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "velmora", "settings.json");
        }
    }

    /// <summary>The file, or null for an in-memory store.</summary>
    public string? path { get; }

    /// <summary>True when values changed since the last save.</summary>
    public bool isDirty
    {
        get { lock (_gate) return _dirty; }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    public IReadOnlyCollection<string> keys
    {
        get { lock (_gate) return _values.Keys.ToArray(); }
    }

    /// <summary>Writes every value to the file atomically; throws <see cref="IOException"/> (or an access error) when it cannot, leaving the old file whole.</summary>
    public void Save()
    {
        lock (_saveGate)
        {
            string json;
            lock (_gate)
            {
                json = Serialize();
                _dirty = false;
            }
            if (path == null) return;
            try
            {
                WriteAtomically(path, json);
            }
            catch
            {
                lock (_gate) _dirty = true;
                throw;
            }
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    private string Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            switch (value)
            {
                case int i: ints[key] = i; break;
                case float f: floats[key] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                case string s: strings[key] = s; break;
            }
        }
        var root = new JsonObject { ["int"] = ints, ["float"] = floats, ["string"] = strings };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void WriteAtomically(string target, string json)
    {
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(target)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private void Load()
    {
        if (path == null || !File.Exists(path)) return;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"settings: cannot read {path}: {e.Message}; starting with empty settings");
            return;
        }
        try
        {
            Parse(text);
        }
        // ArgumentException: a key twice in one object (our own files never have that).
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidCastException or ArgumentException)
        {
            _values.Clear();
            var aside = path + ".bad";
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Warning($"settings: {path} is damaged ({e.Message}); kept aside as {aside}, starting with empty settings");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"settings: {path} is damaged ({e.Message}) and could not be kept aside ({moveError.Message}); starting with empty settings");
            }
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("the top level is not an object");
        foreach (var (section, node) in root)
        {
            if (node is not JsonObject values) throw new FormatException($"section \"{section}\" is not an object");
            foreach (var (key, value) in values)
            {
                if (value == null) throw new FormatException($"\"{key}\" has no value");
                _values[key] = section switch
                {
                    "int" => value.GetValue<int>(),
                    "float" => value.GetValueKind() == JsonValueKind.String
                        ? float.Parse(value.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture)
                        : value.GetValue<float>(),
                    "string" => value.GetValue<string>(),
                    _ => throw new FormatException($"unknown section \"{section}\""),
                };
            }
        }
    }
}
