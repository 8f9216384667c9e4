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
}
