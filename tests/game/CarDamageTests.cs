/*
 * Steps a loaded GameWorld by fixed amounts of time to check how cars lose and regain health,
 * flash, crash, die and are counted. Each test loads its own world, sets fields such as health,
 * score or hurtDelayCount by hand, then steps w.host and reads the outcome from the cars, the
 * controller, the HUD, Prefs or GameData. HUD text follows ChangeHealth at once, while deaths and
 * their count are read only after a further step. Expected values therefore depend on the exact
 * number and length of the steps.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class CarDamageTests
{
    /// <summary>
    /// The set-up callback runs before the first step, so the car's first update already sees its
    /// values. Setting gameStarted here puts the world in a running state without StartRun, and
    /// obstacle avoidance is off so that steering round things cannot disturb a test.
    /// </summary>
    static KSTCar RunningPolice(GameWorld w, Vector3 at, Action<KSTCar>? setUp = null)
    {
        w.gc.gameStarted = true;
        var car = w.Spawn(w.police, at);
        car.avoidObstacles = false;
        setUp?.Invoke(car);
        w.host.Step(0.02f);
        return car;
    }

    static Color Emission(KSTCar car) => car.transform.Find("Base")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!.GetColor("_EmissionColor");

    /// <summary>
    /// With the step's 0.05 s taken off, the counts are about 2.0, 0.3, 0.2 and 0.11: an even
    /// number of whole tenths expects black, an odd one the flash colour.
    /// </summary>
    [Theory]
    [InlineData(2.05f, "black")]
    [InlineData(0.35f, "flash")]
    [InlineData(0.25f, "black")]
    [InlineData(0.16f, "flash")]
    public void Hurt_flash_alternates_every_tenth_of_a_second(float countBefore, string expected)
    {
        using var w = new GameWorld().Load();
        var car = RunningPolice(w, Vector3.Zero);
        car.hurtDelayCount = countBefore;
        w.host.Step(0.05f);
        Assert.Equal(expected == "black" ? Color.black : car.hurtFlashColor, Emission(car));
        // The template's own material must stay unlit: a flash written into it would show on
        // whatever else shares that paint.
        var paint = w.police.transform.Find("Base")!.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.NotEqual(car.hurtFlashColor, paint.GetColor("_EmissionColor"));
    }

    [Fact]
    public void Hurt_flash_ends_black()
    {
        using var w = new GameWorld().Load();
        var car = RunningPolice(w, Vector3.Zero);
        car.hurtDelayCount = 0.3f;
        while (car.hurtDelayCount > 0f) w.host.Step(1f / 60f);
        // The loop stops on the first step that reaches zero or below, so the count may overshoot
        // by about one step of 0.017 s.
        Assert.InRange(car.hurtDelayCount, -0.05f, 0f);
        Assert.Equal(Color.black, Emission(car));
    }

    [Fact]
    public void Two_touching_cars_hurt_each_other_once_per_hurt_delay()
    {
        using var w = new GameWorld().Load();
        var spark = SceneObject.Template("Spark");
        void Parked(KSTCar c)
        {
            c.speed = 0f;
            c.speedVariation = 0f;
            c.hitEffect = spark.transform;
        }
        // The first car has had one step alone before the second is placed 0.3 away, so the next
        // step is the first in which they touch. Each then loses 1 health and leaves one spark.
        var a = RunningPolice(w, Vector3.Zero, Parked);
        var b = w.Spawn(w.police, new Vector3(0.3f, 0f, 0f));
        Parked(b);
        b.avoidObstacles = false;
        w.host.Step(0.02f);
        Assert.Equal(9f, a.health);
        Assert.Equal(9f, b.health);
        Assert.Equal(2, w.CountNamed("Spark(Clone)"));

        // 90 steps make 1.8 s without a second hit; 15 more make 2.1 s, by which time exactly one
        // more has landed on each car.
        w.host.Frames(90, 0.02f);
        Assert.Equal(9f, a.health);
        w.host.Frames(15, 0.02f);
        Assert.Equal(8f, a.health);
        Assert.Equal(8f, b.health);
    }

    /// <summary>
    /// Health starts at 10, so 23 hits of 0.2 take 4.6 and leave 5.4. In the 43-hit row, the
    /// fortieth already reaches zero and the last three land on an empty car.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 5, "7.5")]
    [InlineData(0.2f, 23, "5.4")]   // float steps of a tenth leave noise the HUD must not show
    [InlineData(0.25f, 1, "9.75")]
    [InlineData(0.25f, 43, "0")]    // the last hit overshoots to -0.75
    [InlineData(10.75f, 1, "0")]
    public void The_hud_shows_health_without_float_noise_and_never_below_empty(float hit, int hits, string hudText)
    {
        using var w = new GameWorld().Load();
        var player = w.StartRun();
        // No step runs between the hits, so they go straight to health with no hurt delay in the
        // way.
        for (int i = 0; i < hits; i++) player.ChangeHealth(-hit);
        Assert.Equal(hudText, w.healthCanvas.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Healing_stops_at_the_starting_health_and_shows_on_the_hud()
    {
        using var w = new GameWorld().Load();
        var player = w.StartRun();
        player.health = 3f;
        w.gc.ChangeHealth(100f);
        Assert.Equal(10f, player.health);
        Assert.Equal("10", w.healthCanvas.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(1f, w.healthCanvas.transform.Find("Full")!.gameObject.GetComponent<Image>()!.fillAmount);
        Assert.Equal(1f, player.healthBarFill!.fillAmount);
        // The camera shakes for a hit, as the death test shows; healing must not set it off.
        Assert.False(w.gc.cameraHolder!.gameObject.GetComponent<Animation>()!.isPlaying);
    }

    /// <summary>
    /// A hit of 1 lands exactly on zero and a hit of 2 goes past it to -1; both must end the run
    /// alike.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_players_death_ends_the_run_once(float hit)
    {
        using var w = new GameWorld().Load();
        // With no score for time survived, the score stays at 7 and the payout is exact: 5 + 7 =
        // 12 money.
        w.gc.scorePerSecond = 0;
        Prefs.SetInt("Money", 5);
        var player = w.StartRun();
        player.deathEffect = SceneObject.Template("Boom").transform;
        w.gc.score = 7;
        player.health = 1f;

        player.ChangeHealth(-hit);

        Assert.Equal(0.5f, Clock.timeScale);
        Assert.True(w.gc.isGameOver);
        Assert.Equal("0", w.healthCanvas.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(0f, w.healthCanvas.transform.Find("Full")!.gameObject.GetComponent<Image>()!.fillAmount);
        Assert.True(w.gc.cameraHolder!.gameObject.GetComponent<Animation>()!.IsPlaying("Shake"));
        // A second hit in the same step kills the car again; the run still ends once.
        player.ChangeHealth(-hit);
        w.host.Step(0.02f);
        Assert.False(player.IsAlive());
        Assert.Equal(1, w.CountNamed("Boom(Clone)"));
        // The player's own car is not counted among the destroyed ones.
        Assert.Equal(0, w.gc.numberOfDestroyedCars);

        // 1.2 s of game time at half speed is 2.4 s of real time.
        w.host.Frames(115, 0.02f);
        // With the single step before them, these frames make 2.32 s, just short of the 2.4 s; ten
        // more make 2.52 s.
        Assert.True(w.gc.gameStarted);
        Assert.False(w.gameOverCanvas.activeSelf);
        w.host.Frames(10, 0.02f);
        Assert.False(w.gc.gameStarted);
        Assert.True(w.gameOverCanvas.activeSelf);
        Assert.True(w.gc.bottom_1.activeSelf);
        Assert.False(w.gc.bottom_2.activeSelf);
        Assert.Equal(12, Prefs.GetInt("Money", 0));
        Assert.Equal(7, GameData.lastScore);
        Assert.Equal(" 7", w.Result("Base/MidPage/Score/TextScore"));
        Assert.Equal(" 7", w.Result("Base/TextHighScore"));
        Assert.Equal(7, Prefs.GetInt(GameWorld.SceneName + "HighScore", 0));

        // A late failure of a timed challenge must not pay the run out again.
        w.gc.StartRoutine(nameof(KSTGameController.GameOver), 1.2f);
        // 200 steps are 4 s, or 2 s of game time even at half speed, so the 1.2 s delay has surely
        // run out.
        w.host.Frames(200, 0.02f);
        Assert.Equal(12, Prefs.GetInt("Money", 0));
    }

    [Fact]
    public void A_crashing_police_car_hit_again_goes_within_0_8_seconds_and_counts_once()
    {
        using var w = new GameWorld().Load();
        w.StartRun();
        var police = RunningPolice(w, new Vector3(0f, 0f, -60f));
        police.health = 1f;
        police.ChangeHealth(-1f);
        float crashedAt = Clock.time;
        Assert.All(police.wheels, wheel => Assert.Same(police.chassis, wheel.parent));
        Assert.InRange(police.leanAngle, 100f, 299f);
        Assert.InRange(police.driftAngle, 100f, 149f);
        Assert.Equal(police.transform.forward * -10f, police.targetPosition);

        w.host.Step(0.02f);
        // The car may already be gone after one step, and the second hit is then left out; the
        // checks below hold either way.
        if (police.IsAlive()) police.ChangeHealth(-1f);
        while (Clock.time < crashedAt + 0.8f) w.host.Step(0.02f);
        w.host.Step(0.02f);

        Assert.False(police.IsAlive());
        // Another 1.2 s gives a second removal time to show up as a count of 2.
        w.host.Frames(60, 0.02f);
        Assert.Equal(1, w.gc.numberOfDestroyedCars);
        Assert.Equal("1", w.gc.destroyCarsText.text);
    }

    [Fact]
    public void The_destruction_challenge_completes_on_the_fiftieth_car_not_the_fifty_first()
    {
        using var w = new GameWorld().Load();
        var display = w.Spawn(w.carA, new Vector3(0f, 0f, 90f));
        w.host.Step(0.02f);
        // This car dies before RunningPolice sets gameStarted, and must not count.
        display.Die();
        w.host.Step(0.02f);
        Assert.Equal(0, w.gc.numberOfDestroyedCars);

        GameData.SetLevel(4);
        w.gc.gameType = "DestroyPC";
        w.gc.numberOfDestroyedCars = 48;
        // The cars stand 60 apart so that they cannot touch, and each death comes only from its
        // own Die call.
        var cars = new[] { -60f, 0f, 60f }.Select(x => RunningPolice(w, new Vector3(x, 0f, 60f))).ToArray();

        cars[0].Die();
        w.host.Step(0.02f);
        Assert.Equal(49, w.gc.numberOfDestroyedCars);
        Assert.Equal(0, Prefs.GetInt("LevelLock5", 0));

        // Slowed time shows that completing the challenge puts the clock back to full speed.
        Clock.timeScale = 0.5f;
        cars[1].Die();
        w.host.Step(0.02f);
        Assert.Equal(1, Prefs.GetInt("LevelLock5", 0));
        Assert.True(w.gc.IsInvoking(nameof(KSTGameController.DelayComplete)));
        Assert.Equal(1f, Clock.timeScale);

        // The lock and the pending call are cleared first, so a second completion on car 51 would
        // show in either.
        Prefs.SetInt("LevelLock5", 0);
        w.gc.CancelInvoke();
        cars[2].Die();
        w.host.Step(0.02f);
        Assert.Equal(51, w.gc.numberOfDestroyedCars);
        Assert.Equal(0, Prefs.GetInt("LevelLock5", 0));
        Assert.False(w.gc.IsInvoking(nameof(KSTGameController.DelayComplete)));
    }
}
