namespace Velmora.Client.Tests.Fakes;

/// <summary>
/// Tests that touch per-process state (the facade's statics, the world, the native library
/// registry and the fake engine) run in this one collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VMRClientCollection
{
    public const string Name = "Velmora client statics";
}
