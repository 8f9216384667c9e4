/*
 * Runs the real game scene without a window, stepping frames by hand and reading the live objects
 * back. LoadTheme stores the chosen theme and loads the scene; a run begins only when a test calls
 * StartGame. Police picks the pursuing cars out of the root objects, and Glue forces contact
 * between two cars so that hits come when a test wants them. The remaining tests compare the
 * loaded scene, its car templates and its ground texture with what the game code relies on.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The real "GamePlay" scene, headless: a run from the start to the player's wreck.</summary>
public sealed class GamePlaySceneTests : RealSceneTest
{
    const float Dt = 1f / 60f;

    public GamePlaySceneTests() : base(5) { }

    KSTGameController LoadTheme(int theme = 0)
    {
        // The theme is stored before Load because the floor, fog and snow are checked straight
        // after loading, with no run started.
        GameData.SetSelectedScene(theme);
        return Load();
    }

    List<KSTCar> Police(KSTGameController gc)
    {
        var cars = new List<KSTCar>();
        // A car with no health left still counts here until its object is gone, so callers that
        // need a working car also test its health.
        foreach (var o in Roots())
            if (o.GetComponent<KSTCar>() is { } c && c != gc.playerObject && c.IsAlive()) cars.Add(c);
        return cars;
    }

    [Fact]
    public void A_run_spawns_police_at_range_hurts_by_contact_counts_wrecks_and_ends_at_half_speed()
    {
        var gc = LoadTheme();
        Assert.Equal(0, host.exceptionCount);
        Assert.False(gc.gameStarted);

        gc.StartGame();
        host.Step(Dt);
        var player = gc.playerObject!;
        Assert.Equal("Player", player.gameObject.tag);
        Assert.True(gc.gameStarted);

        // The first group spawns on the first frame of the run, on its ring round the player.
        var first = Police(gc);
        Assert.NotEmpty(first);
        foreach (var p in first)
        {
            float d = Vector3.Distance(Flat(p.transform.position), Flat(player.transform.position));
            // The ring runs from 25 to 40 units, with one unit of slack at each end; heights are
            // left out of the distance.
            Assert.InRange(d, 25f - 1f, 40f + 1f);
        }

        // Past the countdown, holding right turns the car clockwise.
        host.Frames(70);
        float yaw = player.transform.eulerAngles.Y;
        host.input.keysHeld.Add(Key.Right);
        host.Frames(20);
        host.input.keysHeld.Remove(Key.Right);
        // The difference is signed and must come out between 5 and 180 degrees, so a turn to the
        // left fails as well as no turn at all.
        Assert.InRange(Mathx.DeltaAngle(yaw, player.transform.eulerAngles.Y), 5f, 180f);

        // A police car parked on the player hurts it and is hurt back, once per hurt delay.
        var cop = Police(gc)[0];
        float playerBefore = player.health, copBefore = cop.health;
        // Five frames of contact must cost each car exactly one hit, so the hurt delay has to
        // outlast them.
        Glue(cop, player, 5);
        Assert.Equal(playerBefore - cop.damage, player.health);
        Assert.Equal(copBefore - player.damage, cop.health);

        // Rammed until it has no health left, it crashes and is counted once it is gone.
        int counted = gc.numberOfDestroyedCars;
        player.health = 100f;
        // Health equal to the player's damage means a single hit brings it to exactly zero. The
        // car meant to take the hit gets a delay count of 5 and the one dealing it 0; the player's
        // death below is set up the same way with the roles swapped.
        cop.health = player.damage;
        cop.hurtDelayCount = 5f;
        player.hurtDelayCount = 0f;
        Glue(cop, player, 3);
        Assert.True(cop.health <= 0f);
        // Reaching zero health and being destroyed are separate moments, and the wreck is counted
        // by the second, so the frames between must run first.
        host.Frames(60);
        Assert.False(cop.IsAlive());
        Assert.True(gc.numberOfDestroyedCars > counted);

        // The player's car at its last point of health dies on the next hit and the game slows.
        for (int i = 0; i < 600 && !Police(gc).Any(c => c.health > 0f); i++) host.Step(Dt);
        // The wait above gives up after 600 steps; First then throws if no police car with health
        // has turned up.
        var killer = Police(gc).First(c => c.health > 0f);
        player.health = 1f;
        player.hurtDelayCount = 5f;
        killer.hurtDelayCount = 0f;
        Glue(killer, player, 3);
        host.Step(Dt);
        Assert.False(player.IsAlive());
        Assert.Equal(0.5f, Clock.timeScale);
        Assert.Equal(0, host.exceptionCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_theme_puts_its_floor_sky_and_scenery_up_and_spawns_its_own_rocks(int theme)
    {
        var gc = LoadTheme(theme);
        var ground = gc.groundObject!.gameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(gc.floorMaterial[theme].mainTexture, ground.sharedMaterial!.mainTexture);
        Assert.Equal(Themes.looks[theme].fog, host.renderSettings.fogColor);
        // The snow object is up in the snow theme and in no other.
        Assert.Equal(theme == Themes.Snow, gc.snow.activeInHierarchy);

        gc.StartGame();
        host.Frames(240);
        var rocks = Roots().Where(o => o.name is "ObstacleRock1(Clone)" or "ObstacleRock2(Clone)").ToList();
        Assert.NotEmpty(rocks);
        // Child i of a rock is its look for theme i: with theme 2, child 2 must be active and the
        // others switched off.
        foreach (var r in rocks)
            for (int i = 0; i < r.transform.childCount; i++)
                Assert.Equal(i == theme, r.transform.GetChild(i).gameObject.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void The_ground_texture_stays_fixed_to_the_world_while_the_plane_follows_the_player()
    {
        var gc = LoadTheme();
        gc.StartGame();
        host.Frames(90);
        var ground = gc.groundObject!;
        var m = ground.gameObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // A fixed world point, away from the origin on both axes, so that a slip along either one
        // shows up.
        var probe = new Vector3(3f, 0f, 7f);
        var before = UvAt(ground, m, probe);
        host.Frames(60);
        // Without this the test would also pass on a plane that never left the origin.
        Assert.NotEqual(Vector3.Zero, ground.position);
        var after = UvAt(ground, m, probe);
        // The raw coordinates are compared to three decimals, so an offset wrapped round by a
        // whole repeat would fail even though it looks the same on the ground.
        Assert.Equal(before.X, after.X, 3);
        Assert.Equal(before.Y, after.Y, 3);
    }

    [Fact]
    public void Every_car_template_has_the_parts_the_cars_look_up_and_distinct_numbers()
    {
        var gc = LoadTheme();
        var parts = KSTGameController.instance!.shopMenu!.items.Select(i => i.itemIcon!.gameObject.GetComponent<KSTCar>()!).ToList();
        Assert.True(parts.Count >= 6);
        // Cars may share some of the four numbers, but two with all four equal would collapse into
        // one and lower the count.
        Assert.Equal(parts.Count, parts.Select(c => (c.speed, c.rotateSpeed, c.health, c.damage)).Distinct().Count());
        Assert.Same(parts[0], gc.playerObject);
        var all = parts.Concat(PoliceTemplates(gc)).ToList();
        Assert.True(all.Count >= parts.Count + 3);
        foreach (var car in all)
        {
            var t = car.transform;
            Assert.NotNull(t.Find("Base"));
            // The null-conditional call turns a missing health bar into a failed assertion instead
            // of an exception.
            Assert.NotNull(t.Find("HealthBar/Empty/Full")?.gameObject.GetComponent<Image>());
            var anim = car.gameObject.GetComponent<Animation>()!;
            Assert.NotNull(anim["Move"]);
            Assert.NotNull(anim["Skid"]);
            Assert.True(car.gameObject.GetComponent<BoxCollider>()!.isTrigger);
            Assert.True(car.gameObject.GetComponent<Rigidbody>()!.isKinematic);
            Assert.Equal(4, car.wheels.Length);
            Assert.All(car.wheels, w => Assert.NotNull(w.Find("WheelObject")));
            Assert.True(car.chassis!.IsChildOf(t.Find("Base")!));
            Assert.NotNull(car.backPoint);
            Assert.NotNull(car.hitEffect);
            Assert.NotNull(car.deathEffect);
            var renderers = new List<MeshRenderer>();
            // Inactive children are included here, unlike in the lookup of the first renderer
            // below.
            car.gameObject.GetComponentsInChildren(renderers, true);
            // The hurt flash takes the first renderer it meets, which must be the body.
            Assert.Same(car.chassis.gameObject.GetComponent<MeshRenderer>(), car.gameObject.GetComponentInChildren<MeshRenderer>());
            Assert.InRange(renderers.Count, 5, 6);
        }
    }

    /// <summary>
    /// Collects the car templates from the spawner's groups, dropping empty slots and anything
    /// without a KSTCar; a template listed in several groups is returned once.
    /// </summary>
    static IEnumerable<KSTCar> PoliceTemplates(KSTGameController gc) =>
        gc.gameObject.GetComponent<KSTSpawnAroundObject>()!.spawnGroups
            .SelectMany(g => g!.spawnObjects)
            .Where(t => t != null && t.gameObject.GetComponent<KSTCar>() != null)
            .Select(t => t!.gameObject.GetComponent<KSTCar>()!)
            .Distinct();

    /// <summary>Holds the car on top of the target for some frames, so their triggers overlap.</summary>
    void Glue(KSTCar car, KSTCar target, int frames)
    {
        // Both cars are checked before each step, since a hit may destroy either one and its
        // transform must not be used after that.
        for (int i = 0; i < frames && car.IsAlive() && target.IsAlive(); i++)
        {
            // Placed anew each frame, half a unit ahead of the target's centre, because both cars
            // can move during the step.
            car.transform.position = target.transform.position + target.transform.forward * 0.5f;
            host.Step(Dt);
        }
    }

    /// <summary>Texture coordinate the lit shader would give a world point on the ground plane.</summary>
    static Vector2 UvAt(Transform ground, Material m, Vector3 world)
    {
        // The plane's centre maps to 0.5 and its edges to 0 and 1, so a quarter of GroundSize
        // along X gives 0.75 before the material's tiling and offset are applied.
        var local = ground.InverseTransformPoint(world);
        var uv = new Vector2(local.X / GamePlayWorld.GroundSize + 0.5f, local.Z / GamePlayWorld.GroundSize + 0.5f);
        return uv * m.mainTextureScale + m.mainTextureOffset;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
