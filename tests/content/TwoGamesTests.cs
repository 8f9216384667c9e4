using System.Globalization;
using Tarvolt.Bot;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// Two real games in one process, each played by the bot from a fresh save: stepped in turn frame by
/// frame on one thread, or side by side on two, each plays exactly as it does alone. A class-wide
/// field the two shared (the controller, the cars' references to it, the run's values) would send one
/// game's police after the other's car, or pay one game's coins into the other.
/// </summary>
public sealed class TwoGamesTests
{
    const int Frames = 2400;

    sealed class Game : IDisposable
    {
        public readonly GameHost host;
        readonly Tarvolt.Bot.Bot bot;
        public readonly List<string> seen = new();
        public int mostPolice, bestScore;

        public Game(int seed)
        {
            var hands = new BotBackend(new HeadlessBackend());
            host = new GameHost(new MemoryStore(), hands, seed) { echoLog = false };
            bot = hands.Start(host);
            GameContent.Register(host);
            host.scenes.LoadScene(GameContent.FirstScene);
        }

        public void Step(int frame)
        {
            host.Step(1f / 60f);
            if (frame % 30 != 29) return;
            // Read between frames, as a tool does: the host made current for the game's own code.
            host.MakeCurrent();
            var digest = host.runState!.Digest(host);
            (mostPolice, bestScore) = (Math.Max(mostPolice, digest.police), Math.Max(bestScore, digest.score));
            seen.Add($"{frame.ToString(CultureInfo.InvariantCulture)}: {host.loads.ToString(CultureInfo.InvariantCulture)} loads, {digest}, last score {Kestrun.GameData.lastScore.ToString(CultureInfo.InvariantCulture)}");
        }

        /// <summary>What the game did: the state every half second, what the bot said, what it stored, its errors.</summary>
        public string Story()
        {
            var stored = host.store.Snapshot().Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}");
            return string.Join("\n", seen.Concat(bot.log).Concat(stored).Append($"exceptions {host.exceptionCount.ToString(CultureInfo.InvariantCulture)}"));
        }

        public void Dispose() => host.Dispose();
    }

    static string Alone(int seed)
    {
        using var game = new Game(seed);
        for (int f = 0; f < Frames; f++) game.Step(f);
        Assert.True(game.mostPolice > 0 && game.bestScore > 0, "the game alone got into a run with police");
        return game.Story();
    }

    static void AssertSame(string alone, string together, string what)
    {
        var a = alone.Split('\n');
        var b = together.Split('\n');
        int i = 0;
        while (i < a.Length && i < b.Length && a[i] == b[i]) i++;
        Assert.True(a.Length == b.Length && i == a.Length, $"{what} went another way than alone at line {i.ToString(CultureInfo.InvariantCulture)}: \"{(i < b.Length ? b[i] : "(end)")}\" where alone: \"{(i < a.Length ? a[i] : "(end)")}\"");
    }

    [Fact]
    public void Two_games_stepped_in_turn_on_one_thread_each_play_as_they_do_alone()
    {
        string aloneA = Alone(7), aloneB = Alone(11);
        Assert.NotEqual(aloneA, aloneB);

        using var a = new Game(7);
        using var b = new Game(11);
        for (int f = 0; f < Frames; f++)
        {
            a.Step(f);
            b.Step(f);
        }
        AssertSame(aloneA, a.Story(), "the first game");
        AssertSame(aloneB, b.Story(), "the second game");
    }

    [Fact]
    public void Two_games_on_two_threads_each_play_as_they_do_alone()
    {
        string aloneA = Alone(7), aloneB = Alone(11);
        var stories = new string[2];
        var go = new Barrier(2);
        var threads = new[] { 7, 11 }.Select((seed, i) => new Thread(() =>
        {
            using var game = new Game(seed);
            go.SignalAndWait();
            for (int f = 0; f < Frames; f++) game.Step(f);
            stories[i] = game.Story();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        AssertSame(aloneA, stories[0], "the first game");
        AssertSame(aloneB, stories[1], "the second game");
    }
}
