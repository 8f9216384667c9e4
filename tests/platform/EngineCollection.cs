namespace Tarvolt.Tests;

/// <summary>
/// Tests that run alone because they share a resource of the whole process: the one that reads the
/// process's memory, and the store's fault tests and the start against a held save, whose writers
/// give up a lock after a tenth of a second of wall-clock time and must not wait behind a machine busy
/// with other tests. Every host
/// holds its own class-wide values, so all other tests run in parallel.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
