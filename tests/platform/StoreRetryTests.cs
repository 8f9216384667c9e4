using Tarvolt.Platform;
using Tarvolt.StoreWriter;

namespace Tarvolt.Tests;

/// <summary>
/// A write the file refused is written again on the store's own timer, every two seconds of real time,
/// whether or not anything else is written. The store's clock is one the test steps.
/// </summary>
public sealed class StoreRetryTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-retry-");

    string Db => Path.Combine(dir.FullName, SqliteStore.FileName);

    public void Dispose() => dir.Delete(recursive: true);

    [Theory]
    [InlineData("exclusive lock from the start", 45)]
    [InlineData("write lock taken while playing", 40)]
    [InlineData("full disk", 40)]
    public void A_refused_payout_reaches_the_file_on_the_retry_timer_with_no_other_write(string fault, int shown)
    {
        using (var first = SqliteStore.Open(dir.FullName).Store)
        {
            first.SetInt("Coins", 40);
            first.SetInt("Bravo(Clone)", 1);
        }
        // The holder's own write sits in its WAL: the game must still start from it.
        SaveHolder? holder = fault == "exclusive lock from the start" ? SaveHolder.Exclusive(Db, "Coins", 45) : null;
        try
        {
            var result = SqliteStore.Open(dir.FullName);
            var store = Assert.IsType<SqliteStore>(result.Store);
            var clock = new SteppedClock();
            store.clock = clock;
            using (store)
            {
                switch (fault)
                {
                    case "write lock taken while playing":
                        holder = SaveHolder.Writer(Db);
                        break;
                    case "full disk":
                        long pages = (long)store.ExecuteForTest("PRAGMA page_count")!;
                        store.ExecuteForTest($"PRAGMA max_page_count={pages}");
                        for (int i = 0; i < 50; i++) store.SetString("filler" + i, new string('x', 400));
                        break;
                }
                Assert.Equal(shown, store.GetInt("Coins"));
                Assert.Equal(1, store.GetInt("Bravo(Clone)"));
                Assert.Equal(shown + 5, store.UpdateInt("Coins", c => c + 5));
                Assert.True(store.unsavedCount > 0, "the payout was not refused");
                Assert.Contains(fault == "full disk" ? "full" : "locked", Assert.Single(store.notices.all));

                if (fault == "full disk") store.ExecuteForTest("PRAGMA max_page_count=1073741823");
                holder?.Dispose();
                // Nothing else is written from here: only the store's own timer can save the payout, and not before its rest is over.
                clock.Advance(SqliteStore.RetryPeriod - TimeSpan.FromMilliseconds(50));
                store.RetryIfDue();
                Assert.True(store.unsavedCount > 0, "the refused payout was tried again before the rest was over");
                clock.Advance(TimeSpan.FromMilliseconds(60));
                store.RetryIfDue();
                Assert.True(store.unsavedCount == 0, $"{store.unsavedCount} changes still unsaved once the rest was over ({store.lastFailure})");
                Assert.Equal(shown + 5, SaveHolder.Peek(Db, "Coins"));
                Assert.Equal(shown + 5, store.GetInt("Coins"));
            }
        }
        finally
        {
            holder?.Dispose();
        }
    }
}
