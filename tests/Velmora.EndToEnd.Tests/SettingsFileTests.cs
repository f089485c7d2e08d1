/*
 * Runs the client once for each of three unusable settings paths (read-only text, binary noise, a
 * directory) and expects a quick refusal that names the path and the reason. The inputs sit in a
 * temporary directory that Dispose removes. File contents are compared after each run, the
 * directory listings once after the loop.
 */
namespace Velmora.EndToEnd.Tests;

/// <summary><c>velmora --settings PATH</c> with files that are not settings: temporary copies made here only.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-settings-e2e-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void ASettingsPathThatCannotBeUsedEndsTheRunWithExit2AndIsLeftUntouched()
    {
        var random = new byte[2048];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(2).NextBytes(random);
        var readOnly = Path.Combine(_directory, "readme.txt");
        File.WriteAllText(readOnly, "This is not a settings file.\n");
        // SetUnixFileMode throws on Windows, hence the guard.
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var noise = Path.Combine(_directory, "noise.bin");
        File.WriteAllBytes(noise, random);
        var directory = Directory.CreateDirectory(Path.Combine(_directory, "folder")).FullName;

        foreach (var (path, reason) in new[] { (readOnly, "not a settings file"), (noise, "not a settings file"), (directory, "is a directory") })
        {
            // Null for the directory, which has no bytes to compare; its emptiness is checked
            // after the loop instead.
            var before = File.Exists(path) ? File.ReadAllBytes(path) : null;
            using var client = new ChildProcess("velmora", "--sample", "127.0.0.1:9", "--headless", "--frames", "600", "--settings", path);

            Assert.True(client.WaitForExit(TimeSpan.FromSeconds(60)), "velmora did not exit\n" + client.Transcript);
            Assert.Equal(2, client.ExitCode);
            // Single fails on a second matching line as well as on none, so the refusal must be
            // reported exactly once.
            var line = Assert.Single(client.Lines, l => l.Contains("settings file", StringComparison.Ordinal));
            Assert.Contains(path, line);
            Assert.Contains(reason, line);
            if (before is not null) Assert.Equal(before, File.ReadAllBytes(path));
        }
        // Nothing was renamed, added or moved aside.
        Assert.Equal(["folder", "noise.bin", "readme.txt"], Directory.GetFileSystemEntries(_directory).Select(Path.GetFileName).Order());
        Assert.Empty(Directory.GetFileSystemEntries(directory));
    }
}
