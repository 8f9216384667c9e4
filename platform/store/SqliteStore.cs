using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tarvolt.Platform;

/// <summary>
/// The player's store on disk: one SQLite file, one row per key holding its type and value.
/// Every set is committed at once in its own transaction: a crashed game loses nothing it had set,
/// and with synchronous=NORMAL a power cut can lose only the last few writes, never tear the file.
/// A write the file refuses (read-only, full disk, held by another program) never reaches the game:
/// the value is kept in memory, read back from there, and written again later; the player is told once.
/// </summary>
public sealed partial class SqliteStore : IKeyValueStore
{
    private const long IntType = 0, FloatType = 1, StringType = 2;

    /// <summary>How long one write waits for another program's lock; a frame stalls at most this long.</summary>
    internal const int BusyMilliseconds = 100;

    /// <summary>After a refused write, the file is left alone this long, so a held lock costs one short wait per period, not one per frame.</summary>
    internal static readonly TimeSpan RetryPeriod = TimeSpan.FromSeconds(2);

    private readonly Lock _gate = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _get, _has, _set, _delete;
    private readonly SqliteParameter _getKey, _getType, _hasKey, _setKey, _setType, _setValue, _deleteKey;
    // Values the file has not taken yet, newest last; null marks a deleted key.
    private readonly Dictionary<string, (long type, object value)?> _pending = new(StringComparer.Ordinal);
    private long _retryAt;
    private bool _toldUnsaved;
    private bool _disposed;

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    public SaveNotices notices { get; } = new();

    /// <summary>Changes made since the file last refused a write, not on disk yet.</summary>
    public int unsavedCount
    {
        get { lock (_gate) return _pending.Count; }
    }

