namespace Velmora.SettingsSaveChild;

/// <summary>What one generation of the child's settings holds, for the test to check a file against.</summary>
public static class SavedGeneration
{
    /// <summary>256 K characters that change every 4096 with the generation number.</summary>
    public static string Payload(int generation) => string.Create(256 * 1024, generation, (span, g) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = (char)('a' + (g + i / 4096) % 26);
    });
}
