/*
 * Keeps ints, floats and strings in one in-memory dictionary, compared by ordinal key, with each
 * entry tagged by its kind. A setter replaces the whole entry, so the last write decides the type,
 * and a getter answers only when the tag matches. UpdateInt goes through GetInt and SetInt, and
 * Snapshot returns a sorted copy. No lock is taken, so threads sharing a store must take turns.
 */
namespace Tarvolt.Platform;

/// <summary>A store that lives only as long as the process: for tests, and for a game whose save cannot be used.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    // Held unboxed: a coin pickup writes the balance, and a boxed int per write would be garbage per coin.
    private readonly record struct Value(int integer, float real, string? text, byte kind);

    /// <summary>
    /// The kind tells which field of a Value counts; the others hold filler.
    /// </summary>
    private const byte IntKind = 0, FloatKind = 1, StringKind = 2;

    private readonly Dictionary<string, Value> _values;

    public MemoryStore() => _values = new(StringComparer.Ordinal);

    /// <summary>Starts from values read elsewhere (ints, floats and strings; anything else is left out).</summary>
    public MemoryStore(IEnumerable<KeyValuePair<string, object>> values) : this()
    {
        foreach (var (key, v) in values)
        {
            // A null or a long matches no case and is skipped; a repeated key keeps its last
            // supported value.
            switch (v)
            {
                case int i: _values[key] = new Value(i, 0f, null, IntKind); break;
                case float f: _values[key] = new Value(0, f, null, FloatKind); break;
                case string s: _values[key] = new Value(0, 0f, s, StringKind); break;
            }
        }
    }

    public SaveNotices notices { get; } = new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Nothing is converted: after SetFloat("x", 2f), GetInt("x", 5) returns 5 although HasKey("x")
    /// is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.kind == IntKind ? v.integer : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.kind == FloatKind ? v.real : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.kind == StringKind ? v.text! : defaultValue;

    public void SetInt(string key, int value) => _values[Checked(key)] = new Value(value, 0f, null, IntKind);

    public void SetFloat(string key, float value) => _values[Checked(key)] = new Value(0, value, null, FloatKind);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[Checked(key)] = new Value(0, 0f, value, StringKind);
    }

    public void DeleteKey(string key) => _values.Remove(key);

    public int UpdateInt(string key, Func<int, int> change, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(change);
        // Passing the delegate as the argument lets the lambda stay static, with no closure
        // allocated per call.
        return UpdateInt(key, change, static (value, f) => f(value), defaultValue);
    }

    public int UpdateInt<TArg>(string key, TArg arg, Func<int, TArg, int> change, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(change);
        // If change throws, nothing has been stored yet.
        int next = change(GetInt(key, defaultValue), arg);
        SetInt(key, next);
        return next;
    }

    public List<KeyValuePair<string, object>> Snapshot()
    {
        var all = new List<KeyValuePair<string, object>>(_values.Count);
        foreach (var (key, v) in _values)
            all.Add(new(key, v.kind switch { IntKind => v.integer, FloatKind => v.real, _ => (object)v.text! }));
        // Dictionary order is not guaranteed; sorting makes equal contents list alike.
        all.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    /// <summary>
    /// Values stay readable afterwards, whereas SqliteStore throws once disposed.
    /// </summary>
    public void Dispose() { }

    private static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
