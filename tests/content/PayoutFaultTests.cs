using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.StoreWriter;

namespace Tarvolt.Tests;

/// <summary>
/// The end of a run pays its score into the money total and may set a new best. Whatever the save
/// does at that moment, the results page shows and the earned values are kept.
/// </summary>
[Collection("Engine")]
public sealed class PayoutFaultTests : RealSceneTest
{
    SaveHolder? other;

    public override void Dispose()
    {
        other?.Dispose();
        base.Dispose();
    }

    KSTGameController StartRun(SqliteStore store)
    {
        OpenHost(store, 7, tutorialSeen: false);
        var gc = Load();
        // The save's notice comes first where there is one; then PLAY opens the garage, and the owned car drives off.
        if (store.notices.hasUnread) Press(Key.Enter);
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

    public static TheoryData<string> Faults =>
    [
        "money near the int bound", "a better best written meanwhile", "disk full", "lock held by another program",
        "save held by another program from the start",
    ];

    long InTheFile(string key) => SaveHolder.Peek(Path.Combine(saveDir, SqliteStore.FileName), key);

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_results_page_shows_and_the_payout_is_kept(string fault)
    {
        int money = fault == "money near the int bound" ? int.MaxValue - 1 : 500;
        using (var before = SqliteStore.Open(saveDir).Store)
        {
            before.SetInt("Money", money);
            before.SetInt("GamePlayHighScore", 100);
        }
        if (fault == "save held by another program from the start")
            other = SaveHolder.Exclusive(Path.Combine(saveDir, SqliteStore.FileName));
        var store = Assert.IsType<SqliteStore>(SqliteStore.Open(saveDir).Store);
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
                other = SaveHolder.Writer(Path.Combine(saveDir, SqliteStore.FileName));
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
        if (fault == "save held by another program from the start")
        {
            // The results page just sits there and writes nothing: the host's frames must bring the
            // store's retry (its timing for the other faults is the store's own tests' matter).
            var clock = new SteppedClock();
            store.clock = clock;
            for (int frame = 0; frame < 200 && InTheFile("Money") != paid; frame++)
            {
                host.Frames(1);
                clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            }
            Assert.True(InTheFile("Money") == paid, $"the payout was not in the file 3 s after the holder let go ({store.lastFailure})");
        }
        Assert.True(store.Flush(TimeSpan.FromSeconds(1)), store.lastFailure);
        CloseHost();
        using var reopened = SqliteStore.Open(saveDir).Store;
        Assert.Equal(paid, reopened.GetInt("Money"));
        Assert.Equal(best, reopened.GetInt("GamePlayHighScore"));
    }
}
