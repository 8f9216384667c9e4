namespace Tarvolt.Platform;

/// <summary>Integer, float and string values under text keys. Writes are committed at once.</summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    void DeleteKey(string key);

    /// <summary>
    /// Reads an integer, changes it and writes it back as one transaction, so that no other writer's
    /// change can land in between and be lost. Returns the value now stored.
    /// </summary>
    int UpdateInt(string key, Func<int, int> change, int defaultValue = 0);

    /// <summary>
    /// <see cref="UpdateInt(string, Func{int, int}, int)"/> with the change's argument passed beside it,
    /// so a change that needs one (a coin pickup's amount) can be a static lambda and a write allocates nothing.
    /// </summary>
    int UpdateInt<TArg>(string key, TArg arg, Func<int, TArg, int> change, int defaultValue = 0);

    /// <summary>Every key with its value (an int, a float or a string) in ordinal key order: what a run log carries.</summary>
    List<KeyValuePair<string, object>> Snapshot();

    /// <summary>What the player should be told about the save.</summary>
    SaveNotices notices { get; }

    /// <summary>The host calls it once a frame: a store that keeps writes the file refused tries them again when its rest is over.</summary>
    void RetryIfDue() { }
}
