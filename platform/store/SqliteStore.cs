using System.Diagnostics;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tarvolt.Platform;

/// <summary>
/// The player's store on disk: one SQLite file, one row per key holding its type and value.
/// Every set is committed at once in its own transaction: a crashed game loses nothing it had set,
/// and with synchronous=NORMAL a power cut can lose only the last few writes, never tear the file.
/// A write the file refuses (read-only, full disk, held by another program) never reaches the game:
/// the value is kept in memory, read back from there, and written again every
/// <see cref="RetryPeriod"/> (the host calls <see cref="RetryIfDue"/> each frame); the player is told once.
/// A file another program will not even let us read is played on from the values it held last.
/// </summary>
public sealed partial class SqliteStore : IKeyValueStore
{
    private const long IntType = 0, FloatType = 1, StringType = 2;
    // A row of a kind the game never writes (another program's): there, but read as its default.
    private const long OtherType = -1;

    /// <summary>How long one statement waits for another program's lock; a frame stalls at most this long.</summary>
    internal const int BusyMilliseconds = 100;

    /// <summary>After the file refused something, it is left alone this long, so a held lock costs one short wait per period, not one per frame.</summary>
    internal static readonly TimeSpan RetryPeriod = TimeSpan.FromSeconds(2);

    /// <summary>One stored value; <see cref="real"/> is NaN for a float stored as NULL.</summary>
    private readonly record struct Cell(long type, long integer, double real, string? text);

    private readonly Lock _gate = new();
    // Null while the file cannot be opened (held by another program since the start).
    private SqliteConnection? _connection;
    private sqlite3_stmt? _get, _set, _delete;
    // Every key as the file held it when last read or written: what reads answer while the file refuses them.
    private Dictionary<string, Cell> _known;
    // Values the file has not taken yet, newest last; null marks a deleted key.
    private readonly Dictionary<string, Cell?> _pending = new(StringComparer.Ordinal);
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

    private SqliteStore(string filePath, Dictionary<string, Cell>? known = null)
    {
        FilePath = filePath;
        _known = known ?? new(StringComparer.Ordinal);
    }

