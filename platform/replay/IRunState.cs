namespace Tarvolt.Platform;

/// <summary>
/// The game's side of record and replay: the class-wide values a scene load carries into the next
/// scene (a continued run's score, say), which a log that starts at a load must bring with it, and
/// the digest of the state. Content hands the host one when it registers the scenes.
/// </summary>
public interface IRunState
{
    /// <summary>Adds each carried value (an int, a float or a string) under its name.</summary>
    void Carry(List<KeyValuePair<string, object>> into);

    /// <summary>Puts carried values back, as a log's start found them.</summary>
    void Restore(IReadOnlyList<KeyValuePair<string, object>> values);

    /// <summary>The game's part of the digest (<see cref="StateDigest.loads"/> is the host's).</summary>
    StateDigest Digest(GameHost host);

    /// <summary>The game's keeper of runs (the log it keeps of its best one, say) as a log's start holds it; null when there is none.</summary>
    KeeperState? Keeper(GameHost host) => null;

    /// <summary>A log's start puts the keeper back (null: none): in a host that plays a log the game decides as the recorded one did, and keeps nothing.</summary>
    void RestoreKeeper(GameHost host, KeeperState? keeper) { }
}

/// <summary>What a run log's start holds of a keeper of runs: whether a kept run can be watched, whether watching is offered at all, the kept run's score (-1: none).</summary>
public readonly record struct KeeperState(bool available, bool watchable, int score);