    /// <summary>Why the last write was refused; null when every change so far is on disk.</summary>
    public string? lastFailure { get; private set; }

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
            // The library retries a busy statement itself until this runs out (30 s by default);
            // writes take the lock below without it, and reads in WAL mode are not blocked.
            DefaultTimeout = 1,
        }.ToString());
        var built = new List<SqliteCommand>();
        try
        {
            _connection.Open();
            Scalar($"PRAGMA busy_timeout={BusyMilliseconds}");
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
            if (_pending.TryGetValue(key, out var p))
                return p is not null;
            _hasKey.Value = key;
            return Read(_has) is not null;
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
            ObjectDisposedException.ThrowIf(_disposed, this);
            _pending.Remove(key);
            _pending[key] = null;
            if (Begin(wait: false))
                Commit();
        }
    }

    public int UpdateInt(string key, Func<int, int> change, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Read inside the write transaction, so the value cannot change before it is written back.
            bool inTransaction = Begin(wait: false);
            int current = GetInt(key, defaultValue);
            int next = change(current);
            if (next != current || !HasKey(key))
                Stage(key, IntType, (long)next);
            if (inTransaction)
                Commit();
            return next;
        }
    }

    /// <summary>
    /// Tries once more to write what the file refused, waiting up to <paramref name="wait"/> for a lock.
    /// True when every change is on disk.
    /// </summary>
    public bool Flush(TimeSpan wait)
    {
        lock (_gate)
        {
            if (_disposed || _pending.Count == 0)
                return _pending.Count == 0;
            raw.sqlite3_busy_timeout(_connection.Handle, (int)Math.Clamp(wait.TotalMilliseconds, 0, int.MaxValue));
            try
            {
                _retryAt = 0;
                if (Begin(wait: true))
                    Commit();
            }
            finally
            {
                raw.sqlite3_busy_timeout(_connection.Handle, BusyMilliseconds);
            }
            return _pending.Count == 0;
        }
    }

    public void Dispose()
    {
        Flush(TimeSpan.FromSeconds(1));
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

    /// <summary>Runs a statement on the store's own connection; lets a test make the file behave as a full disk would.</summary>
    internal object? ExecuteForTest(string sql)
    {
        lock (_gate)
            return Scalar(sql);
    }

    /// <summary>Writes once into the file at open, so a file that only looks usable is found out now.</summary>
    private void ProveWritable()
    {
        lock (_gate)
        {
            if (!Begin(wait: true))
                return;
            try
            {
                Scalar("CREATE TABLE IF NOT EXISTS opened (id INTEGER PRIMARY KEY, at TEXT NOT NULL)");
                Scalar("INSERT OR REPLACE INTO opened (id, at) VALUES (1, datetime('now'))");
            }
            catch (SqliteException e)
            {
                Rollback();
                Refused(e.SqliteErrorCode, e.Message);
                return;
            }
            Commit();
        }
    }

    private object? Get(string key, long type)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_pending.TryGetValue(key, out var p))
                return p is { } v && v.type == type ? v.value : null;
            _getKey.Value = key;
            _getType.Value = type;
            return Read(_get);
        }
    }

    private void Set(string key, long type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Stage(key, type, value);
            if (Begin(wait: false))
                Commit();
        }
    }

    private void Stage(string key, long type, object value)
    {
        // Removed first so the pending order stays the order of the last writes.
        _pending.Remove(key);
        _pending[key] = (type, value);
    }

    // A read that fails (the file went away, an I/O error) answers as an absent key would.
    private object? Read(SqliteCommand command)
    {
        try
        {
            return command.ExecuteScalar();
        }
        catch (SqliteException e)
        {
            Refused(e.SqliteErrorCode, e.Message);
            return null;
        }
    }

    /// <summary>Takes the write lock, waiting at most the busy timeout; false leaves the changes pending.</summary>
    private bool Begin(bool wait)
    {
        if (!wait && _retryAt != 0 && Stopwatch.GetTimestamp() < _retryAt)
            return false;
        // Not through the library's own command: it would retry a busy lock for a whole second or more.
        int rc = raw.sqlite3_exec(_connection.Handle, "BEGIN IMMEDIATE");
        if (rc == raw.SQLITE_OK)
            return true;
        Refused(rc, raw.sqlite3_errmsg(_connection.Handle).utf8_to_string());
        return false;
    }

    /// <summary>Writes every pending change and commits; on failure everything stays pending.</summary>
    private void Commit()
    {
        try
        {
            foreach (var (key, change) in _pending)
            {
                if (change is { } c)
                {
                    _setKey.Value = key;
                    _setType.Value = c.type;
                    _setValue.Value = c.value;
                    _set.ExecuteNonQuery();
                }
                else
                {
                    _deleteKey.Value = key;
                    _delete.ExecuteNonQuery();
                }
            }
        }
        catch (SqliteException e)
        {
            Rollback();
            Refused(e.SqliteErrorCode, e.Message);
            return;
        }
        int rc = raw.sqlite3_exec(_connection.Handle, "COMMIT");
        if (rc != raw.SQLITE_OK)
        {
            string message = raw.sqlite3_errmsg(_connection.Handle).utf8_to_string();
            Rollback();
            Refused(rc, message);
            return;
        }
        _pending.Clear();
        _retryAt = 0;
        lastFailure = null;
    }

    private void Rollback()
    {
        if (raw.sqlite3_get_autocommit(_connection.Handle) == 0)
            raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
    }

    private void Refused(int code, string reason)
    {
        lastFailure = OneLine(reason);
        _retryAt = Stopwatch.GetTimestamp() + (long)(RetryPeriod.TotalSeconds * Stopwatch.Frequency);
        if (_toldUnsaved)
            return;
        _toldUnsaved = true;
        notices.Add($"Progress will not be saved: {Plainly(code)} ({FilePath}). The game goes on and keeps trying to save.");
    }

    /// <summary>What a refused write means, in the player's words.</summary>
    internal static string Plainly(int code) => (code & 0xFF) switch
    {
        raw.SQLITE_READONLY or raw.SQLITE_PERM => "the save file is read-only",
        raw.SQLITE_FULL => "the disk is full",
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another program has the save file locked",
        raw.SQLITE_CANTOPEN => "the save file cannot be opened",
        raw.SQLITE_IOERR => "the disk reported an error",
        _ => "the save file refused a write",
    };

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
