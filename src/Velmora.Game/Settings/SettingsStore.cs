using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Game;

/// <summary>
/// Key/value settings (int, float, string) kept in memory, read with defaults, and written as a
/// whole by <see cref="Save"/>: to a temporary file next to the target, flushed to disk, then
/// renamed over it, so the file is never half-written. A file the user named that the store
/// cannot use (not settings, not a regular file, not readable or writable) is refused with a
/// <see cref="SettingsFileException"/> and left untouched; only the default file, when its
/// contents are damaged, is moved aside to a fresh name (reported once in the log) and the
/// store starts empty. Temporary files of an interrupted save are removed when the store opens.
/// Safe from any thread.
/// </summary>
public sealed class SettingsStore
{
    private readonly Lock _gate = new();
    // Saves run one at a time, so a snapshot taken earlier can never land on disk after a newer one.
    private readonly Lock _saveGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    // Far beyond any settings file; a larger file is something else and is not read whole.
    private const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Opens the store at a path (the file need not exist yet). <paramref name="isDefaultFile"/>
    /// says the path is the product's own default file, which may be moved aside when damaged;
    /// any other file that is not usable is refused.
    /// </summary>
    /// <exception cref="SettingsFileException">the file exists and cannot be used as settings</exception>
    public SettingsStore(string path, bool isDefaultFile = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = FollowLinks(Path.GetFullPath(path));
        _isDefaultFile = isDefaultFile;
        Load();
    }

    private readonly bool _isDefaultFile;

    // A symbolic link is saved through, to the file it names: renaming over the link would
    // replace the user's link with a file of its own.
    private static string FollowLinks(string path)
    {
        try
        {
            return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException)
        {
            // A loop of links: left to the checks of Load, which refuse what cannot be opened.
            return path;
        }
    }

    /// <summary>The store at <see cref="DefaultPath"/>.</summary>
    /// <exception cref="SettingsFileException">the default file exists and cannot be used</exception>
    public static SettingsStore OpenDefault() => new(DefaultPath, isDefaultFile: true);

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
        var temp = Path.Combine(dir, $"{TemporaryPrefix(target)}{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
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
        if (path == null) return;
        RemoveLeftOverTemporaryFiles(path);
        var kind = FileKind.Of(path);
        if (kind == FileKind.Kind.Missing) return;
        if (kind != FileKind.Kind.Regular) throw new SettingsFileException(path, FileKind.Describe(kind));
        if (!FileKind.IsReadable(path)) throw new SettingsFileException(path, "it cannot be read (permission denied)");
        if (!FileKind.IsWritable(path)) throw new SettingsFileException(path, "it cannot be written (permission denied)");
        var dir = Path.GetDirectoryName(path)!;
        if (!FileKind.IsWritable(dir)) throw new SettingsFileException(path, $"its directory {dir} cannot be written, so it cannot be saved");

        string text;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (stream.Length > MaxFileBytes)
            {
                Damaged(new FormatException($"{stream.Length} bytes, far too large for settings"));
                return;
            }
            using var reader = new StreamReader(stream, new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (System.Text.DecoderFallbackException e)
        {
            Damaged(new FormatException("it is not UTF-8 text", e));
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SettingsFileException(path, $"it cannot be read ({e.Message})");
        }
        // An empty file holds no settings and nothing that saving over it could lose.
        if (string.IsNullOrWhiteSpace(text)) return;
        try
        {
            Parse(text);
        }
        // ArgumentException: a key twice in one object (our own files never have that).
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidCastException or ArgumentException)
        {
            _values.Clear();
            Damaged(e);
        }
    }

    private void Damaged(Exception e)
    {
        if (!_isDefaultFile) throw new SettingsFileException(path!, $"it is not a settings file ({e.Message})");
        try
        {
            var aside = KeepAside(path!);
            Log.Warning($"settings: {path} is damaged ({e.Message}); moved aside to {aside}, starting with empty settings");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            throw new SettingsFileException(path!, $"it is damaged ({e.Message}) and could not be moved aside ({moveError.Message})");
        }
    }

    // "<name>.bad", or the first "<name>.bad.N" that does not exist yet: no earlier file is overwritten.
    private static string KeepAside(string target)
    {
        for (var n = 0; ; n++)
        {
            var aside = n == 0 ? target + ".bad" : $"{target}.bad.{n}";
            if (FileKind.Of(aside) != FileKind.Kind.Missing) continue;
            try
            {
                File.Move(target, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (FileKind.Of(aside) != FileKind.Kind.Missing)
            {
                // Someone made that name in between; try the next one.
            }
        }
    }

    private static string TemporaryPrefix(string target) => $".{Path.GetFileName(target)}.";

    // ".<name>.<pid>.<guid>.tmp" of a save that never reached its rename. A save of a live process
    // (another instance writing now) is left alone.
    private static void RemoveLeftOverTemporaryFiles(string target)
    {
        var dir = Path.GetDirectoryName(target)!;
        if (FileKind.Of(dir) != FileKind.Kind.Directory) return;
        var prefix = TemporaryPrefix(target);
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var parts = Path.GetFileName(file)[prefix.Length..].Split('.');
                if (parts.Length != 3 || !int.TryParse(parts[0], out var pid) || parts[1].Length != 32) continue;
                if (pid != Environment.ProcessId && IsAlive(pid)) continue;
                if (FileKind.Of(file) != FileKind.Kind.Regular) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsAlive(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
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
