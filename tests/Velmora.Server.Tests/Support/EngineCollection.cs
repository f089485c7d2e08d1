namespace Velmora.Server.Tests.Support;

/// <summary>Tests that use the process-wide engine or world run one after another, apart from the rest.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public class EngineCollection { }
