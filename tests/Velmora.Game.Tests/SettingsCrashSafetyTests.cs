using System.Diagnostics;
using Velmora.Game;
using Velmora.SettingsSaveChild;

namespace Velmora.Game.Tests;

/// <summary>
/// A process killed while it saves its settings leaves the file with either the settings it had
/// or the ones it was saving, never a broken or mixed file: a child saves generation after
/// generation until it is killed, at a different moment each time, and the file is read after
/// every kill.
/// </summary>
public sealed class SettingsCrashSafetyTests : EngineFixture
{
    private const int Kills = 30;
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-settings-kill-").FullName;

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ASaveKilledAtAnyPointLeavesTheOldOrTheNewSettings()
    {
        var path = Path.Combine(_dir, "settings.json");
        int saved = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            int reported = RunAndKill(path, linesBeforeKill: 1 + kill % 3, extraDelayMs: kill * 7 % 23);

            // A damaged file would be refused here with a SettingsFileException.
            var store = new SettingsStore(path);
            Assert.False(File.Exists(path + ".bad"), $"kill {kill}: the file was damaged");
            // The temporary file of a save cut short is gone once the store has opened.
            Assert.Equal(["settings.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
            int generation = store.GetInt("generation");
            // The last save that returned is there, or the one after it that was under way.
            Assert.InRange(generation, Math.Max(saved, reported), reported + 1);
            Assert.Equal(SavedGeneration.Payload(generation), store.GetString("payload"));
            Assert.Equal(generation / 2f, store.GetFloat("half"));
            saved = generation;
        }
        Assert.True(saved >= Kills, $"only {saved} generations were saved over {Kills} runs");
    }

    // Starts the child, waits until it has reported some saves, lets it go on a little, kills it;
    // returns the last generation it reported as saved.
    private static int RunAndKill(string path, int linesBeforeKill, int extraDelayMs)
    {
        var directory = AppContext.BaseDirectory;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add("--runtimeconfig");
        start.ArgumentList.Add(Path.Combine(directory, typeof(SettingsCrashSafetyTests).Assembly.GetName().Name + ".runtimeconfig.json"));
        start.ArgumentList.Add(Path.Combine(directory, "Velmora.SettingsSaveChild.dll"));
        start.ArgumentList.Add(path);
        using var child = Process.Start(start)!;
        int last = 0, lines = 0;
        try
        {
            while (lines < linesBeforeKill)
            {
                var read = child.StandardOutput.ReadLineAsync();
                Assert.True(read.Wait(TimeSpan.FromSeconds(60)), "the child did not save within 60 s");
                Assert.True(read.Result is not null, "the child ended before it saved");
                last = int.Parse(read.Result!, System.Globalization.CultureInfo.InvariantCulture);
                lines++;
            }
            Thread.Sleep(extraDelayMs);
        }
        finally
        {
            child.Kill();
            child.WaitForExit(10_000);
        }
        // Saves it reported after the last line read also returned before the kill.
        string? more;
        while ((more = child.StandardOutput.ReadLine()) is not null)
            if (int.TryParse(more, out var g)) last = g;
        return last;
    }
}
