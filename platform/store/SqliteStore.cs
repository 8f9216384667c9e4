using Microsoft.Data.Sqlite;

namespace Tarvolt.Platform;

/// <summary>
/// The player's store on disk: one SQLite file, one row per key holding its type and value.
/// Every set is its own autocommitted statement: a crashed game loses nothing it had set, and with
/// synchronous=NORMAL a power cut can lose only the last few writes, never tear the file.
/// </summary>
public sealed partial class SqliteStore : IKeyValueStore
{
    private const long IntType = 0, FloatType = 1, StringType = 2;

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get, _has, _set, _delete;
    private readonly SqliteParameter _getKey, _getType, _hasKey, _setKey, _setType, _setValue, _deleteKey;
    private bool _disposed;

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    private SqliteStore(string filePath)
    {
        FilePath = filePath;
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open after Dispose, and a damaged file must be
            // closed before it can be moved aside.
            Pooling = false,
        }.ToString());
        var built = new List<SqliteCommand>();
        try
        {
            _connection.Open();
            Scalar("PRAGMA journal_mode=WAL");
            Scalar("PRAGMA synchronous=NORMAL");
            Scalar("CREATE TABLE IF NOT EXISTS kv (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID");

            _get = Prepare(built, "SELECT value FROM kv WHERE key = $key AND type = $type", "$key", "$type");
            _has = Prepare(built, "SELECT 1 FROM kv WHERE key = $key", "$key");
            _set = Prepare(built,
                "INSERT INTO kv (key, type, value) VALUES ($key, $type, $value) " +
                "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value",
                "$key", "$type", "$value");
            _delete = Prepare(built, "DELETE FROM kv WHERE key = $key", "$key");
            (_getKey, _getType) = (_get.Parameters[0], _get.Parameters[1]);
            _hasKey = _has.Parameters[0];
            (_setKey, _setType, _setValue) = (_set.Parameters[0], _set.Parameters[1], _set.Parameters[2]);
            _deleteKey = _delete.Parameters[0];
        }
        catch
        {
            foreach (var c in built)
                c.Dispose();
            _connection.Dispose();
            throw;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _hasKey.Value = key;
            return Run(_has, static c => c.ExecuteScalar()) is not null;
        }
    }

    public int GetInt(string key, int defaultValue = 0) =>
        Get(key, IntType) is long v && v >= int.MinValue && v <= int.MaxValue ? (int)v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => Get(key, FloatType) switch
    {
        double d => (float)d,
        // SQLite stores NaN as NULL, and nothing else writes NULL.
        DBNull => float.NaN,
        _ => defaultValue,
    };

    public string GetString(string key, string defaultValue = "") =>
        Get(key, StringType) is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, IntType, (long)value);

    public void SetFloat(string key, float value) => Set(key, FloatType, float.IsNaN(value) ? DBNull.Value : (double)value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StringType, value);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _deleteKey.Value = key;
            Run(_delete, static c => c.ExecuteNonQuery());
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _get.Dispose();
            _has.Dispose();
            _set.Dispose();
            _delete.Dispose();
            // The last connection to close checkpoints the WAL back into the file and removes it.
            _connection.Dispose();
        }
    }

    private object? Get(string key, long type)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _getKey.Value = key;
            _getType.Value = type;
            return Run(_get, static c => c.ExecuteScalar());
        }
    }

    private void Set(string key, long type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _setKey.Value = key;
            _setType.Value = type;
            _setValue.Value = value;
            Run(_set, static c => c.ExecuteNonQuery());
        }
    }

    private T Run<T>(SqliteCommand command, Func<SqliteCommand, T> action)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        try
        {
            return action(command);
        }
        catch (SqliteException e)
        {
            throw new StoreException($"Store {FilePath}: {OneLine(e.Message)}", e);
        }
    }

    private object? Scalar(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private SqliteCommand Prepare(List<SqliteCommand> built, string sql, params ReadOnlySpan<string> parameters)
    {
        var command = _connection.CreateCommand();
        built.Add(command);
        command.CommandText = sql;
        foreach (string name in parameters)
            command.Parameters.Add(new SqliteParameter(name, DBNull.Value));
        command.Prepare();
        return command;
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
