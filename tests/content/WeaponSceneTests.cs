/*
 * Plays the weapons in the loaded scene, frame by frame, and finds what was fired among the root
 * objects by its "(Clone)" name. The bomb and rocket tests start from StartQuietRun, which leaves
 * the player's car alone on the road, and then have Police put one car exactly where the weapon
 * should meet it. The other two check that nothing is fired, once with empty counters and once in
 * the garage.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The real "GamePlay" scene, headless: a bomb a police car drives into and a rocket that homes.</summary>
public sealed class WeaponSceneTests : RealSceneTest
{
    public WeaponSceneTests() : base(11) { }

    /// <summary>A run past its countdown with the spawner stopped and the road cleared, so the test places the police.</summary>
    KSTGameController StartQuietRun()
    {
        var gc = Load();
        gc.StartGame();
        host.Frames(80);
        // Spawning stops before the cars are cleared, or a new one could appear after the sweep.
        gc.GetComponent<KSTSpawnAroundObject>()!.isSpawning = false;
        foreach (var o in Roots())
            if (o.GetComponent<KSTCar>() is { } c && c != gc.playerObject) Engine.Destroy(o);
        host.Frames(1);
        return gc;
    }

    /// <summary>
    /// Copies the first car of the spawner's first group, so the target is one the game itself
    /// would send. The tag is checked here so that a wrong template fails at once and not later as
    /// a missed hit.
    /// </summary>
    KSTCar Police(KSTGameController gc, Vector3 at, float yaw)
    {
        var template = gc.GetComponent<KSTSpawnAroundObject>()!.spawnGroups[0]!.spawnObjects[0]!;
        var cop = Engine.Instantiate(template.gameObject, at, Mathx.Euler(0f, yaw, 0f)).GetComponent<KSTCar>()!;
        Assert.Equal(Weapons.PoliceTag, cop.gameObject.tag);
        return cop;
    }

    // Pressed with none left, by its key or its HUD button: a short sound and the counter's badge
    // pulses; nothing is fired and the count stays at 0.
    [Theory]
    [InlineData("bomb", false)]
    [InlineData("bomb", true)]
    [InlineData("rocket", false)]
    [InlineData("rocket", true)]
    public void A_weapon_pressed_with_none_left_sounds_and_its_counter_pulses(string weapon, bool byButton)
    {
        var gc = Load();
        host.Frames(150);
        Press(Key.Enter);
        Press(Key.Enter);
        host.Frames(80);
        gc.numberOfBombs = gc.numberOfRockets = 0;
        var counter = weapon == "bomb" ? gc.m_bombText : gc.m_RocketText;
        var pulse = counter.transform.parent!.gameObject.GetComponent<Animation>()!;
        var sound = gc.soundSource!.GetComponent<AudioSource>()!;
        // Lets anything the start of the run set going come to rest; the two checks below then
        // prove that the pulse and the sound come from the press.
        host.Frames(60);
        Assert.False(pulse.isPlaying);
        Assert.False(sound.isPlaying);
        if (byButton) Click(counter.gameObject.GetComponentInParent<Button>()!);
        else
        {
            host.input.keysHeld.Add(weapon == "bomb" ? Key.B : Key.R);
            host.Frames(1);
        }
        Assert.True(pulse.isPlaying);
        Assert.True(sound.isPlaying);
        Assert.Equal("0", counter.text);
        Assert.Equal(0, weapon == "bomb" ? gc.numberOfBombs : gc.numberOfRockets);
        Assert.DoesNotContain(Roots(), o => o.name is "Bomb(Clone)" or "Rocket(Clone)");
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void A_bomb_dropped_from_the_HUD_hurts_the_police_car_that_drives_into_it_and_is_gone()
    {
        var gc = StartQuietRun();
        gc.numberOfBombs = 1;
        var bombButton = gc.m_bombText.gameObject.GetComponentInParent<Button>()!;
        Click(bombButton);
        Assert.Equal(0, gc.numberOfBombs);
        Assert.Equal("0", gc.m_bombText.text);
        var bomb = Roots().Single(o => o.name == "Bomb(Clone)");
        Assert.Contains(Roots(), o => o.name == "BombRelease(Clone)");

        // A police car coming up behind, in line with the bomb and the player it chases.
        var player = gc.playerObject!.transform;
        // Eight units behind the bomb along the player's heading, and put at height 0 with the
        // same yaw, so the car only has to drive straight on to hit it.
        var behind = bomb.transform.position - player.forward * 8f;
        var cop = Police(gc, new Vector3(behind.X, 0f, behind.Z), player.eulerAngles.Y);
        float before = cop.health;
        // Stops in the frame the bomb goes, or after 120 frames if nothing hits it, so the health
        // is read right after the blast and must be down by exactly one bomb's damage.
        for (int i = 0; i < 120 && bomb.IsAlive(); i++) host.Frames(1);
        Assert.False(bomb.IsAlive());
        Assert.Equal(before - Weapons.BombDamage, cop.health);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void A_rocket_fired_with_its_key_homes_on_a_police_car_off_its_line_and_wrecks_it()
    {
        var gc = StartQuietRun();
        gc.numberOfRockets = 1;
        var player = gc.playerObject!;
        var p = player.transform;
        // A parked police car ahead and well to the side: a rocket flying straight would pass it by.
        var at = p.position + p.forward * 16f + p.right * 6f;
        var cop = Police(gc, new Vector3(at.X, 0f, at.Z), p.eulerAngles.Y + 180f);
        // With no speed and no turning the car stays at its place, and the rocket has to do all
        // the steering.
        cop.speed = 0f;
        cop.rotateSpeed = 0f;
        host.input.keysHeld.Add(Key.R);
        host.Frames(1);
        host.input.keysHeld.Remove(Key.R);
        var rocket = Roots().Single(o => o.name == "Rocket(Clone)");
        Assert.Equal(0, gc.numberOfRockets);
        Assert.Equal("0", gc.m_RocketText.text);
        float launchYaw = rocket.transform.eulerAngles.Y;
        float turned = 0f;
        for (int i = 0; i < 120 && rocket.IsAlive(); i++)
        {
            // Measured before the frame is stepped, since the rocket may be gone after it. The
            // largest turn is kept because the rocket can swing back. Seen from the player, the
            // car is about 20.6 degrees off the line (6 to the side in 16 ahead), so homing should
            // pass the 10 degrees asked for below, while a straight flight stays at 0.
            turned = MathF.Max(turned, MathF.Abs(Mathx.DeltaAngle(launchYaw, rocket.transform.eulerAngles.Y)));
            host.Frames(1);
        }
        Assert.False(rocket.IsAlive());
        Assert.True(cop.health <= 0f, $"police health {cop.health}");
        Assert.True(turned > 10f, $"turned {turned}");
        // The blast must cost the player's own car nothing.
        Assert.True(player.IsAlive() && player.health == player.healthMax);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Space_in_the_garage_fires_nothing_from_the_car_on_the_turntable()
    {
        GameData.SetCurrentScene("carupgrade");
        var shop = Load().shopMenu!;
        host.Frames(28);
        // Without a car on the turntable the check below would pass for want of anything that
        // could fire.
        Assert.True(shop.currentIcon.IsAlive());
        Press(Key.Space, held: 2);
        host.Frames(1);
        Assert.DoesNotContain(Roots(), o => o.name == "Rocket(Clone)");
    }
}
