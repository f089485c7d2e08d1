namespace Velmora.Game;

/// <summary>
/// Static access to the process's settings store, for product code. The application sets
/// <see cref="store"/> at start-up (from <c>--settings</c> or <see cref="SettingsStore.DefaultPath"/>);
/// <see cref="World.Reset"/> gives tests an in-memory store.
/// </summary>
public static class PlayerPrefs
{
    private static SettingsStore? _store;
    private static readonly Lock Gate = new();

    public static SettingsStore store
    {
        get
        {
            lock (Gate) return _store ??= SettingsStore.OpenDefault();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (Gate) _store = value;
        }
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => store.SetInt(key, value);

    public static void SetFloat(string key, float value) => store.SetFloat(key, value);

    public static void SetString(string key, string value) => store.SetString(key, value);

    public static bool HasKey(string key) => store.HasKey(key);

    public static void DeleteKey(string key) => store.DeleteKey(key);

    public static void DeleteAll() => store.DeleteAll();

    /// <summary>Writes the store to disk; a failure is logged as an error and the values stay in memory for the next save.</summary>
    public static void Save()
    {
        try
        {
            store.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: could not save {store.path}: {e.Message}");
        }
    }
}
