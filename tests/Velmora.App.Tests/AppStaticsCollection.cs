namespace Velmora.App.Tests;

/// <summary>
/// The app's tests share per-process state (the world, the settings instance, the client
/// facade's statics, the headset runtime), so they run in this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppStaticsCollection
{
    public const string Name = "Velmora app statics";
}
