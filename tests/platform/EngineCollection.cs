namespace Tarvolt.Tests;

/// <summary>
/// Tests that run alone: those that drive the game's class-wide fields (the controller's instance,
/// the cars' shared references, GameData's values), which every host resets, and those that read
/// the whole process (its memory). Engine tests reach their own host only and run in parallel.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
