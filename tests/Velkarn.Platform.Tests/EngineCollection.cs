namespace Velkarn.Platform.Tests;

/// <summary>The engine is static: every test that runs it is in this one collection.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
