using System.Globalization;
using Kestrun;
using Tarvolt.Bot;
using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;
using Xunit.Abstractions;

namespace Tarvolt.Tests;

/// <summary>
/// The bot plays the real game from a fresh save, headless, as the executable runs it: the splash, the
/// menus, the garage, endless runs, the first challenge and the car its coins buy, with what it earned
/// checked every frame.
/// </summary>
public sealed class BotTests(ITestOutputHelper output) : RealSceneTest
{
    const int FrameBound = 40000;

    [Fact]
    public void From_a_fresh_save_the_bot_unlocks_the_second_challenge_and_nothing_earned_is_lost_on_the_way()
    {
        var hands = new BotBackend(new HeadlessBackend());
        OpenHost(SqliteStore.Open(saveDir).Store, seed: 7, tutorialSeen: false, backend: hands);
        var bot = hands.Start(host);
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);

        var store = host.store;
        var prices = GarageStock.stock.ToDictionary(s => s.car + "(Clone)", s => s.price);
        var owned = new HashSet<string>();
        int coins = 0, frame = 0, resultsSeen = 0;
        bool resultsShown = false;
        string Where() => $"frame {frame.ToString(CultureInfo.InvariantCulture)} (last: {bot.log.LastOrDefault()})";
        // On past the challenge-complete page until the second challenge starts: its coins buy a car on the way.
        bool Started2() => bot.log.Count > 0 && bot.log[^1].Contains("starts challenge 2", StringComparison.Ordinal);
        for (; frame < FrameBound && !(store.GetInt("LevelLock2") == 1 && Started2()); frame++)
        {
            host.Step(1f / 60f);
            Assert.True(host.exceptionCount == 0, $"{Where()}: {string.Join(" | ", host.logLines.TakeLast(3))}");

            // Coins go down only by the price of a car bought in that frame.
            var bought = prices.Keys.Where(k => store.GetInt(k) == 1 && owned.Add(k)).ToList();
            int now = store.GetInt("Coins");
            Assert.True(now >= coins || coins - now == bought.Sum(k => prices[k]),
                $"{Where()}: coins went from {coins} to {now}, bought {string.Join(", ", bought)}");
            coins = now;
            Assert.All(owned, k => Assert.True(store.GetInt(k) == 1, $"{Where()}: the owned {k} was lost"));

            // Every run's score shown on its results stands at most as high as the stored best.
            var gc = KSTGameController.instance;
            bool results = gc.IsAlive() && gc!.gameOverCanvas.IsAlive() && gc.gameOverCanvas!.activeInHierarchy;
            if (results && !resultsShown)
            {
                resultsSeen++;
                int score = int.Parse(TextOf(gc!.gameOverCanvas!, "Base/MidPage/Score/TextScore").Trim(), CultureInfo.InvariantCulture);
                Assert.True(store.GetInt(KSTGameController.HighScoreKey) >= score, $"{Where()}: a run of {score} points, the best stored is lower");
            }
            resultsShown = results;
        }
        output.WriteLine(string.Join("\n", bot.log));

        Assert.True(store.GetInt("LevelLock2") == 1, $"challenge 2 still locked after {FrameBound} frames; the bot got to: {bot.log.LastOrDefault()}");
        Assert.Contains(1, bot.challengesWon);
        Assert.True(resultsSeen >= 2, "the bot saw no results page to check the best score against");
        // The road there went through a continued run, a quick restart and a car bought.
        Assert.Contains(bot.log, l => l.Contains("carries on with the run it continued", StringComparison.Ordinal));
        Assert.Contains(bot.log, l => l.Contains("restarts at once", StringComparison.Ordinal));
        Assert.NotEmpty(owned);
    }

    /// <summary>
    /// The executable's bot run recorded, and its log replayed into a fresh folder: the replay ends with
    /// the stored values the bot's run left, as a bug report from a bot's run would need.
    /// </summary>
    [Fact]
    public void A_bot_run_recorded_by_the_executable_replays_into_a_fresh_folder_with_the_same_stored_values()
    {
        string log = Path.Combine(saveDir, "bot.tvlog"), played = Path.Combine(saveDir, "played"), replayed = Path.Combine(saveDir, "replayed");
        // Far enough for the garage, a continued run, a quick restart, the menu's pages and a challenge begun.
        var run = AppProcess.Run(window: false, "--headless", "--bot", "--seed", "7", "--frames", "12000", "--record", log, "--data-dir", played);
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains("carries on with the run it continued", run.stdout);
        Assert.Contains("starts challenge 1", run.stdout);

        var replay = AppProcess.Run(window: false, "--headless", "--replay", log, "--data-dir", replayed);

        Assert.True(replay.exitCode == 0, replay.ToString());
        Assert.Contains("matches its log: 12000 frames", replay.stdout);
        Assert.Equal(Stored(played), Stored(replayed));
        Assert.Contains("Coins=", Stored(played));
    }

    static string Stored(string folder)
    {
        using var store = SqliteStore.Open(folder).Store;
        return string.Join("; ", store.Snapshot().Select(p => $"{p.Key}={p.Value}"));
    }

    [Fact]
    public void The_bot_knows_nothing_of_the_game_but_the_engine_it_runs_on()
    {
        var references = typeof(Bot.Bot).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Tarvolt.Platform", references);
        Assert.DoesNotContain(references, n => n is "Tarvolt.Game" or "Tarvolt.Content" or "Tarvolt.Desktop");
    }
}
