namespace Velmora.Game;

/// <summary>
/// A settings file named by the user that the store will not use: it is not a settings file,
/// is a directory or a device, or cannot be read or written. The file is left as it was.
/// </summary>
public sealed class SettingsFileException : IOException
{
    public SettingsFileException(string path, string reason)
        : base($"{path}: {reason}")
    {
        this.path = path;
        this.reason = reason;
    }

    /// <summary>The full path of the file.</summary>
    public string path { get; }

    /// <summary>Why it is refused, in a few words.</summary>
    public string reason { get; }
}