    private static string ConnectionString(string file) => new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = SqliteOpenMode.ReadWriteCreate,
        // A pooled connection would keep the file open after Dispose, and a damaged file must be
        // closed before it can be moved aside.
        Pooling = false,
        // The library retries a busy statement itself until this runs out (30 s by default); only
        // the test hook and the proof of writing at open go through it, inside our own transaction.
        DefaultTimeout = 1,
    }.ToString();

    /// <summary>
    /// Opens the file for reading and writing and reads every value, each statement waiting at most
    /// <paramref name="busyMilliseconds"/> for a lock. On failure nothing is kept open and the code and
    /// message say why.
    /// </summary>
    private (int code, string message) Connect(int busyMilliseconds)
    {
        var connection = new SqliteConnection(ConnectionString(FilePath));
        sqlite3_stmt? get = null, set = null, delete = null;
        int rc;
        string message = "";
        try
        {
            connection.Open();
            var db = connection.Handle!;
            raw.sqlite3_busy_timeout(db, busyMilliseconds);
            rc = raw.sqlite3_exec(db, "PRAGMA journal_mode=WAL");
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_exec(db, "PRAGMA synchronous=NORMAL");
            if (rc == raw.SQLITE_OK)
                rc = raw.sqlite3_exec(db, "CREATE TABLE IF NOT EXISTS kv (key TEXT NOT NULL PRIMARY KEY, type INTEGER NOT NULL, value) WITHOUT ROWID");
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_prepare_v2(db, "SELECT type, value FROM kv WHERE key = ?1", out get);
            if (rc == raw.SQLITE_OK)
                rc = raw.sqlite3_prepare_v2(db,
                    "INSERT INTO kv (key, type, value) VALUES (?1, ?2, ?3) " +
                    "ON CONFLICT (key) DO UPDATE SET type = excluded.type, value = excluded.value", out set);
            if (rc == raw.SQLITE_OK) rc = raw.sqlite3_prepare_v2(db, "DELETE FROM kv WHERE key = ?1", out delete);
            var known = new Dictionary<string, Cell>(StringComparer.Ordinal);
            if (rc == raw.SQLITE_OK) rc = ReadAll(db, known);
            if (rc != raw.SQLITE_OK)
                message = raw.sqlite3_errmsg(db).utf8_to_string();
            else
            {
                raw.sqlite3_busy_timeout(db, BusyMilliseconds);
                (_connection, _get, _set, _delete, _known) = (connection, get, set, delete, known);
                return (rc, message);
            }
        }
        catch (SqliteException e)
        {
            (rc, message) = (e.SqliteErrorCode, e.Message);
        }
        get?.Dispose();
        set?.Dispose();
        delete?.Dispose();
        connection.Dispose();
        return (rc, message);
    }

    /// <summary>
    /// Opens the file the store could not open so far, checking it as a start would. A file found
    /// damaged is left for the next start to move aside and the store stops trying it.
    /// </summary>
    private bool Reconnect(int busyMilliseconds)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Refused(raw.SQLITE_CANTOPEN, e.Message);
            return false;
        }
        try
        {
            CheckIntact(FilePath, busyMilliseconds);
        }
        catch (SqliteException e) when (!IsEnvironmental(e))
        {
            _retryAt = long.MaxValue;
            lastFailure = OneLine(e.Message);
            notices.Add($"Progress will not be saved: the save file {FilePath} turned out damaged once another program let go of it; the next start moves it aside.");
            return false;
        }
        catch (SqliteException e)
        {
            Refused(e.SqliteErrorCode, e.Message);
            return false;
        }
        var (rc, message) = Connect(busyMilliseconds);
        if (rc == raw.SQLITE_OK)
            return true;
        Refused(rc, message);
        return false;
    }

    public bool HasKey(string key) => Get(key) is not null;

    public int GetInt(string key, int defaultValue = 0) =>
        Get(key) is { type: IntType, integer: var v } && v >= int.MinValue && v <= int.MaxValue ? (int)v : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Get(key) is { type: FloatType, real: var d } ? (float)d : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Get(key) is { type: StringType, text: { } s } ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Cell(IntType, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Cell(FloatType, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Cell(StringType, 0, 0, value));
    }

    public void DeleteKey(string key) => Set(key, null);

    public List<KeyValuePair<string, object>> Snapshot()
    {
        lock (_gate)
        {
            var all = new List<KeyValuePair<string, object>>(_known.Count + _pending.Count);
            foreach (var (key, cell) in _known)
                if (!_pending.ContainsKey(key) && AsValue(cell) is { } v) all.Add(new(key, v));
            foreach (var (key, cell) in _pending)
                if (cell is { } c && AsValue(c) is { } v) all.Add(new(key, v));
            all.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            return all;
        }
    }

    /// <summary>A cell as the game reads it; another program's row reads as nothing.</summary>
    private static object? AsValue(Cell c) => c.type switch
    {
        IntType when c.integer >= int.MinValue && c.integer <= int.MaxValue => (int)c.integer,
        FloatType => (float)c.real,
        StringType when c.text != null => c.text,
        _ => null,
    };

    public int UpdateInt(string key, Func<int, int> change, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(change);
        return UpdateInt(key, change, static (value, f) => f(value), defaultValue);
    }

    public int UpdateInt<TArg>(string key, TArg arg, Func<int, TArg, int> change, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(change);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // Read inside the write transaction, so the value cannot change before it is written back.
            bool inTransaction = Begin(wait: false);
            int current = GetInt(key, defaultValue);
            int next = change(current, arg);
            if (next != current || !HasKey(key))
                Stage(key, new Cell(IntType, next, 0, null));
            if (inTransaction)
                Commit();
            return next;
        }
    }

    /// <summary>
    /// Writes what the file refused, or opens the file it could not open, once the rest after the last
    /// refusal is over. Cheap when there is nothing to do: the host calls it every frame.
    /// </summary>
    public void RetryIfDue()
    {
        lock (_gate)
        {
            if (_disposed || (_pending.Count == 0 && _connection != null) || Resting)
                return;
            if (_connection == null && !Reconnect(BusyMilliseconds))
                return;
            if (_pending.Count > 0 && Begin(wait: false))
                Commit();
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
            if (_disposed || _pending.Count == 0 || _retryAt == long.MaxValue)
                return _pending.Count == 0;
            int waitMilliseconds = (int)Math.Clamp(wait.TotalMilliseconds, 0, int.MaxValue);
            _retryAt = 0;
            if (_connection == null && !Reconnect(waitMilliseconds))
                return false;
            raw.sqlite3_busy_timeout(_connection!.Handle, waitMilliseconds);
            try
            {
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
            _get?.Dispose();
            _set?.Dispose();
            _delete?.Dispose();
            // The last connection to close checkpoints the WAL back into the file and removes it.
            _connection?.Dispose();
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

    private bool Resting => _retryAt != 0 && Stopwatch.GetTimestamp() < _retryAt;

    private Cell? Get(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_pending.TryGetValue(key, out var p))
                return p;
            // The file is read each time, so another program's writes are seen at once.
            if (_get != null && !Resting && Read(key, out var read))
            {
                if (read is { } c)
                    _known[key] = c;
                else
                    _known.Remove(key);
                return read;
            }
            return _known.TryGetValue(key, out var k) ? k : null;
        }
    }

    /// <summary>Reads one key from the file; false when the file refused (the value is then unknown).</summary>
    private bool Read(string key, out Cell? value)
    {
        value = null;
        raw.sqlite3_bind_text(_get, 1, key);
        int rc = raw.sqlite3_step(_get);
        if (rc == raw.SQLITE_ROW)
            value = Column(_get!, 0, 1);
        string? failure = rc is raw.SQLITE_ROW or raw.SQLITE_DONE ? null : raw.sqlite3_errmsg(_connection!.Handle).utf8_to_string();
        raw.sqlite3_reset(_get);
        if (failure == null)
            return true;
        Refused(rc, failure);
        return false;
    }

    /// <summary>A row's type and value as the game reads them; a value of another storage class reads as its default.</summary>
    private static Cell Column(sqlite3_stmt statement, int typeColumn, int valueColumn) =>
        (raw.sqlite3_column_int64(statement, typeColumn), raw.sqlite3_column_type(statement, valueColumn)) switch
        {
            (IntType, raw.SQLITE_INTEGER) => new Cell(IntType, raw.sqlite3_column_int64(statement, valueColumn), 0, null),
            (FloatType, raw.SQLITE_FLOAT) => new Cell(FloatType, 0, raw.sqlite3_column_double(statement, valueColumn), null),
            // SQLite stores NaN as NULL, and nothing else writes NULL.
            (FloatType, raw.SQLITE_NULL) => new Cell(FloatType, 0, double.NaN, null),
            (StringType, raw.SQLITE_TEXT) => new Cell(StringType, 0, 0, raw.sqlite3_column_text(statement, valueColumn).utf8_to_string()),
            _ => new Cell(OtherType, 0, 0, null),
        };

    private void Set(string key, Cell? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Stage(key, value);
            if (Begin(wait: false))
                Commit();
        }
    }

    private void Stage(string key, Cell? value)
    {
        // Removed first so the pending order stays the order of the last writes.
        _pending.Remove(key);
        _pending[key] = value;
    }

    /// <summary>Takes the write lock, waiting at most the busy timeout; false leaves the changes pending.</summary>
    private bool Begin(bool wait)
    {
        if (_connection == null || (!wait && Resting))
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
        var db = _connection!.Handle;
        foreach (var (key, change) in _pending)
        {
            int rc = change is { } c ? Write(key, c) : Step(_delete!, key);
            if (rc != raw.SQLITE_DONE)
            {
                string message = raw.sqlite3_errmsg(db).utf8_to_string();
                Rollback();
                Refused(rc, message);
                return;
            }
        }
        int commit = raw.sqlite3_exec(db, "COMMIT");
        if (commit != raw.SQLITE_OK)
        {
            string message = raw.sqlite3_errmsg(db).utf8_to_string();
            Rollback();
            Refused(commit, message);
            return;
        }
        foreach (var (key, change) in _pending)
        {
            if (change is { } c)
                _known[key] = c;
            else
                _known.Remove(key);
        }
        _pending.Clear();
        _retryAt = 0;
        lastFailure = null;
    }

    private int Write(string key, Cell c)
    {
        raw.sqlite3_bind_int64(_set, 2, c.type);
        switch (c.type)
        {
            case IntType: raw.sqlite3_bind_int64(_set, 3, c.integer); break;
            case FloatType when double.IsNaN(c.real): raw.sqlite3_bind_null(_set, 3); break;
            case FloatType: raw.sqlite3_bind_double(_set, 3, c.real); break;
            default: raw.sqlite3_bind_text(_set, 3, c.text); break;
        }
        return Step(_set!, key);
    }

    /// <summary>Runs a prepared write for <paramref name="key"/>; the result code stays readable through errmsg.</summary>
    private static int Step(sqlite3_stmt statement, string key)
    {
        raw.sqlite3_bind_text(statement, 1, key);
        int rc = raw.sqlite3_step(statement);
        raw.sqlite3_reset(statement);
        return rc;
    }

    private void Rollback()
    {
        if (raw.sqlite3_get_autocommit(_connection!.Handle) == 0)
            raw.sqlite3_exec(_connection.Handle, "ROLLBACK");
    }

    private void Refused(int code, string reason, string? notice = null)
    {
        lastFailure = OneLine(reason);
        _retryAt = Stopwatch.GetTimestamp() + (long)(RetryPeriod.TotalSeconds * Stopwatch.Frequency);
        if (_toldUnsaved)
            return;
        _toldUnsaved = true;
        notices.Add(notice ?? $"Progress will not be saved: {Plainly(code)} ({FilePath}). The game goes on and keeps trying to save.");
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
        using var command = _connection!.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
