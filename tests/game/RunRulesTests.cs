/*
 * Plays short runs in a GameWorld at 60 frames a second and checks what pickups, crates,
 * challenges and crashes do to counters, stored values and screens. A test gets its world from
 * World, starts a run, then either drops a pickup on the player's car through Collect or sets the
 * controller's counters just short of a bound and steps a frame. Results are read back from the
 * controller, GameData and Prefs. The run must be on before Collect, which needs the player's car,
 * and the blink overlay must stay the canvas's first child, because pictures are counted and
 * fetched from behind it.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Pickups, challenges, score and payout, collect animations: the rules of a run.</summary>
public sealed class RunRulesTests
{
    /// <summary>
    /// Waits are written as frame counts of this length, so half a second of unscaled time is 30
    /// steps.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// The Flyers hook has to be set before Load, so that the controller has its canvas and picture
    /// templates when a test starts collecting.
    /// </summary>
    static GameWorld World(string flag = "")
    {
        var w = new GameWorld(flag) { extra = Flyers };
        return w.Load();
    }

    /// <summary>The flying pictures' canvas, templates and blink overlay, as the HUD gives them.</summary>
    static void Flyers(GameWorld w)
    {
        var canvas = new SceneObject("FlyCanvas", w.scene);
        canvas.AddComponent<Canvas>();
        w.gc.mcanvas = canvas;
        // Made before any picture, so it is child 0 of the canvas: Pictures subtracts it, and the
        // first flying picture is GetChild(1).
        var blink = new SceneObject("Blink", canvas.transform);
        var anim = blink.AddComponent<Animation>();
        anim.clips = [new AnimationClip("PlayBlinkAnim", 0.3f)];
        anim.playAutomatically = false;
        // Starts hidden, so that finding it active later means a collect timer has switched it on.
        blink.SetActive(false);
        w.gc.fadeBlinkAnim = blink;
        SceneObject Picture(string name)
        {
            var t = SceneObject.Template(name);
            t.AddComponent<Image>();
            // The start of the scale-in; the flying picture test works out its expected size from
            // this 0.4.
            t.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
            return t;
        }
        w.gc.movingCoin = Picture("MovingCoin");
        w.gc.movingBomb = Picture("MovingBomb");
        w.gc.movingRocket = Picture("MovingRocket");
        w.gc.movingHealth = Picture("MovingHealth");
        w.gc.healthPosition = new SceneObject("Heart", w.healthCanvas.transform);
        // Without a score that grows by itself, a change in score comes from the pickup or from
        // the test alone.
        w.gc.scorePerSecond = 0;
    }

    /// <summary>
    /// Away from where the player drives, so a new pickup can live through a frame before Collect
    /// moves it.
    /// </summary>
    static readonly Vector3 Far = new(100f, 0f, 100f);

    /// <summary>
    /// One template shared by the pickups; each effect shows up as an object named
    /// "Sparkle(Clone)", which is what the pickup test counts.
    /// </summary>
    static readonly SceneObject Sparkle = SceneObject.Template("Sparkle");

    /// <summary>A live pickup with a trigger box, like the content's, at a point of the scene.</summary>
    static SceneObject Item(GameWorld w, Vector3 at, string touch = "ChangeScore", float parameter = 100f, bool effect = true)
    {
        var o = new SceneObject("Coin", w.host.scenes.activeScene);
        o.AddComponent<BoxCollider>().isTrigger = true;
        var item = o.AddComponent<KSTItem>();
        item.touchFunction = touch;
        item.functionParameter = parameter;
        item.pickupEffect = effect ? Sparkle.transform : null;
        o.transform.position = at;
        return o;
    }

    /// <summary>
    /// The tag alone decides what the crate gives: "bomb", "rocket", or nothing for another tag.
    /// </summary>
    static SceneObject Crate(GameWorld w, Vector3 at, string tag)
    {
        var o = new SceneObject("Crate", w.host.scenes.activeScene) { tag = tag };
        o.AddComponent<BoxCollider>().isTrigger = true;
        o.AddComponent<BombPower>().pickupEffect = Sparkle.transform;
        o.transform.position = at;
        return o;
    }

    /// <summary>Puts the pickup where the player's car is and runs the physics step that collects it.</summary>
    static void Collect(GameWorld w, SceneObject pickup)
    {
        // The move and the step belong together: the trigger is noticed in the physics step, so
        // nothing is collected until the frame has run.
        pickup.transform.position = w.gc.playerObject!.transform.position;
        w.host.Step(Dt);
    }

    /// <summary>
    /// The one taken off is the blink overlay, which stays on the canvas whether it is active or
    /// not.
    /// </summary>
    static int Pictures(GameWorld w) => w.gc.mcanvas.transform.childCount - 1;

    /// <summary>
    /// A score of 2.6 is rounded to 3, and healing stops at 10: from 5, a parameter of 50 adds only
    /// 5. An empty message changes neither score nor health, yet the pickup still counts as a coin.
    /// With no effect set there is no flying picture either.
    /// </summary>
    [Theory]
    [InlineData("ChangeScore", 100f, true, 100, 0f, "MovingCoin")]
    [InlineData("ChangeScore", 100f, false, 100, 0f, null)]
    [InlineData("ChangeScore", 2.6f, true, 3, 0f, "MovingCoin")]
    [InlineData("ChangeHealth", 3f, true, 0, 3f, "MovingHealth")]
    [InlineData("ChangeHealth", 50f, true, 0, 5f, "MovingHealth")]
    [InlineData("", 100f, true, 0, 0f, null)]
    public void A_pickup_sends_its_message_starts_its_picture_and_counts_a_coin(string touch, float parameter, bool effect, int score, float healed, string? picture)
    {
        using var w = World();
        var player = w.StartRun();
        // Half of the full 10, which leaves room to see both a plain heal to 8 and one cut off at
        // the top.
        player.health = 5f;
        int before = w.gc.score;
        var coin = Item(w, Far, touch, parameter, effect);
        // A frame at the far point first, so the pickup is already live in the scene when it is
        // moved onto the car.
        w.host.Step(Dt);
        Collect(w, coin);

        Assert.False(coin.IsAlive());
        Assert.Equal(score, w.gc.score - before);
        Assert.Equal(5f + healed, player.health);
        Assert.Equal(1, w.gc.gameCoins);
        Assert.Equal("Collected coins : 1", w.gc.coinsText.text);
        // The first coin of a run is worth 1, so the stored balance, empty before, reads the same
        // as the run's count.
        Assert.Equal(1, GameData.GetCoins());
        Assert.Equal("1", w.gc.totalCoins.text);
        var flying = w.gc.mcanvas.transform;
        // The child is fetched only when there is exactly one picture; none, or more than one,
        // gives null and so fails a case that names a picture.
        Assert.Equal(picture, Pictures(w) == 1 ? flying.GetChild(1).gameObject.name.Replace("(Clone)", "") : null);
        Assert.Equal(effect ? 1 : 0, w.CountNamed("Sparkle(Clone)"));
    }

    /// <summary>
    /// The sum is n(n+1)/2 on top of the balance: 40 + 1 + 2 + 3 + 4 = 50, and fifty coins give 50
    /// * 51 / 2 = 1275.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 6)]
    [InlineData(0, 1, 1)]
    [InlineData(40, 4, 50)]
    [InlineData(0, 50, 1275)]
    public void The_nth_coin_of_a_run_adds_n_to_the_stored_balance(int balance, int coins, int expected)
    {
        using var w = World();
        GameData.SetCoins(balance);
        w.StartRun();
        // One coin per frame, so that each is counted before the next one exists and the values
        // rise in order.
        for (int i = 0; i < coins; i++) Collect(w, Item(w, Vector3.Zero));
        Assert.Equal(expected, GameData.GetCoins());
        Assert.Equal(expected.ToString(), w.gc.totalCoins.text);
    }

    [Fact]
    public void Only_the_players_car_collects_a_police_car_passes_through()
    {
        using var w = World();
        w.StartRun();
        var coin = Item(w, new Vector3(50f, 0f, 50f));
        var police = w.Spawn(w.police, new Vector3(50f, 0f, 50f));
        w.host.Frames(3);
        Assert.True(coin.IsAlive());
        Assert.Equal(0, w.gc.gameCoins);
        Assert.True(police.IsAlive());
        // The same coin then goes to the player, which proves it was collectable all along and
        // only the police car was ignored.
        Collect(w, coin);
        Assert.False(coin.IsAlive());
        Assert.Equal(1, w.gc.gameCoins);
    }

    [Theory]
    [InlineData("bomb", 3, 0, "MovingBomb")]
    [InlineData("rocket", 0, 3, "MovingRocket")]
    [InlineData("Untagged", 0, 0, null)]
    public void A_weapon_crate_adds_three_of_its_kind_and_rewrites_the_counter(string tag, int bombs, int rockets, string? picture)
    {
        using var w = World();
        w.StartRun();
        var crate = Crate(w, Far, tag);
        w.host.Step(Dt);
        Collect(w, crate);

        // A crate with another tag is not used up: it stays in the scene, with no counter or
        // picture changed.
        Assert.Equal(picture == null, crate.IsAlive());
        Assert.Equal((bombs, rockets), (w.gc.numberOfBombs, w.gc.numberOfRockets));
        if (bombs > 0) Assert.Equal("3", w.gc.m_bombText.text);
        if (rockets > 0) Assert.Equal("3", w.gc.m_RocketText.text);
        Assert.Equal(picture == null ? 0 : 1, Pictures(w));
        Assert.Equal(0, w.gc.gameCoins);
        // Crates fill the run's own counter only; the stored number of bombs stays at 0.
        Assert.Equal(0, GameData.GetBombs());

        // A second crate tells adding from setting: the counter must go from 3 to 6. The untagged
        // crate has nothing to add.
        if (picture == null) return;
        Collect(w, Crate(w, Vector3.Zero, tag));
        Assert.Equal((bombs * 2, rockets * 2), (w.gc.numberOfBombs, w.gc.numberOfRockets));
    }

    [Fact]
    public void The_flying_picture_scales_in_while_it_flies_then_shrinks_away()
    {
        using var w = World();
        w.StartRun();
        w.gc.CoinCollectAnim();
        var picture = w.gc.mcanvas.transform.GetChild(1);
        // Twelve frames are 0.2 s. The ease has then covered 1 - 2^(-10 * 0.2) = 0.75 of the way,
        // and 0.4 + 0.6 * 0.75 = 0.85.
        w.host.Frames(12, Dt);
        // Ease-out exponential from 0.4 towards 1 over a second: 0.85 after 0.2 s.
        Assert.Equal(0.85f, picture.localScale.X, 2);
        w.host.Frames(12, Dt);
        // At 0.4 s the ease alone would stand at 0.4 + 0.6 * (1 - 2^-4) = 0.9625, so a size under
        // 0.9 shows that the shrink has taken over.
        Assert.True(picture.localScale.X < 0.9f);
        Assert.Equal(w.gc.totalCoins.transform.position, picture.position);
    }

    // Pickups at the given times (seconds); every picture is gone once the last timer has run, and the
    // blink overlay has played.
    [Theory]
    [InlineData("coin@0 bomb@0.2", 0.5f, 0)]
    [InlineData("coin@0 bomb@0.2", 0.45f, 2)]
    [InlineData("coin@0 coin@0.1", 0.5f, 0)]
    [InlineData("coin@0 rocket@0.1 health@0.3", 0.5f, 0)]
    [InlineData("coin@0 coin@0.3", 0.5f, 0)]
    [InlineData("coin@0 coin@0.3", 0.55f, 0)]
    [InlineData("coin@0 coin@0.55", 0.6f, 1)]
    public void Each_collect_timer_clears_every_picture_made_before_it(string pickups, float at, int left)
    {
        using var w = World();
        w.StartRun();
        var plan = pickups.Split(' ').Select(p => (kind: p.Split('@')[0], time: float.Parse(p.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        int frames = (int)MathF.Round(at * 60f);
        // Runs to frames inclusive but steps only below it, so a pickup due at the last moment is
        // still made while exactly that many frames pass.
        for (int f = 0; f <= frames; f++)
        {
            foreach (var (kind, time) in plan)
            {
                // Times are compared as whole frames, since a time such as 0.55 has no exact
                // float: it is due at frame 33.
                if ((int)MathF.Round(time * 60f) != f) continue;
                switch (kind)
                {
                    case "coin": w.gc.CoinCollectAnim(); break;
                    case "bomb": w.gc.BombCollectAnim(); break;
                    case "rocket": w.gc.RocketCollectAnim(); break;
                    default: w.gc.HealthCollectAnim(); break;
                }
            }
            if (f < frames) w.host.Step(Dt);
        }
        // A timer runs half a second. With a coin at 0 and a bomb at 0.2, the coin's timer clears
        // both at 0.5, though the bomb's picture is only 0.3 s old; a coin made at 0.55 is left
        // for its own timer.
        Assert.Equal(left, Pictures(w));
        // The overlay comes on with the first clearing, so it is active exactly when fewer
        // pictures are left than were made.
        Assert.Equal(left < plan.Count, w.gc.fadeBlinkAnim.activeSelf);
        w.host.Frames(60, Dt);
        Assert.Equal(0, Pictures(w));
    }

    // Challenge tests: which challenge, the run's clock, the coins and wrecked police when the frame runs.
    [Theory]
    [InlineData(2, 299.8f, 0, 0, "none")]
    [InlineData(2, 300f, 0, 0, "complete")]
    [InlineData(3, 299f, 50, 0, "complete")]
    [InlineData(3, 299f, 49, 0, "none")]
    [InlineData(3, 300f, 49, 0, "fail")]
    [InlineData(3, 300f, 50, 0, "complete")]
    [InlineData(3, 359f, 51, 0, "complete")]
    [InlineData(4, 10f, 0, 49, "none")]
    [InlineData(4, 10f, 0, 50, "complete")]
    [InlineData(4, 10f, 0, 51, "none")]
    [InlineData(0, 400f, 60, 60, "none")]
    public void Timed_and_destruction_challenges_complete_and_fail_at_their_bounds(int level, float timer, int coins, int wrecked, string expected)
    {
        using var w = World();
        if (level > 0) GameData.SetLevelLock(level);
        // Level 0 stands for a plain run with no challenge: the same counters past their bounds
        // must neither unlock nor end anything.
        if (level == 0) w.StartRun();
        else
        {
            // No delay, so the single step after choosing the challenge is enough to have the run
            // on.
            w.gc.startDelay = 0f;
            w.gc.OnSelectAchivementPlayMode(level);
            w.host.Step(Dt);
        }
        w.gc.gameCoins = coins;
        w.gc.timer = timer;
        if (wrecked > 0)
        {
            // Sets the count one short and lets a real wreck add the last, so the check also
            // covers the way a police car reports its end: 49 + 1 = 50.
            w.gc.numberOfDestroyedCars = wrecked - 1;
            var police = w.Spawn(w.police, new Vector3(80f, 0f, 80f));
            w.host.Step(Dt);
            police.Die();
        }
        // The clock moves on in this frame before the outcome is read: 299.8 becomes about 299.82,
        // still short of 300.
        w.host.Step(Dt);
        if (wrecked > 0) Assert.Equal(wrecked, w.gc.numberOfDestroyedCars);

        int next = level + 1;
        // Completing a challenge is seen by the next level's lock turning 1, so level 4 is read
        // from the key of level 5.
        bool unlocked = level != 0 && Prefs.GetInt(GameData.LevelLockKey(next), 0) == 1;
        Assert.Equal(expected == "complete", unlocked);
        Assert.Equal(expected == "fail", w.gc.isGameOver);
        // The clock runs on, so a run just short of its bound is only looked at here.
        if (expected == "none") return;
        w.host.Frames(75, Dt);
        Assert.Equal(expected == "complete", w.gameComplete.gameObject.activeSelf);
        // The complete page freezes the game at time scale 0, while a failed challenge leaves it
        // running at 1.
        Assert.Equal(expected == "complete" ? 0f : 1f, Clock.timeScale);
        Assert.Equal(expected == "fail", w.gameOverCanvas.activeSelf && w.gc.bottom_2.activeSelf);
    }

    [Theory]
    [InlineData(49, false)]
    [InlineData(50, true)]
    [InlineData(51, true)]
    public void The_coin_challenge_completes_on_the_fiftieth_coin_and_again_on_later_ones(int coins, bool complete)
    {
        using var w = World();
        w.gc.startDelay = 0f;
        w.gc.OnSelectAchivementPlayMode(1);
        w.host.Step(Dt);
        Assert.True(w.gc.coinsMode.activeSelf);
        // One short of the wanted count, because the bound is looked at when a coin is collected
        // and the pickup has to bring the last one.
        w.gc.gameCoins = coins - 1;
        Collect(w, Item(w, Vector3.Zero));
        Assert.Equal(complete, GameData.GetLevelLock(2) == 1);
        w.host.Frames(61, Dt);
        Assert.Equal(complete, w.gameComplete.gameObject.activeSelf);
        Assert.Equal(complete ? 0f : 1f, Clock.timeScale);
    }

    [Fact]
    public void Police_cars_cleared_away_by_a_reload_do_not_count_towards_the_destruction_challenge()
    {
        using var w = World();
        for (int i = 1; i <= 4; i++) GameData.SetLevelLock(i);
        w.gc.startDelay = 0f;
        w.gc.OnSelectAchivementPlayMode(4);
        w.host.Step(Dt);
        // With 45 counted and ten cars in the scene, counting the cars a reload removes would pass
        // 50 and unlock level 5.
        w.gc.numberOfDestroyedCars = 45;
        for (int i = 0; i < 10; i++) w.Spawn(w.police, new Vector3(60f + i * 5f, 0f, 80f));
        w.host.Step(Dt);
        w.gc.Restart();
        w.host.Frames(2, Dt);
        Assert.Equal(0, Prefs.GetInt("LevelLock5", 0));
    }

    // The results page after the crash: money total, high score and texts.
    [Theory]
    [InlineData(0, 0, 0, 0, 0, " 0")]
    [InlineData(100, 40, 30, 140, 40, " 40")]
    [InlineData(0, 40, 40, 40, 40, " 40")]
    [InlineData(7, 40, 41, 47, 41, " 41")]
    public void Game_over_pays_the_score_into_the_money_and_keeps_a_strictly_higher_score_as_the_best(
        int money, int score, int best, int moneyAfter, int bestAfter, string bestText)
    {
        // With 100 in hand a score of 40 makes 140 and beats a best of 30. Against a best of 41
        // the money still grows, from 7 to 47, but the best stays.
        using var w = World();
        Prefs.SetInt("Money", money);
        Prefs.SetInt(GameWorld.SceneName + "HighScore", best);
        // Loaded again so that the run starts in a scene that came up with these stored values.
        w.Load();
        var player = w.StartRun();
        w.gc.score = score;
        w.gc.gameCoins = 2;
        player.ChangeHealth(-100f);
        Assert.Equal(0.5f, Clock.timeScale);
        // 1.2 s at half speed.
        w.host.Frames(146, Dt);
        Assert.True(w.gameOverCanvas.activeSelf);
        Assert.False(w.gc.gameStarted);
        Assert.Equal(moneyAfter, Prefs.GetInt("Money", 0));
        Assert.Equal(bestAfter, Prefs.GetInt(GameWorld.SceneName + "HighScore", 0));
        Assert.Equal(bestText, w.Result("Base/TextHighScore"));
        Assert.Equal(" " + score, w.Result("Base/MidPage/Score/TextScore"));
        Assert.Equal(" 2", w.Result("Base/MidPage/Coins/EarnedCoins"));
        Assert.Equal(score, GameData.lastScore);

        // Leaving the results page does not pay the run out a second time.
        w.gc.Restart();
        w.host.Frames(2, Dt);
        Assert.Equal(moneyAfter, Prefs.GetInt("Money", 0));
    }

    // A key or gamepad button pressed at some point of the crash's slow-motion wait, as the device
    // reports it: the run is paid out once, whatever is pressed and when.
    [Theory]
    [InlineData("enter", 1)]
    [InlineData("enter", 60)]
    [InlineData("enter", 140)]
    [InlineData("escape", 30)]
    [InlineData("escape", 140)]
    [InlineData("pad A", 100)]
    [InlineData("pad B", 10)]
    [InlineData("none", 160)]
    public void A_run_ended_by_a_crash_is_paid_out_once_whatever_is_pressed_during_the_wait(string key, int frame)
    {
        // Starting from 500 with a score of 120, one payout gives 620 and a second would show as
        // 740.
        using var w = World();
        Prefs.SetInt("Money", 500);
        Prefs.SetInt(GameWorld.SceneName + "HighScore", 10);
        w.Load();
        var player = w.StartRun();
        w.gc.score = 120;
        player.ChangeHealth(-100f);
        // Held on to because leaving the results loads the scene afresh; the test checks later
        // that this very controller is gone.
        var ended = w.gc;
        // The wait takes about 144 frames at half speed, so 140 falls just inside it and 160, used
        // with no key, after it.
        w.host.Frames(frame, Dt);
        var input = w.host.input;
        switch (key)
        {
            case "enter": input.keysHeld.Add(Key.Enter); break;
            case "escape": input.keysHeld.Add(Key.Escape); break;
            case "pad A": input.gamepadSubmit = true; break;
            case "pad B": input.gamepadCancel = true; break;
        }
        w.host.Step(Dt);
        input.keysHeld.Clear();
        input.gamepadSubmit = input.gamepadCancel = false;
        // Long enough for the wait to end even at half speed: 200 frames are 1.67 s of game time.
        w.host.Frames(200, Dt);
        if (key == "none")
        {
            // With nothing pressed the results page stays up, so the test has to leave it itself.
            Assert.True(w.gameOverCanvas.activeSelf);
            ended.Restart();
            w.host.Frames(2, Dt);
        }
        Assert.False(ended.IsAlive());

        Assert.Equal(620, Prefs.GetInt("Money", 0));
        Assert.Equal(120, Prefs.GetInt(GameWorld.SceneName + "HighScore", 0));
        Assert.Equal(120, GameData.lastScore);
    }

    [Fact]
    public void A_recycled_coin_row_comes_back_whole_and_collectable()
    {
        using var w = World();
        w.StartRun();
        var row = SceneObject.Template("Row");
        for (int i = 0; i < 3; i++)
        {
            var c = new SceneObject("Coin" + i, row.transform);
            c.AddComponent<BoxCollider>().isTrigger = true;
            c.AddComponent<KSTItem>().pickupEffect = Sparkle.transform;
            c.transform.localPosition = new Vector3(0f, 0f, i * 3f);
        }
        var first = Engine.InstantiateRecycled(row, Far, Quaternion.Identity);
        w.host.Step(Dt);
        // Takes one coin out of the row before it goes back, so a pool that returned it as it was
        // left would hand out only two.
        Collect(w, first.transform.GetChild(0).gameObject);
        Assert.Equal(1, w.gc.gameCoins);
        Engine.Destroy(first);
        w.host.Frames(2, Dt);

        var again = Engine.InstantiateRecycled(row, Far, Quaternion.Identity);
        w.host.Step(Dt);
        Assert.Equal(3, again.transform.childCount);
        // The coins are listed before the first is collected, so that a change to the row's
        // children cannot shift the indices.
        var coins = Enumerable.Range(0, 3).Select(i => again.transform.GetChild(i).gameObject).ToList();
        foreach (var coin in coins) Collect(w, coin);
        // One from the first row and three from the second: the coin taken earlier can be
        // collected again.
        Assert.Equal(4, w.gc.gameCoins);
    }
}
