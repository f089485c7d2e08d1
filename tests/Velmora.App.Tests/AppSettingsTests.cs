/*
 * Checks that AppSettings reads its defaults, writes each change through to disk and validates
 * what it holds. Each test has its own temporary directory; Restart puts a new SettingsStore on
 * the same file and drops the settings instance, so values read afterwards can come from nowhere
 * but the disk. Tests that don't call Restart write PlayerPrefs or use the settings directly after
 * the constructor's reset. Dispose drops the instance again before deleting the directory.
 */
using System.Numerics;
using Velmora.Game;
using Velmora.Game.Frames;

namespace Velmora.App.Tests;

[Collection(AppStaticsCollection.Name)]
public sealed class AppSettingsTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("velmora-settings-").FullName;

    public AppSettingsTests()
    {
        World.Reset(new ManualClock());
        AppSettings.ResetForTests();
    }

    public void Dispose()
    {
        AppSettings.ResetForTests();
        Directory.Delete(_directory, recursive: true);
    }

    private string FilePath => Path.Combine(_directory, "settings.json");

    /// <summary>A new store on the file and a new settings instance over it, as at the next run.</summary>
    private AppSettings Restart()
    {
        // The store is replaced before the instance is reset, so the next AppSettings.instance
        // reads from the new store.
        PlayerPrefs.store = new SettingsStore(FilePath);
        AppSettings.ResetForTests();
        return AppSettings.instance;
    }

    [Fact]
    public void AFreshStoreReadsTheDefaults()
    {
        // The directory is new and holds no settings file yet, so a missing file must read as
        // defaults.
        var settings = Restart();

        Assert.Equal(AppSettings.Platform.Velmora, settings.platform);
        Assert.Equal("", settings.address);
        Assert.Equal("", settings.userid);
        Assert.Equal("", settings.place);
        Assert.Equal(10000, settings.bitrateKbps);
        Assert.False(settings.autoPlay);
        Assert.False(settings.worldLock);
        Assert.Equal((Matrix4x4.Identity, 1.0f), settings.anchorMatrix);
        Assert.False(settings.isAddressValid);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(7, true)]
    [InlineData(0, false)]
    [InlineData(-1, false)]
    public void BooleansReadAsGreaterThanZero(int stored, bool expected)
    {
        // Raw integers are written under the keys to reach values the setters need not produce,
        // such as 7 and -1.
        PlayerPrefs.SetInt(AppSettings.KeyAutoPlay, stored);
        PlayerPrefs.SetInt(AppSettings.KeyWorldLock, stored);

        Assert.Equal(expected, AppSettings.instance.autoPlay);
        Assert.Equal(expected, AppSettings.instance.worldLock);
    }

    [Fact]
    public void EveryChangeIsOnDiskAtOnceAndSurvivesARestart()
    {
        var settings = Restart();
        settings.SetPlatform(AppSettings.Platform.Enterprise);
        settings.SetAddress("10.0.0.5:9090");
        settings.SetUserID("user7");
        settings.SetPlace("hall-2");
        settings.SetBitrate(25000);
        settings.SetAutoPlay(true);
        settings.SetWorldLock(true);
        // Nothing waits in memory: each setter saved the store.
        Assert.False(PlayerPrefs.store.isDirty);
        Assert.Equal(1, PlayerPrefs.GetInt(AppSettings.KeyAutoPlay));

        // The store above is abandoned without an explicit save, so a setter that merely changed
        // memory would lose its value here.
        var again = Restart();

        Assert.Equal(AppSettings.Platform.Enterprise, again.platform);
        Assert.Equal("10.0.0.5:9090", again.address);
        Assert.Equal("user7", again.userid);
        Assert.Equal("hall-2", again.place);
        Assert.Equal(25000, again.bitrateKbps);
        Assert.True(again.autoPlay);
        Assert.True(again.worldLock);
        Assert.True(again.isAddressValid);
    }

    [Fact]
    public void TheAnchorMatrixIsSeventeenSubKeysOfTheBaseKey()
    {
        var settings = Restart();
        var matrix = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(1, 0, 2);

        settings.SetAnchorMatrix(matrix, 2.5f);

        Assert.False(PlayerPrefs.store.isDirty);
        var keys = PlayerPrefs.store.keys.Where(k => k.StartsWith(AppSettings.KeyAnchorMatrix, StringComparison.Ordinal)).ToArray();
        // Sixteen matrix elements plus ".fwd" make seventeen; the base key itself must hold
        // nothing.
        Assert.Equal(17, keys.Length);
        Assert.DoesNotContain(AppSettings.KeyAnchorMatrix, keys);
        // Key names put the translation in the last column: ".m03" is X and ".m23" is Z. Matrix4x4
        // keeps the same numbers in its fourth row, as M41 and M43, so reading and writing must
        // both swap rows and columns.
        Assert.Equal(1f, PlayerPrefs.GetFloat(AppSettings.KeyAnchorMatrix + ".m03"));
        Assert.Equal(2f, PlayerPrefs.GetFloat(AppSettings.KeyAnchorMatrix + ".m23"));
        Assert.Equal(2.5f, PlayerPrefs.GetFloat(AppSettings.KeyAnchorMatrix + ".fwd"));

        // The comparison is exact, so the floats must survive the file without rounding.
        Assert.Equal((matrix, 2.5f), Restart().anchorMatrix);
    }

    [Fact]
    public void EachAnchorSubKeyFallsBackOnItsOwn()
    {
        // With a single sub-key present, the other fifteen elements come from identity and the
        // forward value from its default 1.0. A partly written anchor thus still reads as a usable
        // matrix.
        PlayerPrefs.SetFloat(AppSettings.KeyAnchorMatrix + ".m03", 3f);

        var (matrix, forward) = AppSettings.instance.anchorMatrix;

        Assert.Equal(Matrix4x4.CreateTranslation(3, 0, 0), matrix);
        Assert.Equal(1.0f, forward);
    }

    /// <summary>
    /// A missing port, an empty host and a second colon are all refused. "host:port" has two
    /// non-empty parts and still fails, so splitting at the colon is not enough.
    /// </summary>
    [Theory]
    [InlineData("192.168.0.7:9090", true)]
    [InlineData("192.168.0.7", false)]
    [InlineData(":9090", false)]
    [InlineData("host:port", false)]
    [InlineData("a:1:2", false)]
    public void TheAddressIsValidWhenItIsHostAndPort(string address, bool valid)
    {
        AppSettings.instance.SetAddress(address);

        Assert.Equal(valid, AppSettings.instance.isAddressValid);
    }

    [Fact]
    public void ToVMRPlatformMapsBothValuesAndRefusesAnyOther()
    {
        Assert.Equal(Velmora.Client.VMRPlatform.Velmora, AppSettings.Platform.Velmora.ToVMRPlatform());
        Assert.Equal(Velmora.Client.VMRPlatform.Enterprise, AppSettings.Platform.Enterprise.ToVMRPlatform());

        // The cast makes a value the enum doesn't define. Assert.Throws wants exactly
        // ArgumentException, not a subclass, and the message match leaves no room for the
        // parameter name that .NET appends when one is given.
        var error = Assert.Throws<ArgumentException>(() => ((AppSettings.Platform)2).ToVMRPlatform());
        Assert.Equal("invalid platform value: 2", error.Message);
    }
}
