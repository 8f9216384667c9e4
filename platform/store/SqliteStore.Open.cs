using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Tarvolt.Platform;

public sealed partial class SqliteStore
{
    public const string FileName = "tarvolt.db";

    [ProcessWide] private static readonly string[] SideFiles = ["-wal", "-shm"];

    /// <summary>
    /// Opens or creates <see cref="FileName"/> in <paramref name="dataDir"/>, creating the folder, and
    /// proves it writable with a real write. A damaged file is moved aside, never deleted, and a fresh
    /// store is started. A folder or file that cannot be written still gives a store: the game plays on
    /// what could be read, and the store's notices say in one line each that progress will not be saved.
    /// A file another program holds is played on from what it held, and opened once the holder lets go.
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
        catch (IOException e) when (!Directory.Exists(dir) && !File.Exists(dir))
        {
            // A full disk, most likely: the folder is made once there is room, as the file is.
            var later = new SqliteStore(file);
            later.Refused(raw.SQLITE_FULL, OneLine(e.Message), $"Progress will not be saved: cannot create the data folder {dir} ({OneLine(e.Message)}); trying again every {RetryPeriod.TotalSeconds:0} s.");
            return new StoreOpenResult(later);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Unsaved(new MemoryStore(), $"Progress will not be saved: cannot create the data folder {dir} ({OneLine(e.Message)}).");
        }

        string? moved = null;
        try
        {
            CheckIntact(file, BusyMilliseconds);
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
        catch (SqliteException e) when (IsBusy(e.SqliteErrorCode))
        {
            return WaitForFile(file, e.SqliteErrorCode, e.Message);
        }
        catch (SqliteException e)
        {
            return ReadOnlyCopy(file, e.SqliteErrorCode);
        }

        var store = new SqliteStore(file);
        var (rc, message) = store.Connect(BusyMilliseconds);
        if (IsBusy(rc))
            return WaitForFile(file, rc, message);
        if (rc != raw.SQLITE_OK)
            return ReadOnlyCopy(file, rc);
        if (moved != null)
            store.notices.Add($"The save file was damaged: moved it to {moved} and started fresh.");
        store.ProveWritable();
        return new StoreOpenResult(store);
    }

