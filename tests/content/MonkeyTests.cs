using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.StoreWriter;
using Xunit.Abstractions;

namespace Tarvolt.Tests;

/// <summary>
/// A seeded monkey at the devices: it holds and lets go of keys, tilts the stick, moves the pointer
/// and clicks or touches, as a backend feeds them, at the start of every frame.
/// </summary>
sealed class MonkeyBackend(int seed, bool touch) : IBackend
{
    static readonly Key[] Keys =
    [
        Key.Enter, Key.Enter, Key.Enter, Key.Left, Key.Right, Key.A, Key.D, Key.Up, Key.Down,
        Key.Space, Key.Tab, Key.B, Key.R, Key.P, Key.M, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4,
    ];

    static readonly Key[] SteerKeys = [Key.Left, Key.Right, Key.A, Key.D];

    readonly Random random = new(seed);
    // Now and then it only drives for a while, so runs also end the way they should: in a crash.
    bool driving;

    public bool quitRequested => false;

    public float MeasureFrameDelta() => 1f / 60f;

    public void Render(GameHost host) { }

    public void Dispose() { }

    public void PollInput(InputState input)
    {
        input.isPhone = touch;
        input.mouseIsTouch = touch;
        if (random.NextDouble() < 1.0 / 1500) driving = !driving;
        if (driving)
        {
            input.keysHeld.RemoveWhere(k => Array.IndexOf(SteerKeys, k) < 0);
            (input.gamepadSubmit, input.gamepadCancel) = (false, false);
            if (random.NextDouble() < 0.05)
            {
                var key = SteerKeys[random.Next(SteerKeys.Length)];
                if (!input.keysHeld.Remove(key)) input.keysHeld.Add(key);
            }
            if (random.NextDouble() < 0.04) input.gamepadX = (float)(random.NextDouble() * 2 - 1);
            // A touch on the left or right half steers; as a mouse it only hovers.
            if (random.NextDouble() < 0.05)
            {
                input.pointerPosition = new Vector2((float)random.NextDouble() * input.screenWidth, input.screenHeight * 0.5f);
                input.pointerHeld = touch && random.NextDouble() < 0.7;
            }
            return;
        }
        // Escape pauses and leaves runs: now and then, not as often as the others.
        if (random.NextDouble() < 0.004) input.keysHeld.Add(Key.Escape);
        if (random.NextDouble() < 0.12)
        {
            var key = Keys[random.Next(Keys.Length)];
            if (!input.keysHeld.Remove(key)) input.keysHeld.Add(key);
        }
        // Held keys are let go again soon, or Escape would keep the game paused for good.
        if (random.NextDouble() < 0.05) input.keysHeld.Clear();
        if (random.NextDouble() < 0.04) input.gamepadX = random.NextDouble() < 0.3 ? 0f : (float)(random.NextDouble() * 2.4 - 1.2);
        if (random.NextDouble() < 0.01) input.gamepadSubmit = !input.gamepadSubmit;
        if (random.NextDouble() < 0.005) input.gamepadCancel = !input.gamepadCancel;
        if (random.NextDouble() < 0.06)
            input.pointerPosition = new Vector2((float)random.NextDouble() * input.screenWidth, (float)random.NextDouble() * input.screenHeight);
        if (random.NextDouble() < 0.08) input.pointerHeld = !input.pointerHeld;
    }
}

