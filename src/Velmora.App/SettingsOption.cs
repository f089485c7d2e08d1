using Velmora.Game;

namespace Velmora.App;

/// <summary>
/// Opens the settings store for a run: the file given with <c>--settings</c>, or the default
/// file. A file that cannot be used ends the run before anything else happens, with one line
/// that names the file and the reason; the file itself is left as it was.
/// </summary>
public static class SettingsOption
{
    /// <summary>Exit code of a run refused because of its settings file.</summary>
    public const int RefusedExitCode = 2;

    /// <summary>Makes the store current; false (after printing why) when the file cannot be used.</summary>
    public static bool TryUse(string? path, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            PlayerPrefs.store = string.IsNullOrEmpty(path) ? SettingsStore.OpenDefault() : new SettingsStore(path);
            return true;
        }
        catch (SettingsFileException e)
        {
            error.WriteLine($"velmora: cannot use the settings file {e.path}: {e.reason}");
            return false;
        }
    }
}