    /// <summary>
    /// Pays the library's first use (its assemblies, the native library, SQLite's own start) on the
    /// calling thread with a database in memory, so a start can do it beside other work before
    /// <see cref="Open"/>. Whatever goes wrong here is left for <see cref="Open"/> to meet and tell.
    /// </summary>
    public static void Warm()
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
            connection.Open();
            raw.sqlite3_exec(connection.Handle!, "PRAGMA user_version");
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Every value the save in <paramref name="dataDir"/> holds, read without writing or creating
    /// anything; empty when there is no save, null when it cannot be read (opening it says why).
    /// </summary>
    public static List<KeyValuePair<string, object>>? Peek(string dataDir)
    {
        try
        {
            var values = Snapshot(Path.Combine(Path.GetFullPath(dataDir), FileName));
            var all = new List<KeyValuePair<string, object>>(values.Count);
            foreach (var (key, cell) in values)
                if (AsValue(cell) is { } v) all.Add(new(key, v));
            return all;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static bool IsBusy(int code) => (code & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    // Another program holds the file and will not even let it be read: the game starts at once on
    // what the file held and keeps trying it, so everything is saved once the holder lets go.
    private static StoreOpenResult WaitForFile(string file, int code, string reason)
    {
        Dictionary<string, Cell> values;
        try
        {
            values = Snapshot(file);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // Changes made on top of values never read would overwrite the player's progress once written.
            return Unsaved(new MemoryStore(), $"Progress will not be saved: another program has the save file {file} locked and it cannot be read ({OneLine(e.Message)}); it is left as it is and the game starts from nothing.");
        }
        var store = new SqliteStore(file, values);
        store.Refused(code, reason);
        return new StoreOpenResult(store);
    }

    /// <summary>The systems whose folders the save follows.</summary>
    public enum OsFamily { Linux, Windows, MacOS }

    /// <summary>
    /// The platform's own folder for the save: on Linux <c>$XDG_DATA_HOME/tarvolt</c> when that is set to
    /// an absolute path, else <c>~/.local/share/tarvolt</c>; on Windows and macOS <c>tarvolt</c> in the local
    /// application data folder (<c>%LOCALAPPDATA%</c>, <c>~/Library/Application Support</c>).
    /// </summary>
    public static string DefaultDataDir() =>
        DefaultDataDir(OperatingSystem.IsWindows() ? OsFamily.Windows : OperatingSystem.IsMacOS() ? OsFamily.MacOS : OsFamily.Linux,
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify));

    internal static string DefaultDataDir(string? xdgDataHome, string? home) => DefaultDataDir(OsFamily.Linux, xdgDataHome, home, null);

    internal static string DefaultDataDir(OsFamily system, string? xdgDataHome, string? home, string? localAppData)
    {
        if (system != OsFamily.Linux)
        {
            if (string.IsNullOrEmpty(localAppData))
                throw new StoreException("No local application data folder to keep the game's data in; pass --data-dir.");
            return Path.Combine(localAppData, "tarvolt");
        }
        // The XDG rules say a relative value is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, "tarvolt");
        if (string.IsNullOrEmpty(home))
            throw new StoreException("No home folder to keep the game's data in; pass --data-dir.");
        return Path.Combine(home, ".local", "share", "tarvolt");
    }

    // Read-only, so that a damaged file and its WAL are moved aside exactly as they were found: a
    // writing connection would switch the header to WAL and checkpoint or drop the WAL on close.
    // Through the raw calls, so a file another program holds costs one short wait, not the library's retries.
    private static void CheckIntact(string file, int busyMilliseconds)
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
        var db = connection.Handle!;
        raw.sqlite3_busy_timeout(db, busyMilliseconds);
        int rc = raw.sqlite3_prepare_v2(db, "PRAGMA quick_check(1)", out sqlite3_stmt check);
        using (check)
        {
            if (rc == raw.SQLITE_OK)
                rc = raw.sqlite3_step(check);
            if (rc != raw.SQLITE_ROW)
                throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
            string result = raw.sqlite3_column_text(check, 0).utf8_to_string() ?? "";
            if (result != "ok")
                throw new SqliteException($"integrity check failed: {OneLine(result)}", 11);
        }
    }

    // These say nothing about the file's contents; moving a healthy file aside over them would
    // hide the player's progress.
    private static bool IsEnvironmental(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        3 or 5 or 6 or 7 or 8 or 10 or 13 or 14 or 23 => true, // PERM BUSY LOCKED NOMEM READONLY IOERR FULL CANTOPEN AUTH
        _ => false,
    };

    // The file cannot be opened for writing (read-only, a full disk): play on what it holds and keep
    // trying it, as a write refused later in the run is, so nothing played is lost once it can be written.
    private static StoreOpenResult ReadOnlyCopy(string file, int code)
    {
        Dictionary<string, Cell> values;
        try
        {
            values = Snapshot(file);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return Unsaved(new MemoryStore(), $"Progress will not be saved: cannot read the save file {file} ({OneLine(e.Message)}); it is left as it is and the game starts from nothing.");
        }
        var store = new SqliteStore(file, values);
        store.Refused(code, Plainly(code), $"Progress will not be saved: cannot write the save file {file} ({Plainly(code)}); playing on what it holds and trying again every {RetryPeriod.TotalSeconds:0} s.");
        return new StoreOpenResult(store);
    }

    private static StoreOpenResult Unsaved(MemoryStore store, string notice)
    {
        store.notices.Add(notice);
        return new StoreOpenResult(store);
    }

    /// <summary>
    /// Every value the file holds, read without writing to it or waiting for its locks. The newest
    /// commits may still sit in the WAL beside it (a game that was killed, or the program holding it
    /// now): then the pair is read from a private copy, where SQLite can take the WAL in.
    /// </summary>
    private static Dictionary<string, Cell> Snapshot(string file)
    {
        var values = new Dictionary<string, Cell>(StringComparer.Ordinal);
        // An empty file is a save that a full disk stopped at its creation.
        if (!File.Exists(file) || new FileInfo(file).Length == 0)
            return values;
        var wal = new FileInfo(file + "-wal");
        if (wal.Exists && wal.Length > 0)
        {
            var copy = Directory.CreateTempSubdirectory("tarvolt-snapshot-");
            try
            {
                string copied = Path.Combine(copy.FullName, FileName);
                File.Copy(file, copied);
                File.Copy(wal.FullName, copied + "-wal");
                ReadAll(copied, immutable: false, values);
                return values;
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                // A copy caught halfway through another program's write: the file alone is still whole.
                values.Clear();
            }
            finally
            {
                copy.Delete(recursive: true);
            }
        }
        ReadAll(file, immutable: true, values);
        return values;
    }

    // Immutable: nothing is written, not even the shared-memory file a read of a WAL file would need.
    private static void ReadAll(string file, bool immutable, Dictionary<string, Cell> into)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = immutable ? new Uri(file).AbsoluteUri + "?immutable=1" : file,
            Mode = immutable ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        var db = connection.Handle!;
        if (!immutable)
            CheckIntact(file, BusyMilliseconds);
        int rc = ReadAll(db, into);
        if (rc != raw.SQLITE_OK)
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }

    /// <summary>Reads every row of the kv table into <paramref name="into"/>; the result code of the read.</summary>
    private static int ReadAll(sqlite3 db, Dictionary<string, Cell> into)
    {
        int rc = raw.sqlite3_prepare_v2(db, "SELECT key, type, value FROM kv", out sqlite3_stmt all);
        using (all)
        {
            if (rc != raw.SQLITE_OK)
                return rc;
            while ((rc = raw.sqlite3_step(all)) == raw.SQLITE_ROW)
                into[raw.sqlite3_column_text(all, 0).utf8_to_string()] = Column(all, 1, 2);
            return rc == raw.SQLITE_DONE ? raw.SQLITE_OK : rc;
        }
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