/// <summary>
/// The real game scene under random input for tens of thousands of frames, over several seeds,
/// with runs, deaths and reloads: nothing throws, and what the player earned stays earned.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    // A quick restart's flag lives from the reload to the new scene's first frame.
    static readonly HashSet<string> Flags = ["", "0", "chalenges", "gamemode", "carupgrade", "shop", "continue",
        "quickrestart", "quickrestart1", "quickrestart2", "quickrestart3", "quickrestart4"];

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    [InlineData(13, false)]
    [InlineData(14, true)]
    [InlineData(15, false, true)]
    public void Random_input_on_the_game_scene_throws_nothing_and_loses_nothing(int seed, bool touch, bool saveHeld = false)
    {
        using var save = saveHeld ? new HeldSave() : null;
        RunMonkey(seed, touch, save);
    }

    /// <summary>
    /// A real save that another program holds: exclusively from before the start until 0.5 s in, and its
    /// write lock from 2.3 s to 2.8 s, on the store's clock, which steps a frame's time each frame; the
    /// run goes on until 3 s, so the store's retries come due.
    /// </summary>
    sealed class HeldSave : IDisposable
    {
        readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-monkey-");
        readonly SteppedClock clock = new();
        SaveHolder? holder;
        int phase;
        public readonly SqliteStore store;

        string Db => Path.Combine(dir.FullName, SqliteStore.FileName);

        public HeldSave()
        {
            using (var before = SqliteStore.Open(dir.FullName).Store) before.SetInt("Coins", 4000);
            holder = SaveHolder.Exclusive(Db);
            store = Assert.IsType<SqliteStore>(SqliteStore.Open(dir.FullName).Store);
            Assert.Contains("locked", Assert.Single(store.notices.all));
            store.clock = clock;
        }

        public bool done => clock.elapsed > TimeSpan.FromSeconds(3);

        public void Frame(int frame)
        {
            clock.Advance(TimeSpan.FromSeconds(1.0 / 60));
            double t = clock.elapsed.TotalSeconds;
            if (phase == 0 && t > 0.5) (holder, phase) = (Release(), 1);
            else if (phase == 1 && t > 2.3) (holder, phase) = (SaveHolder.Writer(Db), 2);
            else if (phase == 2 && t > 2.8) (holder, phase) = (Release(), 3);
        }

        SaveHolder? Release()
        {
            holder?.Dispose();
            return null;
        }

        /// <summary>Everything the game shows under these keys is what the file holds.</summary>
        public void AssertSaved(IEnumerable<string> keys)
        {
            Assert.True(store.Flush(TimeSpan.FromSeconds(1)), store.lastFailure);
            foreach (string k in keys)
                Assert.True(store.GetInt(k, -1) == SaveHolder.Peek(Db, k), $"{k}: the game shows {store.GetInt(k, -1)}, the file holds {SaveHolder.Peek(Db, k)}");
        }

        public void Dispose()
        {
            holder?.Dispose();
            store.Dispose();
            dir.Delete(recursive: true);
        }
    }

    void RunMonkey(int seed, bool touch, HeldSave? save)
    {
        const int Frames = 40000, ReloadEvery = 12000;
        IKeyValueStore store = save == null ? new MemoryStore() : save.store;
        // Enough coins for the monkey to buy cars now and then.
        if (save == null) store.SetInt("Coins", 4000);
        using var host = new GameHost(store, new MonkeyBackend(seed, touch), seed) { echoLog = false }.MakeCurrent();
        GameContent.Register(host);
        host.scenes.LoadScene(GamePlayScene.Name);

        var owned = new HashSet<string>();
        var music = new List<SceneObject>();
        int money = 0, coins = store.GetInt("Coins"), maxObjects = 0, runs = 0, gameOvers = 0, loads = 0, playing = 0, quickFlagFrames = 0;
        bool wasOver = false, wasPlaying = false;
        KSTGameController? lastController = null;
        for (int frame = 1; frame <= Frames || save is { done: false }; frame++)
        {
            save?.Frame(frame);
            if (frame % ReloadEvery == 0) host.scenes.LoadScene(GamePlayScene.Name);
            host.Step(1f / 60f);
            string where = $"seed {seed}, frame {frame}";

            Assert.True(host.exceptionCount == 0 && !host.logLines.Any(l => l.StartsWith("error:", StringComparison.Ordinal)),
                $"{where}: {string.Join(" | ", host.logLines.TakeLast(3))}");
            var gc = KSTGameController.instance;
            if (!gc.IsAlive()) continue;
            if (!ReferenceEquals(gc, lastController)) loads++;
            lastController = gc;

            // The coin balance is the money the player has; the money counter sums the runs' scores
            // and drops only by a car's price, taken from the balance in the same frame.
            int nowMoney = store.GetInt(gc!.moneyPlayerPrefs), nowCoins = GameData.GetCoins();
            Assert.True(nowCoins >= 0, $"{where}: coins {nowCoins}");
            Assert.True(nowMoney >= money || nowCoins - coins == nowMoney - money,
                $"{where}: money fell from {money} to {nowMoney} while the coins went from {coins} to {nowCoins}");
            coins = nowCoins;
            bool over = gc.gameOverCanvas.IsAlive() && gc.gameOverCanvas!.activeInHierarchy;
            if (over && !wasOver)
            {
                gameOvers++;
                Assert.True(nowMoney >= money, $"{where}: money fell from {money} to {nowMoney} at a payout");
            }
            wasOver = over;
            money = nowMoney;
            if (gc.gameStarted && !wasPlaying) runs++;
            wasPlaying = gc.gameStarted;
            if (gc.gameStarted) playing++;

            Assert.True(Flags.Contains(GameData.GetCurrentScene()), $"{where}: navigation flag '{GameData.GetCurrentScene()}'");
            quickFlagFrames = GameData.GetCurrentScene().StartsWith("quickrestart", StringComparison.Ordinal) ? quickFlagFrames + 1 : 0;
            Assert.True(quickFlagFrames < 3, $"{where}: the quick restart's flag outlived the reload");

            if (frame % 30 != 0) continue;
            if (gc.shopMenu.IsAlive())
            {
                foreach (var item in gc.shopMenu!.items)
                {
                    if (item.itemIcon == null) continue;
                    string key = item.itemIcon.gameObject.name + "(Clone)";
                    bool isOwned = store.GetInt(key, item.lockState) == 1;
                    Assert.True(isOwned || !owned.Contains(key), $"{where}: the owned car {key} was lost");
                    if (isOwned) owned.Add(key);
                }
            }
            music.Clear();
            Engine.FindAllWithTag("Music", music);
            Assert.True(music.Count <= 1, $"{where}: {music.Count} music objects");
            int objects = host.scenes.activeScene.objectCount + host.scenes.persistent.objectCount;
            maxObjects = Math.Max(maxObjects, objects);
            Assert.True(objects < 20000, $"{where}: {objects} objects");
        }
        save?.AssertSaved(["Money", "Coins", .. owned]);
        output.WriteLine($"seed {seed}: {Frames} frames, {runs} runs started ({playing} frames in a run), {gameOvers} game overs, {loads} scene starts, at most {maxObjects} objects, money {money}, coins {coins}, owned {owned.Count}");
        Assert.True(runs > 0, $"seed {seed}: the monkey never started a run, so the run's invariants went unchecked");
    }
}
