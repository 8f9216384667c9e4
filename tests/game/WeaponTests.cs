/*
 * Exercises bombs, rockets and the launcher through direct calls and through key presses. Most
 * tests start from Armed, which equips carA and the controller before the world is loaded, then
 * call StartRun and set the stock by hand. They then compare the remaining counts and texts with
 * the number of "(Clone)" objects in the scene. The last test uses a bare world and calls Fire on
 * a launcher of its own.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The controller's bomb and rocket actions and the launcher, in the small game scene.</summary>
public sealed class WeaponTests
{
    /// <summary>Gives the test car a rear point and a launcher on the first child of its first child.</summary>
    static GameWorld Armed()
    {
        var w = new GameWorld();
        var car = w.carA;
        var back = SceneObject.Template("BackPoint", car.transform);
        back.transform.localPosition = new Vector3(0f, 0.3f, -2f);
        car.GetComponent<KSTCar>()!.backPoint = back;
        var rocket = SceneObject.Template("Rocket");
        rocket.tag = "rocket";
        // Gravity is off so that a rocket's velocity stays what the launcher gave it while frames
        // run.
        rocket.AddComponent<Rigidbody>().useGravity = false;
        var launcher = car.transform.GetChild(0).GetChild(0).gameObject.AddComponent<Canon>();
        launcher.m_projectile = rocket;
        launcher.m_launchIntensity = 20f;
        // The callback receives the world and puts the bomb and its release effect on that world's
        // controller.
        w.extra = world =>
        {
            world.gc.bomb = SceneObject.Template("Bomb");
            world.gc.BomReleaseEffect = SceneObject.Template("BombRelease");
        };
        return w.Load();
    }

    /// <summary>
    /// Presses beyond the stock must do nothing: with 3 in stock and 4 presses, three of each are
    /// placed and the count stops at 0 instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 0)]
    [InlineData(3, 4, 0)]
    [InlineData(3, 2, 1)]
    public void Each_weapon_press_spends_one_and_places_one_until_none_is_left(int stock, int presses, int left)
    {
        using var w = Armed();
        w.StartRun();
        w.gc.numberOfBombs = stock;
        w.gc.numberOfRockets = stock;
        for (int i = 0; i < presses; i++)
        {
            w.gc.InstBomb();
            w.gc.InstRocket();
        }
        w.host.Step(1f / 60f);
        int placed = Math.Min(stock, presses);
        Assert.Equal((left, left), (w.gc.numberOfBombs, w.gc.numberOfRockets));
        // With a stock of 0 nothing was spent, and the rocket text is still empty rather than "0".
        Assert.Equal(stock == 0 ? "" : left.ToString(), w.gc.m_RocketText.text);
        Assert.Equal((placed, placed, placed), (w.CountNamed("Bomb(Clone)"), w.CountNamed("BombRelease(Clone)"), w.CountNamed("Rocket(Clone)")));
        Assert.Equal(0, w.host.exceptionCount);
    }

    [Fact]
    public void The_fresh_counters_show_the_stored_bombs_and_no_rockets()
    {
        using var w = Armed();
        // These are read straight after loading, before any run has started.
        Assert.Equal("0", w.gc.m_bombText.text);
        Assert.Equal(0, w.gc.numberOfRockets);
    }

    [Fact]
    public void Without_a_car_a_press_spends_the_weapon_and_places_nothing()
    {
        using var w = Armed();
        var car = w.StartRun();
        w.gc.numberOfBombs = 2;
        w.gc.numberOfRockets = 2;
        Engine.Destroy(car.gameObject);
        // A frame passes after the destruction, so the presses meet a controller whose car is
        // already gone.
        w.host.Step(1f / 60f);
        w.gc.InstBomb();
        w.gc.InstRocket();
        w.host.Step(1f / 60f);
        // The stock falls from 2 to 1 even though nothing can be placed, and the texts follow.
        Assert.Equal((1, 1), (w.gc.numberOfBombs, w.gc.numberOfRockets));
        Assert.Equal(("1", "1"), (w.gc.m_bombText.text, w.gc.m_RocketText.text));
        // Counts cannot be negative, so a sum of 0 means that none of the three kinds exists.
        Assert.Equal(0, w.CountNamed("Bomb(Clone)") + w.CountNamed("BombRelease(Clone)") + w.CountNamed("Rocket(Clone)"));
    }

    [Fact]
    public void A_bomb_dropped_in_a_turn_lies_upright_at_the_rear_point_and_its_puff_turns_with_the_car()
    {
        using var w = Armed();
        var car = w.StartRun();
        car.transform.position = new Vector3(3f, 0f, 7f);
        // Yaw and roll are both set, so a bomb that copied the car's rotation would fail the
        // identity check below.
        car.transform.rotation = Mathx.Euler(0f, 37f, 0f) * Mathx.Euler(0f, 0f, 8f);
        w.gc.numberOfBombs = 1;
        var back = car.backPoint!.transform;
        // No frame runs between the drop and the checks, so the poses are those given at
        // placement.
        w.gc.InstBomb();

        var bomb = w.Roots().Single(o => o.name == "Bomb(Clone)").transform;
        var puff = w.Roots().Single(o => o.name == "BombRelease(Clone)").transform;
        Assert.Equal(back.position, bomb.position);
        Assert.Equal(Quaternion.Identity, bomb.rotation);
        // The puff starts 0.2 above the car's own position, not at the rear point where the bomb
        // lies.
        Assert.Equal(car.transform.position + new Vector3(0f, 0.2f, 0f), puff.position);
        // For unit quaternions a dot product near 1 means the same rotation, with room for
        // rounding.
        Assert.True(Quaternion.Dot(back.rotation, puff.rotation) > 0.99999f);
        Assert.Equal("0", w.gc.m_bombText.text);
    }

    [Fact]
    public void The_keys_drop_and_fire_and_space_fires_without_spending_a_rocket()
    {
        using var w = Armed();
        w.StartRun();
        w.gc.numberOfBombs = 1;
        w.gc.numberOfRockets = 1;
        w.Press(Key.B);
        w.Press(Key.R);
        Assert.Equal((0, 0), (w.gc.numberOfBombs, w.gc.numberOfRockets));
        Assert.Equal((1, 1), (w.CountNamed("Bomb(Clone)"), w.CountNamed("Rocket(Clone)")));

        // The rocket stock is already 0 here. Space still launches, so the scene holds two rockets
        // while the count stays at 0.
        w.Press(Key.Space);
        Assert.Equal(2, w.CountNamed("Rocket(Clone)"));
        Assert.Equal(0, w.gc.numberOfRockets);

        // The launcher's push is its forward axis times the launch intensity.
        var launcher = w.gc.playerObject!.transform.GetChild(0).GetChild(0);
        // Last picks the later of the two listed rockets, meant to be the one from Space. The 20
        // below is the launch intensity set in Armed.
        var rocket = w.Roots().Last(o => o.name == "Rocket(Clone)").GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(launcher.forward * 20f, rocket.velocity) < 1e-3f);
    }

    [Fact]
    public void The_weapon_keys_do_nothing_while_paused()
    {
        using var w = Armed();
        w.StartRun();
        w.gc.numberOfBombs = 1;
        // Pausing comes before the key press, and the bomb must still be in stock afterwards.
        w.gc.Pause(true);
        w.Press(Key.B);
        Assert.Equal(1, w.gc.numberOfBombs);
    }

    [Fact]
    public void A_launcher_pushes_a_2D_projectile_in_the_plane()
    {
        using var w = new GameWorld().Load();
        var shell = SceneObject.Template("Shell2D");
        shell.AddComponent<Rigidbody2D>().gravityScale = 0f;
        // The shell carries both kinds of body to show which one is pushed: the 2D body takes the
        // velocity and the 3D one stays at rest.
        shell.AddComponent<Rigidbody>();
        var o = new SceneObject("Launcher2D", w.host.scenes.activeScene);
        o.transform.rotation = Mathx.Euler(-30f, 90f, 0f);
        var canon = o.AddComponent<Canon>();
        canon.m_projectile = shell;
        canon.m_launchIntensity = 10f;
        canon.Fire();
        var copy = w.Roots().Single(x => x.name == "Shell2D(Clone)");
        var push = o.transform.forward * 10f;
        // The 2D body takes the X and Y of the push, and the depth part is dropped.
        Assert.Equal(new Vector2(push.X, push.Y), copy.GetComponent<Rigidbody2D>()!.velocity);
        Assert.Equal(Vector3.Zero, copy.GetComponent<Rigidbody>()!.velocity);
    }
}
