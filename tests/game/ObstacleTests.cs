/*
 * Drives obstacle triggers against police cars in a loaded world and checks damage, effects, tag
 * exceptions and rotation. A test loads a GameWorld, spawns cars at or near the origin, places an
 * obstacle there through ObstacleAtOrigin, then advances the host by an exact number of steps and
 * reads health back. The order matters, because nothing touches until the host steps. Unhurt
 * police cars have 10 health here, so the expected values are 10 less the hits taken.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class ObstacleTests
{
    /// <summary>A frozen scene (no run, so cars stand still) with an obstacle trigger at the origin.</summary>
    static KSTObstacle ObstacleAtOrigin(GameWorld w, string tag = "Untagged", float damage = 1f, float yaw = 0f)
    {
        var o = new SceneObject("Rock", w.host.scenes.activeScene) { tag = tag };
        o.transform.eulerAngles = new Vector3(0f, yaw, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Two units a side reaches one unit from the origin, enough to hold both cars of the bomb
        // test at x -0.6 and 0.6.
        box.size = new Vector3(2f, 2f, 2f);
        var obstacle = o.AddComponent<KSTObstacle>();
        obstacle.damage = damage;
        // Zero turns off the random turn, so the yaw passed in can be checked exactly.
        obstacle.randomRotation = 0f;
        return obstacle;
    }

    [Fact]
    public void A_car_parked_in_a_plain_obstacle_dies_on_the_tenth_step()
    {
        using var w = new GameWorld().Load();
        var car = w.Spawn(w.police, Vector3.Zero);
        ObstacleAtOrigin(w);
        // Damage of 1 lands in each physics step, not once on entry: nine steps take 10 health
        // down to 1, and the tenth reaches 0.
        w.host.Frames(9, 0.02f);
        Assert.Equal(1f, car.health);
        Assert.False(car.IsInvoking(nameof(KSTCar.Die)));
        w.host.Step(0.02f);
        Assert.Equal(0f, car.health);
        // Death may be scheduled through Invoke or already carried out, so either state passes.
        Assert.True(car.IsInvoking(nameof(KSTCar.Die)) || !car.IsAlive());
    }

    [Fact]
    public void The_cars_hit_effect_shows_only_while_it_could_survive_another_hit()
    {
        using var w = new GameWorld().Load();
        var car = w.Spawn(w.police, Vector3.Zero);
        // With damage 1, the first hit leaves 2 and a further hit would leave 1, so the spark
        // shows. The second leaves 1, which another hit would end, so the count stays at one spark
        // while the obstacle's own dust appears both times.
        car.health = 3f;
        car.hitEffect = SceneObject.Template("CarSpark").transform;
        var obstacle = ObstacleAtOrigin(w);
        obstacle.hitEffect = SceneObject.Template("RockDust").transform;

        w.host.Step(0.02f);
        Assert.Equal(2f, car.health);
        Assert.Equal(1, w.CountNamed("CarSpark(Clone)"));
        w.host.Step(0.02f);
        Assert.Equal(1f, car.health);
        Assert.Equal(1, w.CountNamed("CarSpark(Clone)"));
        Assert.Equal(2, w.CountNamed("RockDust(Clone)"));
    }

    [Fact]
    public void A_bomb_hurts_every_car_in_its_first_step_once_and_is_gone_after_the_frame()
    {
        using var w = new GameWorld().Load();
        var a = w.Spawn(w.police, new Vector3(-0.6f, 0f, 0f));
        var b = w.Spawn(w.police, new Vector3(0.6f, 0f, 0f));
        var bomb = ObstacleAtOrigin(w, "Bomb", damage: 3f);
        // One frame of 0.05 s runs two physics steps before the end-of-frame removal.
        w.host.Step(0.05f);
        Assert.Equal(0, w.host.exceptionCount);
        // One hit of 3 takes 10 to 7; a second hit in the frame's other physics step would give 4.
        Assert.Equal(7f, a.health);
        Assert.Equal(7f, b.health);
        Assert.False(bomb.IsAlive());
    }

    [Theory]
    [InlineData("CarPlayer", 10f)]
    [InlineData("Untagged", 9f)]
    public void A_rocket_spares_colliders_tagged_CarPlayer(string carTag, float healthAfter)
    {
        using var w = new GameWorld().Load();
        var car = w.Spawn(w.police, Vector3.Zero);
        car.gameObject.tag = carTag;
        ObstacleAtOrigin(w, "rocket");
        w.host.Step(0.02f);
        Assert.Equal(healthAfter, car.health);
    }

    [Fact]
    public void Without_random_rotation_the_obstacle_keeps_its_yaw()
    {
        using var w = new GameWorld().Load();
        var obstacle = ObstacleAtOrigin(w, yaw: 30f);
        w.host.Step(0.02f);
        Assert.Equal(30f, obstacle.transform.eulerAngles.Y, 3);
    }
}
