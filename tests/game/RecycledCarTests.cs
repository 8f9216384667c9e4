using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// A police car back from its pool is the same object as the wreck it was: whatever held the wreck
/// must not reach the new car through its old reference.
/// </summary>
public sealed class RecycledCarTests : IDisposable
{
    readonly GameWorld w = new GameWorld().Load();

    public RecycledCarTests()
    {
        w.police.tag = "Police";
        w.StartRun();
        w.gc.playerObject!.speed = 0f;
    }

    public void Dispose() => w.Dispose();

    KSTCar Police(Vector3 at, float yaw = 0f)
    {
        var car = Engine.InstantiateRecycled(w.police, at, Mathx.Euler(0f, yaw, 0f)).GetComponent<KSTCar>()!;
        car.speed = car.speedVariation = 0f;
        return car;
    }

    /// <summary>Wrecks the car and runs frames until its crash has removed it (back to the pool).</summary>
    void Wreck(KSTCar car)
    {
        car.ChangeHealth(-100f);
        Assert.False(car.onRoad);
        for (int i = 0; i < 120 && car.IsAlive(); i++) w.host.Step(0.02f);
        Assert.False(car.IsAlive());
    }

    /// <summary>The same object out of the pool again, after the frame it must lie there.</summary>
    KSTCar Revive(KSTCar wreck, Vector3 at, float yaw = 0f)
    {
        // Short frames, as at a high frame rate: no physics step falls in them.
        w.host.Frames(2, 0.001f);
        var again = Police(at, yaw);
        Assert.Same(wreck, again);
        return again;
    }

    [Fact]
    public void A_car_is_on_the_road_until_its_wreck_and_a_hold_on_it_ends_with_its_removal()
    {
        var road = KSTCar.OnRoad(w.host);
        var car = Police(new Vector3(0f, 0f, 30f));
        Assert.Contains(car, road);
        Assert.Contains(w.gc.playerObject!, road);
        var hold = new CarHold(car);

        Wreck(car);
        Assert.DoesNotContain(car, road);
        Assert.Null(hold.car);
        var again = Revive(car, new Vector3(0f, 0f, 30f));
        Assert.Contains(again, road);
        Assert.Null(hold.car);
        Assert.Same(again, new CarHold(again).car);
    }

    [Fact]
    public void A_missile_locked_on_a_wrecked_police_car_does_not_chase_it_out_of_the_pool()
    {
        var o = new SceneObject("Rocket", w.host.scenes.activeScene);
        o.transform.position = new Vector3(20f, 0f, 0f);
        var body = o.AddComponent<Rigidbody>();
        body.useGravity = false;
        o.SetActive(false);
        var missile = o.AddComponent<SmartMissile3D>();
        missile.TargetTag = "Police";
        missile.m_canLooseTarget = false;
        o.SetActive(true);
        var car = Police(new Vector3(20f, 0f, 6f));
        w.host.Step(0.02f);
        Assert.Same(car.transform, missile.m_target);

        Wreck(car);
        // Behind the rocket, where its search cannot see it; only an old reference would lead there.
        Revive(car, new Vector3(20f, 0f, -6f));
        w.host.Frames(3, 0.02f);
        Assert.Null(missile.m_target);
        Assert.Equal(Vector3.Zero, body.velocity);
    }

    [Fact]
    public void A_marker_does_not_point_at_a_police_car_that_came_back_from_its_pool()
    {
        var canvas = new SceneObject("Hud", w.host.scenes.activeScene);
        canvas.AddComponent<Canvas>();
        var marker = new SceneObject("Marker", canvas.transform).AddComponent<Image>();
        var radar = canvas.AddComponent<KSTPoliceMarkers>();
        radar.markers = [marker];
        // One look for cars, at the first frame: what the marker shows after comes from what it holds.
        radar.rescanInterval = 1000f;
        // Behind the player and heading in: a marker shows it.
        var car = Police(new Vector3(0f, 0f, -20f));
        w.host.Frames(20);
        Assert.Equal(1, radar.shownCount);

        Wreck(car);
        Revive(car, new Vector3(0f, 0f, -20f));
        w.host.Frames(1);
        Assert.Equal(0, radar.shownCount);
        Assert.False(marker.gameObject.activeSelf);
    }
}
