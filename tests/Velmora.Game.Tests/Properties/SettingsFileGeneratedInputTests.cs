using System.Text;
using Velmora.Game;
using Velmora.GeneratedInput;

namespace Velmora.Game.Tests.Properties;

/// <summary>
/// The settings file under hostile content: any file either loads (and then saves and loads
/// back to the same values) or is refused: a file the user named with a SettingsFileException
/// and left as it was, the default file moved aside as "name.bad" with one warning and the
/// store empty. Any values set, saved and loaded again come back the same.
/// </summary>
public sealed class SettingsFileGeneratedInputTests : EngineFixture
{
    private readonly string _dir = Directory.CreateTempSubdirectory("velmora-settings-gen-").FullName;

    private string FilePath => Path.Combine(_dir, "settings.json");

    // Each input gets a log capture of its own: one for the whole run would grow with it.
    public SettingsFileGeneratedInputTests() => LogLines.Dispose();

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private static readonly string[] Samples =
    [
        "{\n  \"int\": {\n    \"PlayMode\": 2,\n    \"Port\": 8554\n  },\n  \"float\": {\n    \"Bitrate\": 12.5,\n    \"Far\": \"Infinity\",\n    \"Odd\": \"NaN\"\n  },\n  \"string\": {\n    \"Address\": \"192.168.0.7:8554\",\n    \"UserID\": \"\\\"q\\\" \\ud55c\\uad6d\"\n  }\n}",
        "{\"int\":{},\"float\":{},\"string\":{}}",
        "{}",
    ];

    [Fact]
    public void AnyFileLoadsWholeOrIsMovedAsideOrRefusedUntouched() =>
        ParserCheck.Run("settings-file",
            InputGen.Any(InputGen.Bytes(48), InputGen.MutatedText(Samples, 6), InputGen.MutatedText(Samples, 1)),
            cases: 1500, input =>
            {
                // A file the user named: it loads, or it is refused and left as it was.
                File.WriteAllBytes(FilePath, input);
                SettingsStore named;
                try
                {
                    named = new SettingsStore(FilePath);
                }
                catch (SettingsFileException)
                {
                    Assert.Equal(input, File.ReadAllBytes(FilePath));
                    named = null!;
                }

                // The default file: it loads, or it is moved aside with one warning and the store starts empty.
                using var logged = Log.Capture();
                var store = new SettingsStore(FilePath, isDefaultFile: true);
                var warnings = logged.entries.Count(e => e.Level == LogLevel.Warning);
                Assert.Equal(named is null, File.Exists(FilePath + ".bad"));
                if (named is null)
                {
                    Assert.Empty(store.keys);
                    Assert.Equal(1, warnings);
                    Assert.False(File.Exists(FilePath));
                    Assert.Equal(input, File.ReadAllBytes(FilePath + ".bad"));
                    File.Delete(FilePath + ".bad");
                    return;
                }
                Assert.Equal(0, warnings);
                Assert.Equal(named.keys.Order(StringComparer.Ordinal), store.keys.Order(StringComparer.Ordinal));
                AssertSavesAndLoadsBack(store);
            },
            allocationLimit: n => 1024 * 1024 + 256L * n);

    [Fact]
    public void AnyValuesSetComeBackTheSameAfterASave() =>
        ParserCheck.Run("settings-values", InputGen.Bytes(200), cases: 400, input =>
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
            var store = new SettingsStore(FilePath);
            SetValuesFrom(store, input);
            AssertSavesAndLoadsBack(store);
        }, allocationLimit: n => 1024 * 1024 + 256L * n);

    private void AssertSavesAndLoadsBack(SettingsStore store)
    {
        store.Save();
        // A file the store saved is never refused.
        var again = new SettingsStore(FilePath);
        Assert.Equal(store.keys.Order(StringComparer.Ordinal), again.keys.Order(StringComparer.Ordinal));
        foreach (var key in store.keys)
        {
            Assert.Equal(store.GetInt(key, -7), again.GetInt(key, -7));
            Assert.Equal(store.GetFloat(key, -7), again.GetFloat(key, -7)); // NaN equals NaN here
            Assert.Equal(store.GetString(key, "\0default"), again.GetString(key, "\0default"));
        }
    }

    // The bytes as a list of settings: a type byte, a key and a value of that type. Keys and
    // strings are any UTF-16 text (control characters, surrogate pairs); a lone surrogate
    // cannot be written as UTF-8 and would be stored as U+FFFD, so it is made one here.
    private static void SetValuesFrom(SettingsStore store, byte[] input)
    {
        int at = 0;
        string Text()
        {
            int length = at < input.Length ? input[at++] % 12 : 0;
            var sb = new StringBuilder();
            for (int i = 0; i < length && at + 1 < input.Length; i++, at += 2) sb.Append((char)(input[at] | input[at + 1] << 8));
            return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(sb.ToString()));
        }
        while (at < input.Length)
        {
            int type = input[at++] % 3;
            var key = Text();
            int number = at + 4 <= input.Length ? BitConverter.ToInt32(input, at) : at;
            at += 4;
            switch (type)
            {
                case 0: store.SetInt(key, number); break;
                case 1: store.SetFloat(key, BitConverter.Int32BitsToSingle(number)); break;
                default: at -= 4; store.SetString(key, Text()); break;
            }
        }
    }
}
