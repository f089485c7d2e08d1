using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class SettingsStoreTests : EngineFixture
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-settings-" + Guid.NewGuid().ToString("N"));

    private string FilePath => Path.Combine(_dir, "velmora", "settings.json");

    public override void Dispose()
    {
        base.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_of_the_store()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("PlayMode", 2);
        store.SetFloat("Bitrate", 12.5f);
        store.SetString("Address", "192.168.0.7:8554");
        store.SetString("UserID", "\"quoted\" 한국어");
        store.Save();

        var reopened = new SettingsStore(FilePath);
        Assert.Equal(2, reopened.GetInt("PlayMode"));
        Assert.Equal(12.5f, reopened.GetFloat("Bitrate"));
        Assert.Equal("192.168.0.7:8554", reopened.GetString("Address"));
        Assert.Equal("\"quoted\" 한국어", reopened.GetString("UserID"));
        // Only the settings file remains: the temporary file was renamed over it.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Reads_fall_back_to_defaults_and_types_do_not_mix()
    {
        var store = new SettingsStore(FilePath);
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("x", store.GetString("missing", "x"));
        store.SetString("k", "text");
        Assert.Equal(3, store.GetInt("k", 3));
        Assert.True(store.HasKey("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    [Theory]
    [InlineData("{ \"int\": { \"a\": 1 ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"int\": { \"a\": \"one\" } }")]
    [InlineData("")]
    [InlineData("{ \"int\": { \"a\": 1, \"a\": 2 } }")]
    [InlineData("{ \"int\": {}, \"int\": {} }")]
    [InlineData("{ \"string\": { \"a\": [\"x\"] } }")]
    public void A_damaged_file_reads_as_empty_is_kept_aside_and_logged_once(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        var store = new SettingsStore(FilePath);

        Assert.Empty(store.keys);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.False(File.Exists(FilePath));
        Assert.Single(LogLines.entries, e => e.Message.Contains("settings") && e.Level == LogLevel.Warning);

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_whole_and_keeps_values_in_memory()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        var before = File.ReadAllText(FilePath);

        // A directory where the temporary file would go makes the write fail.
        var blocked = new SettingsStore(Path.Combine(FilePath, "nested.json"));
        blocked.SetInt("b", 2);
        Assert.ThrowsAny<IOException>(blocked.Save);
        Assert.True(blocked.isDirty);
        Assert.Equal(2, blocked.GetInt("b"));
        Assert.Equal(before, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Saves_from_several_threads_leave_the_newest_values_on_disk()
    {
        var store = new SettingsStore(FilePath);
        const int rounds = 40;
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (var i = 1; i <= rounds; i++)
            {
                store.SetInt($"t{t}", i);
                store.Save();
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        var reopened = new SettingsStore(FilePath);
        Assert.All(Enumerable.Range(0, 6), t => Assert.Equal(rounds, reopened.GetInt($"t{t}")));
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void PlayerPrefs_uses_the_store_it_is_given_and_logs_a_failed_save()
    {
        PlayerPrefs.store = new SettingsStore(FilePath);
        PlayerPrefs.SetString("Place", "Lab");
        PlayerPrefs.Save();
        Assert.Equal("Lab", new SettingsStore(FilePath).GetString("Place"));

        File.WriteAllText(Path.Combine(_dir, "file"), "");
        PlayerPrefs.store = new SettingsStore(Path.Combine(_dir, "file", "settings.json"));
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        Assert.True(LogLines.Contains(LogLevel.Error, "could not save"));
    }
}
