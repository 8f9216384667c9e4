using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarvolt.Platform;

public sealed partial class SqliteStore
{
    public const string FileName = "tarvolt.db";

    private static readonly string[] SideFiles = ["-wal", "-shm"];

    /// <summary>
    /// Opens or creates <see cref="FileName"/> in <paramref name="dataDir"/>, creating the folder, and
    /// proves it writable with a real write. A damaged file is moved aside, never deleted, and a fresh
    /// store is started. A folder or file that cannot be written still gives a store: the game plays on
    /// what could be read, and the store's notices say in one line each that progress will not be saved.
    /// </summary>
    public static StoreOpenResult Open(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        if (dataDir.Trim().Length == 0)
            throw new StoreException("The data folder name is empty.");
        string dir = Path.GetFullPath(dataDir);
        string file = Path.Combine(dir, FileName);
        if (File.Exists(dir))
            return Unsaved(new MemoryStore(), $"Progress will not be saved: the data folder {dir} is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unsaved(new MemoryStore(), $"Progress will not be saved: cannot create the data folder {dir} ({OneLine(e.Message)}).");
        }

        string? moved = null;
        try
        {
            CheckIntact(file);
        }
        catch (SqliteException e) when (!IsEnvironmental(e))
        {
            // Not a database, or a broken one: moved aside.
            try
            {
                moved = MoveAside(file);
            }
            catch (StoreException aside)
            {
                return Unsaved(new MemoryStore(), $"Progress will not be saved: {aside.Message}");
            }
        }
        catch (SqliteException e)
        {
            return ReadOnlyCopy(file, Plainly(e.SqliteErrorCode));
        }

        SqliteStore store;
        try
        {
            store = new SqliteStore(file);
        }
        catch (SqliteException e)
        {
            return ReadOnlyCopy(file, Plainly(e.SqliteErrorCode));
        }
        if (moved != null)
            store.notices.Add($"The save file was damaged: moved it to {moved} and started fresh.");
        store.ProveWritable();
        return new StoreOpenResult(store);
    }

    /// <summary><c>$XDG_DATA_HOME/tarvolt</c> when that is set to an absolute path, else <c>~/.local/share/tarvolt</c>.</summary>
    public static string DefaultDataDir() =>
        DefaultDataDir(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string DefaultDataDir(string? xdgDataHome, string? home)
    {
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, "tarvolt");
        if (string.IsNullOrEmpty(home))
            throw new StoreException("No home folder to keep the game's data in; pass --data-dir.");
        return Path.Combine(home, ".local", "share", "tarvolt");
    }

    // Read-only, so that a damaged file and its WAL are moved aside exactly as they were found: a
    // writing connection would switch the header to WAL and checkpoint or drop the WAL on close.
    private static void CheckIntact(string file)
    {
        if (!File.Exists(file))
            return;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(1)";
        string result = Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
        if (result != "ok")
            throw new SqliteException($"integrity check failed: {OneLine(result)}", 11);
    }

    // These say nothing about the file's contents; moving a healthy file aside over them would
    // hide the player's progress.
    private static bool IsEnvironmental(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        3 or 5 or 6 or 7 or 8 or 10 or 13 or 14 or 23 => true, // PERM BUSY LOCKED NOMEM READONLY IOERR FULL CANTOPEN AUTH
        _ => false,
    };

    // The file cannot be opened for writing: play on what it holds, kept in memory, and leave it as it is.
    private static StoreOpenResult ReadOnlyCopy(string file, string reason)
    {
        try
        {
            var values = Snapshot(file);
            return Unsaved(new MemoryStore(values), $"Progress will not be saved: cannot write the save file {file} ({reason}); playing on what it holds.");
        }
        catch (SqliteException e)
        {
            return Unsaved(new MemoryStore(), $"Progress will not be saved: cannot read the save file {file} ({OneLine(e.Message)}); it is left as it is and the game starts from nothing.");
        }
    }

    private static StoreOpenResult Unsaved(MemoryStore store, string notice)
    {
        store.notices.Add(notice);
        return new StoreOpenResult(store);
    }

    // Immutable: nothing is written, not even the shared-memory file a read of a WAL file would need.
    private static List<KeyValuePair<string, object>> Snapshot(string file)
    {
        if (!File.Exists(file))
            return [];
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = new Uri(file).AbsoluteUri + "?immutable=1",
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, type, value FROM kv";
        using var reader = command.ExecuteReader();
        var values = new List<KeyValuePair<string, object>>();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            object? value = (reader.GetInt64(1), reader.GetValue(2)) switch
            {
                (IntType, long v) when v >= int.MinValue && v <= int.MaxValue => (int)v,
                (FloatType, double d) => (float)d,
                (FloatType, DBNull) => float.NaN,
                (StringType, string t) => t,
                _ => null,
            };
            if (value != null)
                values.Add(new(key, value));
        }
        return values;
    }

    private static string MoveAside(string file)
    {
        string stem = $"{file}.damaged-{DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string target = stem;
        for (int n = 2; Taken(target); n++)
            target = $"{stem}-{n}";
        try
        {
            File.Move(file, target);
            foreach (string side in SideFiles)
                if (File.Exists(file + side))
                    File.Move(file + side, target + side);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"the save file {file} is damaged and could not be moved aside ({OneLine(e.Message)}).", e);
        }
        return target;
    }

    private static bool Taken(string target) =>
        File.Exists(target) || Directory.Exists(target) || SideFiles.Any(side => File.Exists(target + side));
}
