namespace Tarvolt.Tests;

/// <summary>Tests that make a host share the engine's class-wide facades, so they never run in parallel.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
