using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Tarvolt.Platform;

public sealed partial class SqliteStore
{
    public const string FileName = "tarvolt.db";

    private static readonly string[] SideFiles = ["-wal", "-shm"];

    /// <summary>
    /// Opens or creates <see cref="FileName"/> in <paramref name="dataDir"/>, creating the folder.
    /// A damaged file is moved aside, never deleted, and a fresh store is started; the result then
    /// carries a one-line notice for the player. A folder that cannot be used throws <see cref="StoreException"/>.
    /// </summary>
    public static StoreOpenResult Open(string dataDir)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        if (dataDir.Trim().Length == 0)
            throw new StoreException("The data folder name is empty.");
        string dir = Path.GetFullPath(dataDir);
        EnsureWritableFolder(dir);
        string file = Path.Combine(dir, FileName);

        try
        {
            CheckIntact(file);
            return new StoreOpenResult(new SqliteStore(file), null);
        }
        catch (SqliteException e) when (!IsEnvironmental(e))
        {
            // Not a database, or a broken one: moved aside below.
        }
        catch (SqliteException e)
        {
            throw new StoreException($"Cannot open the store {file}: {OneLine(e.Message)}", e);
        }

        string moved = MoveAside(file);
        try
        {
            return new StoreOpenResult(new SqliteStore(file),
                $"Store file was damaged; moved it to {moved} and started fresh.");
        }
        catch (SqliteException e)
        {
            throw new StoreException($"Moved the damaged store to {moved}, but cannot start a fresh one: {OneLine(e.Message)}", e);
        }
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

    private static void EnsureWritableFolder(string dir)
    {
        if (File.Exists(dir))
            throw new StoreException($"The data folder {dir} is a file, not a folder.");
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"Cannot create the data folder {dir}: {OneLine(e.Message)}", e);
        }
        try
        {
            string probe = Path.Combine(dir, $".write-test-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreException($"The data folder {dir} is not writable: {OneLine(e.Message)}", e);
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
            throw new StoreException($"The store {file} is damaged and could not be moved aside: {OneLine(e.Message)}", e);
        }
        return target;
    }

    private static bool Taken(string target) =>
        File.Exists(target) || Directory.Exists(target) || SideFiles.Any(side => File.Exists(target + side));
}
