/*
 * Checks SqliteStore through real files in a temporary directory that is unique to each test
 * instance and deleted afterwards. The tests cover typed reads with defaults, reopening, two
 * stores sharing one file, recovery from a leftover WAL, awkward keys, damaged files and the
 * choice of data directory. Most go through OpenClean, which also asserts that opening raised no
 * notice; the damage test calls SqliteStore.Open directly because it expects one. MemoryStore is
 * held to the same typed-read rules as the SQLite store.
 */
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class StoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarvolt-store-" + Guid.NewGuid().ToString("N"));

    private string DbPath => Path.Combine(_dir, SqliteStore.FileName);

    public void Dispose()
    {
        // The data directory test never creates this directory, so deleting it unconditionally
        // would throw.
        if (Directory.Exists(_dir))
            Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Every call opens another store on the same directory, so it serves both for reopening and
    /// for a second simultaneous store. The caller disposes it.
    /// </summary>
    private SqliteStore OpenClean()
    {
        var result = SqliteStore.Open(_dir);
        Assert.Null(result.Notice);
        return Assert.IsType<SqliteStore>(result.Store);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("sqlite")]
    public void ReadsWithDefaultsAndTypes(string kind)
    {
        using IKeyValueStore store = kind == "memory" ? new MemoryStore() : OpenClean();

        Assert.False(store.HasKey("Coins"));
        Assert.Equal(7, store.GetInt("Coins", 7));
        Assert.Equal(0.5f, store.GetFloat("MusicVolume", 0.5f));
        Assert.Equal("", store.GetString("currentScene"));

        store.SetInt("Coins", 120);
        store.SetFloat("MusicVolume", 0.3f);
        store.SetString("currentScene", "continue");
        Assert.True(store.HasKey("Coins"));
        Assert.Equal(120, store.GetInt("Coins"));
        Assert.Equal(0.3f, store.GetFloat("MusicVolume"));
        Assert.Equal("continue", store.GetString("currentScene"));

        // A value read as another type is not converted: Coins holds the int 120, yet GetFloat
        // returns the caller's default of -1.
        Assert.Equal(-1f, store.GetFloat("Coins", -1f));
        Assert.Equal("none", store.GetString("Coins", "none"));
        Assert.Equal(-1, store.GetInt("MusicVolume", -1));
        Assert.Equal(-1, store.GetInt("currentScene", -1));

        // Writing a key again replaces its type as well as its value, so the old int is no longer
        // readable.
        store.SetString("Coins", "many");
        Assert.Equal(-1, store.GetInt("Coins", -1));
        Assert.Equal("many", store.GetString("Coins"));

        store.DeleteKey("Coins");
        // Deleting a key that does not exist must be harmless.
        store.DeleteKey("never written");
        Assert.False(store.HasKey("Coins"));
        Assert.Equal(3, store.GetInt("Coins", 3));
    }

    [Fact]
    public void ValuesSurviveReopen()
    {
        float[] floats = [0.1f, -0f, float.MaxValue, float.Epsilon, float.PositiveInfinity, float.NaN];
        using (var store = OpenClean())
        {
            store.SetInt("min", int.MinValue);
            store.SetInt("max", int.MaxValue);
            for (int i = 0; i < floats.Length; i++)
                store.SetFloat("f" + i, floats[i]);
            store.SetString("empty", "");
            store.SetString("text", "Straße 🚓\nline two\0after nul");
        }

        using (var store = OpenClean())
        {
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(int.MaxValue, store.GetInt("max"));
            // Comparing bits tells -0 from 0, which ordinary float equality does not. The default
            // of 9 is not among the stored values, so a lost key cannot pass.
            for (int i = 0; i < floats.Length; i++)
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(store.GetFloat("f" + i, 9f)));
            Assert.True(store.HasKey("empty"));
            Assert.Equal("", store.GetString("empty", "default"));
            Assert.Equal("Straße 🚓\nline two\0after nul", store.GetString("text"));
            Assert.Equal(0, store.GetInt("text"));
            Assert.Equal(5, store.GetInt("absent", 5));
        }
        // SQLite removes the WAL when the last connection closes cleanly, so a remaining one would
        // mean a connection was left open.
        Assert.False(File.Exists(DbPath + "-wal"));
    }

    [Fact]
    public void TwoStoresOnOneFileSeeEachOthersWrites()
    {
        using var first = OpenClean();
        using var second = OpenClean();

        first.SetInt("Coins", 40);
        Assert.Equal(40, second.GetInt("Coins"));
        // The sum is right only if second reads the 40 that first wrote: 40 + 20 = 60, whereas a
        // stale 0 would give 20.
        second.SetInt("Coins", second.GetInt("Coins") + 20);
        Assert.Equal(60, first.GetInt("Coins"));
        second.DeleteKey("Coins");
        Assert.False(first.HasKey("Coins"));
    }

    [Fact]
    public void WalLeftByACrashIsRecoveredNotTakenForDamage()
    {
        string crashed = Path.Combine(_dir, "crashed");
        Directory.CreateDirectory(crashed);
        using (var store = OpenClean())
        {
            store.SetInt("Coins", 99);
            // Copied while the store is open: the write lives only in the WAL, as after a crash.
            Assert.True(new FileInfo(DbPath + "-wal").Length > 0);
            // Both files are copied before the store closes, because closing would fold the WAL
            // into the database and leave nothing to recover.
            File.Copy(DbPath, Path.Combine(crashed, SqliteStore.FileName));
            File.Copy(DbPath + "-wal", Path.Combine(crashed, SqliteStore.FileName + "-wal"));
        }

        var result = SqliteStore.Open(crashed);
        using (result.Store)
        {
            Assert.Null(result.Notice);
            Assert.Equal(99, result.Store.GetInt("Coins"));
        }
    }

    [Fact]
    public void KeysAreDataNotSql()
    {
        // Quotes, LIKE wildcards, a parameter-like name, an empty key and two keys differing only
        // in case must all stay separate. Values start at 1, so a missing key, which reads as 0,
        // fails; a merged pair such as Coins (6) and coins (7) would make the first read back 7.
        string[] keys = ["it's", "say \"hi\"", "x'); DROP TABLE kv; --", "%", "_", "Coins", "coins", "", "$key"];
        using (var store = OpenClean())
            for (int i = 0; i < keys.Length; i++)
                store.SetInt(keys[i], i + 1);

        using (var store = OpenClean())
            for (int i = 0; i < keys.Length; i++)
                Assert.Equal(i + 1, store.GetInt(keys[i]));
    }

    public static TheoryData<string> DamageKinds => ["random bytes", "truncated database"];

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void DamagedFileIsMovedAsideIntactAndStoreStartsFresh(string kind)
    {
        var moved = new List<string>();
        // Twice in a row, so the second damage of the same second must find a name of its own.
        for (int round = 0; round < 2; round++)
        {
            // The damaged files are written before any store opens, so the directory must already
            // exist; in the second round this does nothing.
            Directory.CreateDirectory(_dir);
            byte[] damaged = kind == "random bytes" ? RandomBytes() : TruncatedDatabase();
            byte[] wal = RandomBytes();
            File.WriteAllBytes(DbPath, damaged);
            File.WriteAllBytes(DbPath + "-wal", wal);

            var result = SqliteStore.Open(_dir);
            using (var store = result.Store)
            {
                Assert.NotNull(result.Notice);
                // The pattern also matches the moved WAL and the previous round's file, so both
                // are filtered out to leave exactly one new database.
                string path = Assert.Single(Directory.GetFiles(_dir, "tarvolt.db.damaged-*"), p => !p.EndsWith("-wal") && !p.EndsWith("-shm") && !moved.Contains(p));
                Assert.Contains(path, result.Notice);
                Assert.DoesNotContain('\n', result.Notice);
                Assert.Equal(damaged, File.ReadAllBytes(path));
                Assert.Equal(wal, File.ReadAllBytes(path + "-wal"));
                moved.Add(path);

                Assert.Equal(0, store.GetInt("Coins"));
                store.SetInt("Coins", 5);
            }
            // OpenClean asserts a null notice, so this also proves that the replacement file is
            // not itself taken for damaged.
            using (var store = OpenClean())
                Assert.Equal(5, store.GetInt("Coins"));
        }
    }

    /// <summary>
    /// Only an absolute XDG_DATA_HOME is used; a relative, empty or unset one falls back to
    /// .local/share under the home directory.
    /// </summary>
    [Theory]
    [InlineData("/srv/data", "/home/player", "/srv/data/tarvolt")]
    [InlineData("relative/data", "/home/player", "/home/player/.local/share/tarvolt")]
    [InlineData("", "/home/player", "/home/player/.local/share/tarvolt")]
    [InlineData(null, "/home/player", "/home/player/.local/share/tarvolt")]
    public void DefaultDataDirFollowsXdg(string? xdgDataHome, string home, string expected) =>
        Assert.Equal(expected, SqliteStore.DefaultDataDir(xdgDataHome, home));

    /// <summary>
    /// The fixed seed gives the same 8192 bytes on every call, so failures repeat exactly.
    /// </summary>
    private static byte[] RandomBytes()
    {
        var bytes = new byte[8192];
        new Random(17).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Builds a real database in a subdirectory, leaving the main path untouched, and returns its
    /// first half. The 400 values of 200 characters hold 80,000 characters, so the cut removes many
    /// pages while the SQLite header at the start survives. The store must be closed before the
    /// file is read, so that its WAL content has reached the database file.
    /// </summary>
    private byte[] TruncatedDatabase()
    {
        string source = Path.Combine(_dir, "source");
        using (var store = SqliteStore.Open(source).Store)
            for (int i = 0; i < 400; i++)
                store.SetString("key" + i, new string('x', 200));
        byte[] whole = File.ReadAllBytes(Path.Combine(source, SqliteStore.FileName));
        Directory.Delete(source, recursive: true);
        return whole[..(whole.Length / 2)];
    }
}
