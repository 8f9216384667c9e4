namespace Tarvolt.Platform;

/// <summary>A store that lives only as long as the process: for tests, and for a game whose save cannot be used.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    private readonly Dictionary<string, object> _values;

    public MemoryStore() => _values = new(StringComparer.Ordinal);

    /// <summary>Starts from values read elsewhere (ints, floats and strings).</summary>
    public MemoryStore(IEnumerable<KeyValuePair<string, object>> values) => _values = new(values, StringComparer.Ordinal);

    public SaveNotices notices { get; } = new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => _values[Checked(key)] = value;

    public void SetFloat(string key, float value) => _values[Checked(key)] = value;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[Checked(key)] = value;
    }

    public void DeleteKey(string key) => _values.Remove(key);

    public int UpdateInt(string key, Func<int, int> change, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(change);
        int next = change(GetInt(key, defaultValue));
        SetInt(key, next);
        return next;
    }

    public List<KeyValuePair<string, object>> Snapshot()
    {
        var all = _values.ToList();
        all.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    public void Dispose() { }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
