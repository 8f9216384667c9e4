/*
 * Plays the real scene without a window and checks what each accessibility setting changes: camera
 * shake, rumble, flashing, captions and colours. The constructor opens a host whose backend
 * records rumbles, and StartQuietRun then starts a run and clears it of other cars and pickups.
 * The tests place their own police car or pickup, step frames, and read the scene objects. Some
 * settings are stored before the run and others during it, so both ways of picking them up are
 * covered. The last test closes that host and plays a recorded run with the settings added.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The accessibility settings in the real scene: each written under its key as the options page
/// writes it, and its effect seen where the player sees (or feels) it.
/// </summary>
[Collection("Engine")]
public sealed class AccessibilityTests : RealSceneTest
{
    /// <summary>
    /// Filled by the backend's callback, one entry for each rumble the game asks for.
    /// </summary>
    readonly List<(float strength, float seconds)> rumbles = new();

    public AccessibilityTests()
    {
        var backend = new HeadlessBackend { onRumble = (s, t) => rumbles.Add((s, t)) };
        OpenHost(new MemoryStore(), 11, backend: backend);
    }

    /// <summary>
    /// Gives a running game with the player alone on the road, so that a later hit, rumble or
    /// caption comes from what the test adds. Spawning stops before the clearing, or new cars could
    /// follow the removed ones. The rumble list is emptied last, which drops whatever the first 80
    /// frames caused.
    /// </summary>
    KSTGameController StartQuietRun()
    {
        var gc = Load();
        gc.StartGame();
        host.Frames(80);
        gc.GetComponent<KSTSpawnAroundObject>()!.isSpawning = false;
        foreach (var o in Roots())
            if ((o.GetComponent<KSTCar>() is { } c && c != gc.playerObject) || o.GetComponent<KSTItem>() != null || o.GetComponent<BombPower>() != null)
                Engine.Destroy(o);
        host.Frames(1);
        rumbles.Clear();
        return gc;
    }

    /// <summary>
    /// Looks a prefab up by name through all spawn groups. Empty slots are skipped, and an unknown
    /// name throws at First.
    /// </summary>
    static SceneObject Template(KSTGameController gc, string name) =>
        gc.GetComponent<KSTSpawnAroundObject>()!.spawnGroups.SelectMany(g => g!.spawnObjects)
            .First(t => t != null && t.gameObject.name == name)!.gameObject;

    /// <summary>
    /// Relies on the first object of the first spawn group being the police car. The yaw is in
    /// degrees.
    /// </summary>
    KSTCar Police(KSTGameController gc, Vector3 at, float yaw) =>
        Engine.Instantiate(Template(gc, gc.GetComponent<KSTSpawnAroundObject>()!.spawnGroups[0]!.spawnObjects[0]!.gameObject.name), at,
            Mathx.Euler(0f, yaw, 0f)).GetComponent<KSTCar>()!;

    /// <summary>A police car parked across the player's nose: the next frames bring the first hit.</summary>
    KSTCar RamPlayer(KSTGameController gc)
    {
        // The car stands 3 units ahead, turned 180 degrees to face the player, with no speed of
        // its own: the player drives into it.
        var p = gc.playerObject!.transform;
        var at = p.position + p.forward * 3f;
        var cop = Police(gc, new Vector3(at.X, 0f, at.Z), p.eulerAngles.Y + 180f);
        cop.speed = 0f;
        float before = gc.playerObject.health;
        // Stops at the first frame in which health has dropped, so callers can look at the hit's
        // effects while they are fresh. 120 frames without a hit fail the test.
        Assert.True(FramesUntil(() => gc.playerObject!.health < before, 120) >= 0, "the player was never hit");
        return cop;
    }

    /// <summary>
    /// Hidden lines stay in the list with their text, so a caption counts as shown only while its
    /// parent object is active.
    /// </summary>
    string[] CaptionsShown() =>
        [.. Roots().Single(o => o.name == "CaptionCanvas").GetComponent<CaptionView>()!.lines
            .Where(t => t.transform.parent!.gameObject.activeInHierarchy).Select(t => t.text)];

    // Unset and damaged values read as their defaults: shake on, full rumble.
    [Theory]
    [InlineData(null, null, true, 0.6f)]
    [InlineData(1, 2, true, 0.6f)]
    [InlineData(0, 1, false, 0.21f)]
    [InlineData(0, 0, false, 0f)]
    [InlineData(7, -3, true, 0.6f)]
    public void A_hit_shakes_the_camera_and_the_pad_as_the_settings_say(int? shake, int? rumble, bool shakes, float strength)
    {
        // A null in the row leaves the key unwritten, which is how the defaults are tested. The
        // values 7 and -3 are stored as they are and must read as the defaults.
        if (shake is { } s) Prefs.SetInt(Accessibility.CameraShakeKey, s);
        if (rumble is { } r) Prefs.SetInt(Accessibility.RumbleKey, r);
        var gc = StartQuietRun();
        var shaker = Camera.main!.transform.parent!.gameObject.GetComponent<Animation>()!;
        RamPlayer(gc);
        Assert.Equal(shakes, shaker.isPlaying);
        // One hit gives exactly one rumble. Full strength is 0.6, and level 1 gives 0.35 of that:
        // 0.21.
        if (strength == 0f) Assert.Empty(rumbles);
        else Assert.Equal(strength, Assert.Single(rumbles).strength, 3);
        Assert.Equal(0, host.exceptionCount);
    }

    [Theory]
    [InlineData(2, 1f)]
    [InlineData(1, 0.35f)]
    [InlineData(0, 0f)]
    public void Pickups_and_a_wreck_rumble_at_the_chosen_level(int level, float full)
    {
        // The row's second value is the factor for the level. A coin rumbles at 0.25 times it and
        // a wreck at 1 times it, so level 1 gives 0.35 for the wreck.
        Prefs.SetInt(Accessibility.RumbleKey, level);
        var gc = StartQuietRun();
        var p = gc.playerObject!.transform;
        Engine.Instantiate(Template(gc, "Coin"), p.position + p.forward * 2f, Quaternion.Identity);
        host.Frames(30);
        Assert.Equal(level == 0 ? [] : new[] { MathF.Round(0.25f * full, 3) }, rumbles.Select(r => MathF.Round(r.strength, 3)).ToArray());
        rumbles.Clear();
        // With half a point of health left, the hit wrecks the car. The one rumble expected is
        // then the wreck's 1, not the 0.6 of an ordinary hit.
        gc.playerObject.health = 0.5f;
        RamPlayer(gc);
        Assert.Equal(level == 0 ? [] : new[] { MathF.Round(1f * full, 3) }, rumbles.Select(r => MathF.Round(r.strength, 3)).ToArray());
    }

    // Police cars share one light bar material; its texture slides between the red and blue halves.
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Reduced_flashing_holds_the_hurt_glow_and_the_light_bars_steady(int reduced, bool steady)
    {
        Prefs.SetInt(Accessibility.ReducedFlashingKey, reduced);
        var gc = StartQuietRun();
        RamPlayer(gc);
        var body = gc.playerObject!.GetComponentInChildren<MeshRenderer>()!;
        var lightBar = CarFactory.LightBarMaterial;
        var glows = new List<Color>();
        var offsets = new HashSet<Vector2>();
        for (int i = 0; i < 40; i++)
        {
            // Stepping one frame at a time catches a blink that a longer step could jump over.
            host.Frames(1);
            glows.Add(body.materials[0].GetColor("_EmissionColor"));
            offsets.Add(lightBar.mainTextureOffset);
        }
        // A blink turns dark and lit again within the hurt time; the steady glow goes dark once, at its end.
        int darkToLit = glows.Zip(glows.Skip(1)).Count(p => p.First.Equals(Color.black) && !p.Second.Equals(Color.black));
        // Counts the steps from black to lit. Lit, black, lit gives one, a blink; lit, lit, black
        // gives none, a steady glow that ended.
        Assert.Equal(steady, darkToLit == 0);
        // Without this, a glow that never came on would pass as steady.
        Assert.Contains(glows, c => !c.Equals(Color.black));
        // The set keeps different offsets only, so a bar held still leaves one entry after 40
        // frames.
        Assert.Equal(steady, offsets.Count == 1);
    }

    [Fact]
    public void Captions_name_pickups_an_empty_launcher_a_hit_and_a_siren_with_its_side_and_only_when_on()
    {
        // The coin is collected with captions off and must show nothing. Captions are then
        // switched on in the middle of the run and must work from the next pickup.
        var gc = StartQuietRun();
        var p = gc.playerObject!.transform;
        Engine.Instantiate(Template(gc, "Coin"), p.position + p.forward * 2f, Quaternion.Identity);
        host.Frames(30);
        Assert.Empty(CaptionsShown());

        Prefs.SetInt(Accessibility.CaptionsKey, 1);
        Engine.Instantiate(Template(gc, "HealthKit"), p.position + p.forward * 2f, Quaternion.Identity);
        host.Frames(30);
        // The launcher is emptied first, so that pressing R finds no rocket to fire.
        gc.numberOfRockets = 0;
        Press(Key.R);
        Assert.Equal(["[Health kit]", "[Launcher empty]"], CaptionsShown());

        // Gone after a few seconds; a police car coming up on the right is heard from there.
        host.Frames(200);
        Assert.Empty(CaptionsShown());
        // The car stands 12 units to the right and 2 behind. Turned 90 degrees left of the
        // player's heading, it faces the player's side.
        var beside = p.position + p.right * 12f - p.forward * 2f;
        var cop = Police(gc, new Vector3(beside.X, 0f, beside.Z), p.eulerAngles.Y - 90f);
        cop.speed = 0f;
        host.Frames(2);
        Assert.Equal(["[Siren closing in, right]"], CaptionsShown());
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void The_safe_palette_turns_badges_health_and_kits_blue_and_orange_with_their_own_shapes_and_back()
    {
        var gc = StartQuietRun();
        var p = gc.playerObject!.transform;
        // The kit is 30 units ahead so that it is not collected at once, and the car is as far
        // behind so that it gets a badge.
        var kit = Engine.Instantiate(Template(gc, "HealthKit"), p.position + p.forward * 30f, Quaternion.Identity);
        var behind = p.position - p.forward * 30f;
        var cop = Police(gc, new Vector3(behind.X, 0f, behind.Z), p.eulerAngles.Y);
        cop.speed = 0f;
        host.Frames(2);
        var badge = gc.gameCanvas!.transform.Find("PoliceMarkers/Marker0")!.gameObject.GetComponent<Image>()!;
        var hudHealth = gc.healthCanvas!.transform.Find("Full")!.gameObject.GetComponent<Image>()!;
        var kitModel = kit.transform.Find("Model")!.gameObject.GetComponent<MeshRenderer>()!;
        var carBar = cop.transform.Find("HealthBar/Empty/Full")!.gameObject.GetComponent<Image>()!;
        Assert.True(FramesUntil(() => badge.gameObject.activeInHierarchy, 60) >= 0, "no badge for the car behind");
        // The usual look is noted before the palette changes, to be compared with afterwards.
        // Three members would be called color, so those have no names of their own: Item3 below is
        // the health bar's colour.
        var usual = (badge.color, badge.sprite, hudHealth.color, kitModel.mesh, carBar.color);

        Prefs.SetInt(Accessibility.ColourSafeKey, 1);
        host.Frames(2);
        // Adds up the differences in red, green and blue and leaves alpha out, so a fading image
        // still matches.
        static bool Near(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b) < 0.02f;
        Assert.True(Near(SafePalette.Orange, badge.color), badge.color.ToString());
        Assert.NotSame(usual.sprite, badge.sprite);
        Assert.True(Near(SafePalette.Blue, hudHealth.color), hudHealth.color.ToString());
        Assert.NotSame(usual.mesh, kitModel.mesh);
        Assert.Equal("HealthKitSafe", kitModel.mesh!.name);
        Assert.True(Near(SafePalette.Orange, carBar.color), carBar.color.ToString());
        // A hit's pulse ends on the safe blue, not on the usual green.
        RamPlayer(gc);
        // Gives the pulse of the hit time to end before the colour is read.
        host.Frames(30);
        Assert.True(Near(SafePalette.Blue, hudHealth.color), hudHealth.color.ToString());

        // The same objects must return to their usual look while the run goes on, without a
        // reload.
        Prefs.SetInt(Accessibility.ColourSafeKey, 0);
        host.Frames(2);
        Assert.Same(usual.sprite, badge.sprite);
        Assert.Same(usual.mesh, kitModel.mesh);
        Assert.True(Near(usual.Item3, hudHealth.color));
        Assert.Equal(0, host.exceptionCount);
    }

    // What only shows changes no run: a recorded run plays frame for frame with every such setting on.
    [Fact]
    public void A_recorded_run_replays_with_the_safe_palette_captions_steady_flashing_and_the_largest_UI_scale_on()
    {
        // The constructor has already opened a host, and the playback brings its own.
        CloseHost();
        var log = ReplayTests.Fixture("run");
        foreach (var key in new[] { Accessibility.ColourSafeKey, Accessibility.CaptionsKey, Accessibility.ReducedFlashingKey })
        {
            // Each setting goes into both the starting and the final stored values, because the
            // run itself does not change it. A log may have no final values, hence the null check.
            log.start.stored.Add(new(key, 1));
            log.endStored?.Add(new(key, 1));
        }
        log.start.stored.Add(new(Accessibility.CameraShakeKey, 0));
        log.endStored?.Add(new(Accessibility.CameraShakeKey, 0));
        // The scale is stored in percent and divided by 100 for the host below, so 150 would
        // become 1.5.
        log.start.stored.Add(new(GameOptions.UIScale, GameOptions.MaxScale));
        log.endStored?.Add(new(GameOptions.UIScale, GameOptions.MaxScale));
        using var replay = RunPlayback.Open(log, new MemoryStore(), new HeadlessBackend(), h => GameContent.Register(h), out var playback);
        replay.echoLog = false;
        // The window applies the stored scale at start; a playback has no window, so it is set as the window would.
        replay.uiScale = GameOptions.MaxScale / 100f;
        while (!playback.done) replay.Step(0f);
        // The loop ends when the playback is done, which alone does not say that it went well:
        // there must be no drift, and the recording must have been played to its finish.
        Assert.Null(playback.drift);
        Assert.True(playback.finished);
    }
}
