using Velmora.Game;
using Velmora.SettingsSaveChild;

// Saves one generation of settings after another to the file named by the first argument,
// continuing from the generation already there, and prints each generation once its save has
// returned. Each generation's payload is large and derived from its number, so that a killed
// save is long enough to be hit part way and a mixed file would show.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Velmora.SettingsSaveChild SETTINGS_FILE");
    return 2;
}
Log.consoleEnabled = false;
var store = new SettingsStore(args[0]);
for (int generation = store.GetInt("generation") + 1; ; generation++)
{
    store.SetInt("generation", generation);
    store.SetString("payload", SavedGeneration.Payload(generation));
    store.SetFloat("half", generation / 2f);
    store.Save();
    Console.WriteLine(generation);
}

