/*
 * Runs SettingsStore against real files in a temporary directory: round trips, damaged or foreign
 * content, leftover temporary files, links, and failed or concurrent saves. Several tests write
 * through one store and then open a second on the same path, so that the assertions see what
 * reached the disk and not what the first store holds in memory. Opening is itself under test,
 * because the constructor may read, move aside, clean up or refuse. The last test goes through
 * PlayerPrefs, which passes its calls on to whichever store it was given.
 */
using Velmora.Game;

namespace Velmora.Game.Tests;

public sealed class SettingsStoreTests : EngineFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid keeps their files apart. Nothing
    /// is created here: tests that skip CreateDirectory rely on the store to make the missing
    /// folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "velmora-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Lies one folder below _dir, which leaves _dir free for links and blocking files without
    /// upsetting the listings that expect settings.json alone.
    /// </summary>
    private string FilePath => Path.Combine(_dir, "velmora", "settings.json");

    public override void Dispose()
    {
        base.Dispose();
        // A test that never saves may leave no directory behind, and Delete would then throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void ValuesSurviveARestartOfTheStore()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("PlayMode", 2);
        store.SetFloat("Bitrate", 12.5f);
        store.SetString("Address", "192.168.0.7:8554");
        // The quotes need escaping in JSON and the Korean letters need more than ASCII, so losing
        // either step on the way to disk fails the test.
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
    public void ReadsFallBackToDefaultsAndTypesDoNotMix()
    {
        var store = new SettingsStore(FilePath);
        Assert.Equal(7, store.GetInt("missing", 7));
        Assert.Equal("x", store.GetString("missing", "x"));
        store.SetString("k", "text");
        // The key exists but holds a string, so an int read returns the fallback 3 and neither
        // converts nor throws.
        Assert.Equal(3, store.GetInt("k", 3));
        Assert.True(store.HasKey("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
    }

    /// <summary>
    /// Several of these are valid JSON and break only the expected shape: a root that is no object,
    /// a value of the wrong type, a repeated key or section. A check of the syntax alone would let
    /// them through.
    /// </summary>
    public static TheoryData<string> DamagedContents => new()
    {
        "{ \"int\": { \"a\": 1 ",
        "not json at all",
        "[1, 2, 3]",
        "{ \"int\": { \"a\": \"one\" } }",
        "{ \"int\": { \"a\": 1, \"a\": 2 } }",
        "{ \"int\": {}, \"int\": {} }",
        "{ \"string\": { \"a\": [\"x\"] } }",
        "null",
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ADamagedDefaultFileReadsAsEmptyIsMovedAsideAndLoggedOnce(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);

        // The flag picks the forgiving path: content that cannot be read is moved aside and the
        // store starts empty. Without it the constructor throws a SettingsFileException.
        var store = new SettingsStore(FilePath, isDefaultFile: true);

        Assert.Empty(store.keys);
        Assert.Equal(content, File.ReadAllText(FilePath + ".bad"));
        Assert.False(File.Exists(FilePath));
        // Single fails on two matching warnings as well as on none, which is what proves "once".
        var warning = Assert.Single(LogLines.entries, e => e.Message.Contains("settings") && e.Level == LogLevel.Warning);
        Assert.Contains(FilePath + ".bad", warning.Message);

        // The path is free again after the move, so a save writes a new file that opens even
        // without the flag.
        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("fresh"));
    }

    [Fact]
    public void SettingAsideTheDefaultFileNeverOverwritesAnEarlierOne()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath + ".bad", "first");
        File.WriteAllText(FilePath + ".bad.1", "second");
        File.WriteAllText(FilePath, "third");

        // Opening alone causes the move. The names .bad and .bad.1 are taken, so the content goes
        // to the next free one, .bad.2.
        _ = new SettingsStore(FilePath, isDefaultFile: true);

        Assert.Equal("first", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("second", File.ReadAllText(FilePath + ".bad.1"));
        Assert.Equal("third", File.ReadAllText(FilePath + ".bad.2"));
        Assert.Contains(LogLines.entries, e => e.Level == LogLevel.Warning && e.Message.Contains(FilePath + ".bad.2"));
    }

    [Fact]
    public void AFileTheUserNamedThatIsNotSettingsIsRefusedAndLeftAsItWas()
    {
        Directory.CreateDirectory(_dir);
        var random = new byte[4096];
        // The fixed seed gives the same 4096 bytes on each run, so a failure can be repeated.
        new Random(17).NextBytes(random);
        var files = new (string Name, byte[] Bytes)[]
        {
            ("notes.txt", "shopping list: milk, eggs\n"u8.ToArray()),
            ("array.json", "[1, 2, 3]"u8.ToArray()),
            ("random.bin", random),
        };
        foreach (var (name, bytes) in files)
        {
            var file = Path.Combine(_dir, name);
            File.WriteAllBytes(file, bytes);
            // SetUnixFileMode is not supported on Windows. Elsewhere the file becomes read-only,
            // so the refusal has to work without write access to it.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            var e = Assert.Throws<SettingsFileException>(() => new SettingsStore(file));

            Assert.Equal(file, e.path);
            Assert.Contains("not a settings file", e.reason);
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }
        // The listing must hold the three names and nothing else, so a refusal leaves no .bad copy
        // or temporary file beside the user's own. Both sides are sorted because the listing order
        // is not guaranteed.
        Assert.Equal(files.Select(f => f.Name).Order(), Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public async Task APathThatIsNotARegularFileIsRefusedWithoutOpeningIt()
    {
        Directory.CreateDirectory(_dir);
        var directory = Directory.CreateDirectory(Path.Combine(_dir, "a-directory")).FullName;
        var fifo = Path.Combine(_dir, "a-fifo");
        // The FIFO is made with the Unix command, so this test needs a system that has mkfifo on
        // its path.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo)!)
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }

        foreach (var (path, reason) in new[] { (directory, "is a directory"), (fifo, "FIFO") })
        {
            // A FIFO opened for reading would wait for a writer forever: the refusal must come at once.
            var open = Task.Run(() => new SettingsStore(path));
            // If the constructor hangs, WaitAsync throws a TimeoutException after 30 s. That is
            // not the expected type, so the test fails instead of blocking the run.
            var e = await Assert.ThrowsAsync<SettingsFileException>(() => open.WaitAsync(TimeSpan.FromSeconds(30)));
            Assert.Contains(reason, e.reason);
        }
        Assert.True(Directory.Exists(directory));
        Assert.Empty(Directory.GetFileSystemEntries(directory));
        Assert.Equal(["a-directory", "a-fifo"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void ASettingsFileReachedThroughALinkIsSavedThroughIt()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        var link = Path.Combine(_dir, "link.json");
        File.CreateSymbolicLink(link, FilePath);

        var linked = new SettingsStore(link);
        linked.SetInt("a", 2);
        linked.Save();

        // Renaming a new file over the link's own path would turn the link into a plain file. A
        // target that is still set shows the link survived, and the read through FilePath shows
        // the value reached the real file.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Assert.Equal(2, new SettingsStore(FilePath).GetInt("a"));
    }

    [Fact]
    public void AnEmptyFileIsAnEmptyStore()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "empty.json");
        // Zero bytes are not valid JSON, yet the constructor must accept them without the
        // default-file flag: empty counts as no settings, not as damage.
        File.WriteAllText(file, "");
        Assert.Empty(new SettingsStore(file).keys);
    }

    [Fact]
    public void TemporaryFilesOfAnInterruptedSaveAreRemovedAtTheNextStart()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        var dir = Path.GetDirectoryName(FilePath)!;
        // A process id that no process has (above the kernel's limit), and one of a live process.
        var stale = Path.Combine(dir, $".settings.json.{int.MaxValue}.{Guid.NewGuid():N}.tmp");
        var live = Path.Combine(dir, $".settings.json.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        // Belongs to another settings name, so the cleanup must look at the start of the name and
        // not just at the .tmp ending.
        var unrelated = Path.Combine(dir, ".other.json.1.tmp");
        File.WriteAllText(stale, "{");
        File.WriteAllText(live, "{");
        File.WriteAllText(unrelated, "keep");

        // Opening triggers the cleanup, and the value read shows that the real file came through
        // it.
        Assert.Equal(1, new SettingsStore(FilePath).GetInt("a"));

        Assert.False(File.Exists(stale));
        // Our own process id: no save of ours is under way while the store opens.
        Assert.False(File.Exists(live));
        Assert.True(File.Exists(unrelated));
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWholeAndKeepsValuesInMemory()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.Save();
        var before = File.ReadAllText(FilePath);

        // A directory where the temporary file would go makes the write fail.
        var blocked = new SettingsStore(Path.Combine(FilePath, "nested.json"));
        // FilePath is a regular file here, so nothing can be created beneath it. The constructor
        // still has to return a store; only Save may fail.
        blocked.SetInt("b", 2);
        Assert.ThrowsAny<IOException>(blocked.Save);
        // Staying dirty marks the value as not yet written, so the failure is not mistaken for a
        // completed save.
        Assert.True(blocked.isDirty);
        Assert.Equal(2, blocked.GetInt("b"));
        Assert.Equal(before, File.ReadAllText(FilePath));
    }

    [Fact]
    public void SavesFromSeveralThreadsLeaveTheNewestValuesOnDisk()
    {
        var store = new SettingsStore(FilePath);
        const int rounds = 40;
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (var i = 1; i <= rounds; i++)
            {
                // Each thread owns one key and counts it from 1 to 40, so all six must end at 40.
                // If an older snapshot replaced a newer one on disk, some key would read lower.
                store.SetInt($"t{t}", i);
                store.Save();
            }
        })).ToArray();
        foreach (var thread in threads) thread.Start();
        // The time limit turns a deadlock between saves into a failed assertion.
        foreach (var thread in threads) Assert.True(thread.Join(TimeSpan.FromSeconds(30)));

        var reopened = new SettingsStore(FilePath);
        Assert.All(Enumerable.Range(0, 6), t => Assert.Equal(rounds, reopened.GetInt($"t{t}")));
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void PlayerPrefsUsesTheStoreItIsGivenAndLogsAFailedSave()
    {
        PlayerPrefs.store = new SettingsStore(FilePath);
        PlayerPrefs.SetString("Place", "Lab");
        PlayerPrefs.Save();
        Assert.Equal("Lab", new SettingsStore(FilePath).GetString("Place"));

        // An empty file stands where a folder is needed, so the save below cannot succeed.
        // PlayerPrefs.Save must log the error and return, whereas SettingsStore.Save throws. _dir
        // already exists because the first save created it.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        PlayerPrefs.store = new SettingsStore(Path.Combine(_dir, "file", "settings.json"));
        PlayerPrefs.SetInt("x", 1);
        PlayerPrefs.Save();
        Assert.True(LogLines.Contains(LogLevel.Error, "could not save"));
    }
}
