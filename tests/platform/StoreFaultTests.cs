/*
 * Puts a store and its data folder under real faults: immutable files, a path that cannot be
 * opened, a database that may not grow, a full tmpfs, a lock held elsewhere. Where the fault
 * passes, a test keeps writing through it, checks memory and the notices, lifts it, then reopens
 * the folder to see what reached the file. The remaining tests cover the folder lock, two stores
 * counting at once, and the arithmetic of Prefs and GameData. Tests share the temporary folder and
 * the list of immutable paths, whose flags must be cleared before the folder can be deleted.
 */
using Microsoft.Data.Sqlite;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>Makes files and folders immutable with chattr: the one read-only that root cannot write through.</summary>
static class Immutable
{
    /// <summary>
    /// Null when immutability works here, otherwise the text shown as the skip reason. The probe
    /// runs once, when the type is initialised.
    /// </summary>
    public static readonly string? Unavailable = Probe();

    /// <summary>
    /// An immutable file can be neither written nor deleted, and an immutable folder takes no new
    /// or removed entries, so a call with true needs a later one with false before cleanup.
    /// </summary>
    public static void Set(string path, bool on) => AppProcess.RunTool("chattr", on ? "+i" : "-i", path);

    /// <summary>
    /// Tests the effect and not just the command: it sets the flag and then appends. A refused
    /// append is the good outcome and gives null; one that goes through gives a reason to skip.
    /// </summary>
    static string? Probe()
    {
        var dir = Directory.CreateTempSubdirectory("tarvolt-chattr-");
        string file = Path.Combine(dir.FullName, "probe");
        File.WriteAllText(file, "x");
        try
        {
            Set(file, true);
            try
            {
                File.AppendAllText(file, "y");
                return "chattr +i does not stop writes here, so a read-only save cannot be made";
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            finally
            {
                // Runs before the outer finally, also on the returns above; with the flag still
                // set, the recursive delete would fail.
                Set(file, false);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Reached when chattr cannot be started or reports failure, so a machine without it
            // skips these tests instead of failing them.
            return $"chattr cannot make a file immutable here ({e.Message.Trim()}), so no save can be made unwritable for these tests";
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/// <summary>A theory skipped, saying why, where files cannot be made read-only for this user.</summary>
public sealed class ImmutableTheoryAttribute : TheoryAttribute
{
    public ImmutableTheoryAttribute()
    {
        // Skip stays null where the probe succeeded, and xunit then runs the theory.
        if (Immutable.Unavailable != null) Skip = Immutable.Unavailable;
    }
}

/// <summary>
/// A save that cannot be written never costs the player what the game shows: the game reads on,
/// keeps every change in memory, says once in one line that progress is not saved, and writes it
/// all when the file takes writes again.
/// </summary>
[Collection("Engine")]
public sealed class StoreFaultTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("tarvolt-fault-").FullName;
    /// <summary>
    /// Paths whose flag is still set, so that cleanup knows what to undo.
    /// </summary>
    readonly List<string> immutable = new();

    string Db => Path.Combine(dir, SqliteStore.FileName);

    /// <summary>
    /// A failed assertion can leave a test before Release, so the flags are cleared here too, ahead
    /// of the delete they would block.
    /// </summary>
    public void Dispose()
    {
        foreach (var path in immutable) Immutable.Set(path, false);
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The store is disposed on return, so the value is in a closed file before the caller applies
    /// its fault.
    /// </summary>
    void SaveCoins(int coins)
    {
        using var store = SqliteStore.Open(dir).Store;
        store.SetInt("Coins", coins);
    }

    /// <summary>
    /// The path is listed only once the flag has been set, so cleanup does not try to undo a chattr
    /// that failed.
    /// </summary>
    void MakeImmutable(string path)
    {
        Immutable.Set(path, true);
        immutable.Add(path);
    }

    /// <summary>
    /// Emptying the list keeps Dispose from clearing the same flags again.
    /// </summary>
    void Release()
    {
        foreach (var path in immutable) Immutable.Set(path, false);
        immutable.Clear();
    }

    static void AssertOneLineSaying(string? notice, params string[] parts)
    {
        Assert.NotNull(notice);
        Assert.DoesNotContain('\n', notice);
        Assert.Contains("will not be saved", notice);
        foreach (var part in parts) Assert.Contains(part, notice);
    }

    [ImmutableTheory]
    [InlineData("read-only file")]
    [InlineData("read-only folder")]
    public void A_read_only_save_is_read_played_on_and_said_once(string fault)
    {
        SaveCoins(50);
        // With the folder immutable the database file itself could still be written, but SQLite
        // cannot create its journal files beside it.
        MakeImmutable(fault == "read-only file" ? Db : dir);

        var result = SqliteStore.Open(dir);
        // The store is closed while the fault still stands, so its disposal cannot save the
        // changes either; that is why the reopened file holds 50 and not 80.
        using (var store = result.Store)
        {
            AssertOneLineSaying(result.Notice, Db);
            Assert.Equal(50, store.GetInt("Coins"));
            // Thirty steps take 50 to 80 in memory. Together with the string that makes 31 refused
            // changes, yet a single notice may come of them.
            for (int i = 0; i < 30; i++)
                store.UpdateInt("Coins", c => c + 1);
            store.SetString("currentScene", "shop");
            Assert.Equal(80, store.GetInt("Coins"));
            Assert.Equal("shop", store.GetString("currentScene"));
            Assert.Single(store.notices.all);
        }
        Release();
        var after = SqliteStore.Open(dir);
        using (after.Store)
        {
            Assert.Null(after.Notice);
            // The file was left as it was found.
            Assert.Equal(50, after.Store.GetInt("Coins"));
        }
    }

    /// <summary>
    /// The names select the setup in the switch below, where the last one is handled by the default
    /// branch.
    /// </summary>
    public static TheoryData<string> UnusableSaves => ["data folder is a file", "file below a file", "save file is a folder"];

    [Theory]
    [MemberData(nameof(UnusableSaves))]
    public void A_save_that_cannot_be_opened_at_all_leaves_a_game_that_plays_from_nothing(string fault)
    {
        // dataDir is the folder handed to Open; named is the path the notice has to contain, which
        // differs when the obstacle lies elsewhere.
        string dataDir = dir;
        string named = dir;
        switch (fault)
        {
            case "data folder is a file":
                dataDir = named = Path.Combine(dir, "plain-file");
                File.WriteAllText(dataDir, "not a folder");
                break;
            case "file below a file":
                // The obstacle is one level above the folder being opened, and the notice must
                // contain the obstacle's path.
                named = Path.Combine(dir, "plain-file");
                File.WriteAllText(named, "not a folder");
                dataDir = Path.Combine(named, "sub");
                break;
            default:
                // A folder takes the database's own file name, while the data folder around it
                // stays usable.
                Directory.CreateDirectory(named = Db);
                break;
        }

        var result = SqliteStore.Open(dataDir);
        using var store = result.Store;
        AssertOneLineSaying(result.Notice, named);
        store.SetInt("Coins", 3);
        Assert.Equal(3, store.GetInt("Coins"));
        // Whatever stood in the way must not be taken for a broken save and set aside under a
        // "damaged" name.
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*damaged*"));
        if (fault == "save file is a folder") Assert.True(Directory.Exists(Db));
    }

    [Fact]
    public void A_full_disk_keeps_the_writes_and_saves_them_when_there_is_room_again()
    {
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(dir).Store);
        using (store)
        {
            // Written before the cap is set, so 10 is already in the file when the refusals begin.
            store.SetInt("Coins", 10);
            // The file may not grow by a page: what a full disk does to it.
            long pages = (long)store.ExecuteForTest("PRAGMA page_count")!;
            // SQLite applies this limit to the connection that sets it, so it has to go through
            // the store itself. At the present page count, the next page needed gives a "full"
            // error.
            store.ExecuteForTest($"PRAGMA max_page_count={pages}");
            // 200 values of 500 characters are about 100,000 bytes, far more than the spare room
            // in the pages of a fresh file.
            for (int i = 0; i < 200; i++)
                store.SetString("key" + i, new string('x', 500));
            store.UpdateInt("Coins", c => c + 7);
            Assert.Equal(17, store.GetInt("Coins"));
            Assert.Equal(new string('x', 500), store.GetString("key199"));
            Assert.NotNull(store.lastFailure);
            Assert.Contains("full", store.lastFailure, StringComparison.OrdinalIgnoreCase);
            Assert.Single(store.notices.all);
            Assert.Contains("will not be saved", store.notices.all[0]);

            // Lifts the cap on the same connection, after which Flush must get the waiting changes
            // into the file within its second.
            store.ExecuteForTest("PRAGMA max_page_count=1073741823");
            Assert.True(store.Flush(TimeSpan.FromSeconds(1)), store.lastFailure);
            Assert.Equal(0, store.unsavedCount);
        }
        // The first store is closed by now, so these values can only come from the file.
        using var reopened = SqliteStore.Open(dir).Store;
        Assert.Equal(17, reopened.GetInt("Coins"));
        Assert.Equal(new string('x', 500), reopened.GetString("key199"));
    }

    [SmallDiskFact]
    public void A_save_opened_on_a_full_tmpfs_keeps_counting_and_saves_everything_once_space_returns()
    {
        using var disk = new SmallDisk();
        // The first pass starts with no save at all, the second with one holding 50 coins, both on
        // the same disk.
        foreach (bool existing in new[] { false, true })
        {
            string folder = Path.Combine(disk.path, existing ? "old" : "new");
            if (existing)
                using (var first = SqliteStore.Open(folder).Store) first.SetInt("Coins", 50);
            // Comes after the first store is closed, so the 50 coins were saved while there was
            // room.
            disk.Fill();
            var opened = SqliteStore.Open(folder);
            Assert.True(opened.Store is SqliteStore, opened.Notice);
            var store = (SqliteStore)opened.Store;
            AssertOneLineSaying(opened.Notice, Path.Combine(folder, SqliteStore.FileName));
            for (int i = 0; i < 12; i++) store.UpdateInt("Coins", c => c + 1);
            store.SetString("currentScene", "shop");
            Assert.Equal(existing ? 62 : 12, store.GetInt("Coins"));
            // Unsaved changes are counted by key and not by write: 12 updates of Coins and one
            // string make 2.
            Assert.Equal(2, store.unsavedCount);

            // Space must return before Dispose, because no Flush is called here: closing the store
            // is what has to write the two waiting keys.
            disk.Free();
            store.Dispose();
            Assert.Equal(0, store.unsavedCount);
            using var reopened = SqliteStore.Open(folder).Store;
            Assert.Equal(existing ? 62 : 12, reopened.GetInt("Coins"));
            Assert.Equal("shop", reopened.GetString("currentScene"));
        }
    }

    [Fact]
    public void Another_connection_holding_the_lock_does_not_hold_up_the_game()
    {
        SaveCoins(40);
        // Opened before the holder thread starts, so the lock meets a store already in play and
        // not its opening.
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(dir).Store);
        using var release = new ManualResetEventSlim();
        bool released = false;
        using var held = new ManualResetEventSlim();
        var holder = new Thread(() =>
        {
            // Without pooling, disposing the connection really closes it and its hold on the file.
            using var other = new SqliteConnection($"Data Source={Db};Pooling=False");
            other.Open();
            using (var begin = other.CreateCommand())
            {
                // BEGIN IMMEDIATE takes the write lock straight away, and the uncommitted insert
                // keeps it until the COMMIT below.
                begin.CommandText = "BEGIN IMMEDIATE; INSERT OR REPLACE INTO kv (key, type, value) VALUES ('other', 0, 1)";
                begin.ExecuteNonQuery();
            }
            // Signalled only once the lock is held, so the writes in the test cannot slip in ahead
            // of it.
            held.Set();
            // A guard so a store that waits for the lock finishes the test, failing, instead of hanging it.
            release.Wait(TimeSpan.FromSeconds(20));
            using (var commit = other.CreateCommand())
            {
                commit.CommandText = "COMMIT";
                commit.ExecuteNonQuery();
            }
            // Set after the commit: had the store waited for the lock, the flag would already be
            // true when the test reads it.
            Volatile.Write(ref released, true);
        });
        holder.Start();
        held.Wait();

        using (store)
        {
            for (int frame = 0; frame < 20; frame++)
                store.UpdateInt("Coins", c => c + 1);
            store.SetString("currentScene", "shop");
            Assert.False(Volatile.Read(ref released), "the writes waited for the other connection's lock");
            Assert.Equal(60, store.GetInt("Coins"));
            Assert.Contains("locked", Assert.Single(store.notices.all));

            // Join makes sure the commit is done before Flush, which then finds the lock free and
            // writes 60, the 40 saved coins plus 20 frames.
            release.Set();
            holder.Join();
            Assert.True(store.Flush(TimeSpan.FromSeconds(1)), store.lastFailure);
        }
        using var reopened = SqliteStore.Open(dir).Store;
        Assert.Equal(60, reopened.GetInt("Coins"));
        Assert.Equal("shop", reopened.GetString("currentScene"));
        // The holder's row is still there, so the flush did not overwrite what another connection
        // committed.
        Assert.Equal(1, reopened.GetInt("other"));
    }

    /// <summary>
    /// 300 steps of 1 and 300 of 2 must give 900. If reading and writing back were not one step
    /// across connections, two threads could start from the same value and one addition would
    /// vanish.
    /// </summary>
    [Fact]
    public void Counters_changed_by_two_connections_at_once_lose_no_update()
    {
        using var first = SqliteStore.Open(dir).Store;
        using var second = SqliteStore.Open(dir).Store;
        var a = new Thread(() => { for (int i = 0; i < 300; i++) first.UpdateInt("Coins", c => c + 1); });
        var b = new Thread(() => { for (int i = 0; i < 300; i++) second.UpdateInt("Coins", c => c + 2); });
        a.Start(); b.Start();
        a.Join(); b.Join();
        Assert.Equal(900, first.GetInt("Coins"));
        Assert.Empty(first.notices.all);
        Assert.Empty(second.notices.all);
    }

    [Fact]
    public void A_second_game_on_the_same_folder_is_refused_until_the_first_lets_go()
    {
        // The lock lasts until this block disposes it, and even the same process is refused a
        // second one meanwhile.
        using (var first = DataFolderLock.TryTake(dir))
        {
            Assert.NotNull(first);
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolderLock.TryTake(dir));
            Assert.Contains(Path.GetFullPath(dir), e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        using var again = DataFolderLock.TryTake(dir);
        Assert.NotNull(again);
    }

    [Fact]
    public void A_lock_file_that_is_a_hard_link_to_a_file_outside_is_locked_but_never_written()
    {
        // Lies outside the data folder but under the same temporary root, since a hard link cannot
        // cross file systems.
        string outside = Path.Combine(Directory.CreateTempSubdirectory("tarvolt-outside-").FullName, "notes.txt");
        try
        {
            File.WriteAllText(outside, "the player's own notes");
            // ln refuses to replace an existing name; deleting one that is absent does nothing.
            File.Delete(Path.Combine(dir, DataFolderLock.FileName));
            // Both names now lead to the same content, so anything written to the lock file would
            // show up in the notes.
            using var link = System.Diagnostics.Process.Start("ln", [outside, Path.Combine(dir, DataFolderLock.FileName)]);
            link.WaitForExit();
            Assert.True(link.ExitCode == 0, "ln could not make a hard link");
            using (var first = DataFolderLock.TryTake(dir))
            {
                Assert.NotNull(first);
                Assert.Throws<DataFolderInUseException>(() => DataFolderLock.TryTake(dir));
            }
            Assert.Equal("the player's own notes", File.ReadAllText(outside));
        }
        finally
        {
            // Dispose removes only the data folder, so this one is deleted here.
            Directory.Delete(Path.GetDirectoryName(outside)!, recursive: true);
        }
    }

    [ImmutableTheory]
    [InlineData("read-only lock file")]
    [InlineData("read-only folder without a lock file")]
    public void A_read_only_folder_or_lock_file_still_runs_the_game(string fault)
    {
        string lockFile = Path.Combine(dir, DataFolderLock.FileName);
        if (fault == "read-only lock file")
        {
            File.WriteAllText(lockFile, "1");
            MakeImmutable(lockFile);
            // Locked read-only: a second game is still kept off.
            using (var first = DataFolderLock.TryTake(dir))
            {
                Assert.NotNull(first);
                Assert.Throws<DataFolderInUseException>(() => DataFolderLock.TryTake(dir));
            }
            Assert.Equal("1", File.ReadAllText(lockFile));
        }
        else
        {
            // The lock file cannot be created, and TryTake answers with null instead of throwing;
            // the exception is kept for a folder in use.
            MakeImmutable(dir);
            // Nothing can be saved there either, which the store says; the game runs.
            Assert.Null(DataFolderLock.TryTake(dir));
            Assert.False(File.Exists(lockFile));
        }
    }

    /// <summary>
    /// 2147483600 + 70 is 2147483670, 23 above int.MaxValue, and plain int addition would wrap to
    /// -2147483626. The negative row passes int.MinValue by 22, and 5 - 3 shows that a sum within
    /// range is left alone.
    /// </summary>
    [Theory]
    [InlineData("memory", 2147483600, 70, int.MaxValue)]
    [InlineData("sqlite", 2147483600, 70, int.MaxValue)]
    [InlineData("sqlite", int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData("sqlite", -2147483600, -70, int.MinValue)]
    [InlineData("sqlite", 5, -3, 2)]
    public void Stored_counters_stop_at_the_int_bounds_instead_of_wrapping(string kind, int stored, int added, int expected)
    {
        using IKeyValueStore store = kind == "memory" ? new MemoryStore() : SqliteStore.Open(dir).Store;
        // Prefs is static and works on the current host's store. Being declared later, the host is
        // disposed before the store it uses.
        using var host = new GameHost(store).MakeCurrent();
        Prefs.SetInt("Money", stored);
        Assert.Equal(expected, Prefs.AddInt("Money", added));
        Assert.Equal(expected, Prefs.GetInt("Money"));
    }

    /// <summary>
    /// A balance equal to the price is enough and leaves 0; at 59 against 60 nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(100, 60, true, 40)]
    [InlineData(100, 100, true, 0)]
    [InlineData(59, 60, false, 59)]
    public void A_price_is_taken_only_when_the_balance_covers_it(int coins, int price, bool spent, int left)
    {
        using var store = SqliteStore.Open(dir).Store;
        using var host = new GameHost(store).MakeCurrent();
        Kestrun.GameData.SetCoins(coins);
        Assert.Equal(spent, Kestrun.GameData.SpendCoins(price));
        Assert.Equal(left, Kestrun.GameData.GetCoins());
    }

    /// <summary>
    /// A score of 300 leaves the stored 500 and returns it, while 900 replaces it: the result is
    /// the best that now stands, not the score passed in.
    /// </summary>
    [Fact]
    public void A_high_score_is_raised_against_the_stored_best_not_a_copy_read_earlier()
    {
        using var store = SqliteStore.Open(dir).Store;
        using var host = new GameHost(store).MakeCurrent();
        Prefs.SetInt("GamePlayHighScore", 500);
        Assert.Equal(500, Prefs.RaiseInt("GamePlayHighScore", 300));
        Assert.Equal(500, Prefs.GetInt("GamePlayHighScore"));
        Assert.Equal(900, Prefs.RaiseInt("GamePlayHighScore", 900));
        Assert.Equal(900, Prefs.GetInt("GamePlayHighScore"));
    }
}
