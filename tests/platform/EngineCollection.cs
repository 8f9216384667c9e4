namespace Tarvolt.Tests;

/// <summary>
/// Tests that run alone: those that drive the game's class-wide fields (the controller's instance,
/// the cars' shared references, GameData's values), which every host resets; the one that reads the
/// whole process's memory; and the store's fault tests, whose writers give up a lock after a tenth
/// of a second and must not wait behind a machine busy with other tests. The other engine tests
/// reach their own host only and run in parallel.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
