using Microsoft.Data.Sqlite;

namespace Tarvolt.StoreWriter;

/// <summary>
/// Another program's hold on a save file, as a database tool or a backup takes it, until disposed.
/// It writes one value first, so the write sits in its WAL, where only SQLite itself can read it.
/// </summary>
public sealed class SaveHolder : IDisposable
{
    readonly SqliteConnection connection;

    SaveHolder(string file, string hold, string key, int value)
    {
        connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = hold + "; INSERT OR REPLACE INTO kv (key, type, value) VALUES ($key, 0, $value)";
        command.Parameters.AddWithValue("$key", key);
        command.Parameters.AddWithValue("$value", value);
        command.ExecuteNonQuery();
    }

    /// <summary>Exclusive locking mode: nobody else may even read the file. Taken only while no other connection has it open.</summary>
    public static SaveHolder Exclusive(string file, string key = "other", int value = 1) =>
        new(file, "PRAGMA locking_mode=EXCLUSIVE", key, value);

    /// <summary>An open write transaction: others still read, nobody else writes. Its write is committed when it lets go.</summary>
    public static SaveHolder Writer(string file, string key = "other", int value = 1) =>
        new(file, "BEGIN IMMEDIATE", key, value);

    /// <summary>The integer under <paramref name="key"/> as another program reads it from the file now; -1 when there is none.</summary>
    public static long Peek(string file, string key)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT value FROM kv WHERE key = $key";
        read.Parameters.AddWithValue("$key", key);
        return read.ExecuteScalar() is long v ? v : -1;
    }

    public void Dispose()
    {
        if (connection.State == System.Data.ConnectionState.Open && SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) == 0)
        {
            using var commit = connection.CreateCommand();
            commit.CommandText = "COMMIT";
            commit.ExecuteNonQuery();
        }
        connection.Dispose();
    }
}
