using Kestrun;
using Microsoft.Data.Sqlite;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The end of a run pays its score into the money total and may set a new best. Whatever the save
/// does at that moment, the results page shows and the earned values are kept.
/// </summary>
[Collection("Engine")]
public sealed class PayoutFaultTests : RealSceneTest
{
    SqliteConnection? other;

    public override void Dispose()
    {
        other?.Dispose();
        base.Dispose();
    }

    KSTGameController StartRun(SqliteStore store)
    {
        OpenHost(store, 7, tutorialSeen: false);
        var gc = Load();
        // PLAY opens the garage, then the owned car drives off.
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        host.Frames(120);
        return gc;
    }

    void Crash(KSTGameController gc)
    {
        var player = gc.playerObject!;
        player.ChangeHealth(-player.health);
        for (int i = 0; i < 300 && !gc.gameOverCanvas!.activeSelf; i++) host.Frames(1);
        Assert.True(gc.gameOverCanvas!.activeSelf, "no results page after the crash");
    }

    void HoldLock()
    {
        other = new SqliteConnection($"Data Source={Path.Combine(saveDir, SqliteStore.FileName)};Pooling=False");
        other.Open();
        using var begin = other.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE; INSERT OR REPLACE INTO kv (key, type, value) VALUES ('other', 0, 1)";
        begin.ExecuteNonQuery();
    }

    public static TheoryData<string> Faults => ["money near the int bound", "a better best written meanwhile", "disk full", "lock held by another program"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_results_page_shows_and_the_payout_is_kept(string fault)
    {
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(saveDir).Store);
        int money = fault == "money near the int bound" ? int.MaxValue - 1 : 500;
        store.SetInt("Money", money);
        store.SetInt("GamePlayHighScore", 100);
        var gc = StartRun(store);

        switch (fault)
        {
            case "a better best written meanwhile":
                // Another game on the same save beat the best after this one read it at start-up.
                store.SetInt("GamePlayHighScore", 999999);
                break;
            case "disk full":
                long pages = (long)store.ExecuteForTest("PRAGMA page_count")!;
                store.ExecuteForTest($"PRAGMA max_page_count={pages}");
                for (int i = 0; i < 50; i++) store.SetString("filler" + i, new string('x', 400));
                break;
            case "lock held by another program":
                HoldLock();
                break;
        }
        Crash(gc);
        int score = gc.score;
        Assert.True(score > 1, $"score {score}: too little to reach the bound");
        Assert.Equal(0, host.exceptionCount);

        int paid = fault == "money near the int bound" ? int.MaxValue : money + score;
        Assert.Equal(paid, store.GetInt("Money"));
        int best = fault == "a better best written meanwhile" ? 999999 : Math.Max(100, score);
        Assert.Equal(best, store.GetInt("GamePlayHighScore"));
        Assert.Equal(" " + best, TextOf(gc.gameOverCanvas!, "Base/TextHighScore"));

        if (fault == "disk full") store.ExecuteForTest("PRAGMA max_page_count=1073741823");
        other?.Dispose();
        Assert.True(store.Flush(TimeSpan.FromSeconds(1)), store.lastFailure);
        CloseHost();
        using var reopened = SqliteStore.Open(saveDir).Store;
        Assert.Equal(paid, reopened.GetInt("Money"));
        Assert.Equal(best, reopened.GetInt("GamePlayHighScore"));
    }
}
