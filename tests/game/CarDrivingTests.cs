/*
 * Drives KSTCar copies inside a GameWorld and checks how they choose a side, turn, and pose their
 * body and wheels. The chase and feeler cases start from PoliceAtOrigin and let one host.Step run
 * the car's own update, then compare the yaw with turn * rotateSpeed * frame time. The steering
 * cases start from IdleCar and call Rotate directly, without frames in between, so each call
 * reuses the time of the last step. KSTCar.targetPlayer is static, so a case that chases sets it
 * after the world is loaded and before the step.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class CarDrivingTests
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 1f, -1f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, 5f, 0f)]
    [InlineData(0f, 0f, 1f, 0f, 0f, -5f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 0f, -1f, 1f)]
    [InlineData(1f, 0f, 0f, 0.5f, 0f, 1f, -1f)]
    public void ChaseAngle_tells_right_from_left(float fx, float fy, float fz, float tx, float ty, float tz, float expected)
    {
        // Only the side comes back, as 1, -1 or 0, whatever the length of the target vector. With
        // y up, the right of +z is +x and the right of +x is -z, so forward (1,0,0) with target
        // (0,0,-1) gives 1. A target straight ahead or straight above has no side and gives 0.
        Assert.Equal(expected, KSTCar.ChaseAngle(new Vector3(fx, fy, fz), new Vector3(tx, ty, tz), Vector3.UnitY));
    }

    /// <summary>A running scene with a police car at the origin facing +z and no player to chase.</summary>
    static (GameWorld w, KSTCar car) PoliceAtOrigin(Action<KSTCar>? setUp = null)
    {
        var w = new GameWorld().Load();
        // Sets the flag by hand instead of calling StartGame, so the run counts as started
        // although no player copy was spawned.
        w.gc.gameStarted = true;
        var car = w.Spawn(w.police, Vector3.Zero);
        // Runs after the copy exists but before its first frame, so the settings are in place when
        // the car first updates. The caller owns the returned world and must dispose it.
        setUp?.Invoke(car);
        return (w, car);
    }

    static void Block(GameWorld w, float x, float z, string kind)
    {
        var o = new SceneObject("Block " + kind, w.host.scenes.activeScene);
        o.transform.position = new Vector3(x, 0.2f, z);
        // The trigger box reaches 0.3 to each side of its centre, so a block at x = 1 covers 0.7
        // to 1.3 and leaves the line straight ahead of the car free.
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.6f, 1f, 0.6f);
        if (kind == "obstacle") o.AddComponent<KSTObstacle>().randomRotation = 0f;
        if (kind == "car") o.AddComponent<KSTCar>();
    }

    [Theory]
    [InlineData("right", true, -1f)]
    [InlineData("left", true, 1f)]
    [InlineData("both", true, -1f)]
    [InlineData("both", false, 0f)]
    [InlineData("player car right", true, -1f)]
    [InlineData("plain object right", true, 0f)]
    public void Feelers_swerve_away_from_obstacles_and_cars_right_feeler_first(string ahead, bool avoid, float turn)
    {
        var (w, car) = PoliceAtOrigin(c => c.avoidObstacles = avoid);
        using var _ = w;
        if (ahead is "right" or "both") Block(w, 1f, 2.5f, "obstacle");
        if (ahead is "left" or "both") Block(w, -1f, 2.5f, "obstacle");
        if (ahead == "player car right")
        {
            // The template's box is 1 wide, so at x = 1.2 its near edge is at 0.7, the same edge a
            // block at x = 1 has.
            var player = w.Spawn(w.carA, new Vector3(1.2f, 0f, 2.5f));
            w.gc.playerObject = player;
        }
        // Same place and size as the obstacle but with neither an obstacle nor a car component,
        // which shows that the component decides and not the collider.
        if (ahead == "plain object right") Block(w, 1f, 2.5f, "plain");

        w.host.Step(0.05f);

        // DeltaAngle brings the 0 to 360 yaw back to a signed turn, so 350 reads as -10. An
        // obstacle on the right gives a negative turn, to the left; with both sides blocked the
        // result is also -1, so the right feeler wins.
        Assert.Equal(turn * car.rotateSpeed * 0.05f, Mathx.DeltaAngle(0f, car.transform.eulerAngles.Y), 3);
    }

    [Theory]
    [InlineData(20f, 10f, 0f)]
    [InlineData(20f, 40f, 1f)]
    [InlineData(20f, -40f, -1f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(0f, 180f, 0f)]
    public void Police_turn_towards_the_player_only_outside_their_dead_zone(float zone, float bearing, float turn)
    {
        var (w, car) = PoliceAtOrigin(c =>
        {
            c.avoidObstacles = false;
            // Equal ends leave a random draw from the range only one outcome, so the dead zone is
            // known exactly.
            c.chaseAngleRange = new Vector2(zone, zone);
        });
        using var _ = w;
        var target = new SceneObject("Target", w.host.scenes.activeScene);
        double b = bearing * Math.PI / 180.0;
        // Rounding to four decimals matters at 180 degrees: 50 * sin(pi) is a tiny non-zero number
        // in doubles, and it would put the target slightly to one side. Rounded to 0 the target is
        // exactly behind, has no side, and the expected turn is 0.
        target.transform.position = new Vector3((float)Math.Round(50.0 * Math.Sin(b), 4), 0f, (float)Math.Round(50.0 * Math.Cos(b), 4));
        KSTCar.targetPlayer = target.transform;

        w.host.Step(0.05f);

        Assert.Equal(zone, car.chaseAngle);
        // With a zone of 20, a bearing of 10 gives no turn while 40 and -40 give a full turn to
        // their side; the turn does not grow with the bearing.
        Assert.Equal(turn * car.rotateSpeed * 0.05f, Mathx.DeltaAngle(0f, car.transform.eulerAngles.Y), 3);
    }

    [Fact]
    public void Police_get_a_speed_bonus_and_the_player_keeps_the_template_speed()
    {
        using var w = new GameWorld().Load();
        var player = w.StartRun();
        var police = w.Spawn(w.police, new Vector3(20f, 0f, 0f));
        w.host.Step(1f / 60f);
        Assert.Equal(10f, player.speed);
        Assert.Equal(0f, player.chaseAngle);
        // The police values are drawn per car, so only their range can be checked, while the
        // player's are exact.
        Assert.InRange(police.speed, 10f, 12f);
        Assert.InRange(police.chaseAngle, 0f, 30f);
    }

    static KSTCar IdleCar(GameWorld w)
    {
        var car = w.Spawn(w.police, Vector3.Zero);
        // Runs the car's first frame and leaves a frame time of 0.1 behind, which the later direct
        // calls to Rotate work with.
        w.host.Step(0.1f);
        return car;
    }

    [Fact]
    public void Half_steering_turns_at_half_rate_towards_half_drift_and_lean()
    {
        using var w = new GameWorld().Load();
        var car = IdleCar(w);
        var body = car.transform.Find("Base")!;
        var front = car.wheels[0];
        var rear = car.wheels[3];

        car.Rotate(0.5f);
        // Half steering for 0.1 s gives 10 degrees, which is 0.5 * 200 * 0.1.
        Assert.Equal(10f, Mathx.DeltaAngle(0f, car.transform.eulerAngles.Y), 3);
        Assert.True(car.GetComponent<Animation>()!.IsPlaying("Skid"));
        var spin = front.Find("WheelObject")!.localEulerAngles.X;
        // The wheel rolls by frame time * speed * 20 degrees, so a speed of 10 gives 20 degrees in
        // this one call.
        Assert.Equal(0.1f * car.speed * 20f, spin, 2);

        // Drift, lean and wheel angle are eased a little per call, so many calls are needed before
        // they settle at their half-steering values.
        for (int i = 0; i < 200; i++) car.Rotate(0.5f);
        Assert.Equal(25f, Mathx.DeltaAngle(0f, body.localEulerAngles.Y), 2);
        Assert.Equal(5f, Mathx.DeltaAngle(0f, car.chassis!.localEulerAngles.Z), 2);
        Assert.Equal(25f, Mathx.DeltaAngle(0f, front.localEulerAngles.Y), 2);
        // Wheel 3 keeps its heading while wheel 0 steers.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, rear.localEulerAngles.Y), 2);

        float yaw = car.transform.eulerAngles.Y;
        // Zero steering leaves the yaw alone but eases body and chassis back to straight and
        // brings the "Move" clip back.
        for (int i = 0; i < 100; i++) car.Rotate(0f);
        Assert.Equal(yaw, car.transform.eulerAngles.Y, 3);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, body.localEulerAngles.Y), 2);
        Assert.Equal(0f, Mathx.DeltaAngle(0f, car.chassis.localEulerAngles.Z), 2);
        Assert.True(car.GetComponent<Animation>()!.IsPlaying("Move"));
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(-1f, -370f)]
    public void Current_rotation_wraps_only_past_a_full_right_turn(float direction, float expected)
    {
        using var w = new GameWorld().Load();
        var car = IdleCar(w);
        // 3700 * 0.1 is 370 degrees in a single call. To the right this passes 360 and wraps to
        // 10; to the left it stays at -370.
        car.rotateSpeed = 3700f;
        car.Rotate(direction);
        Assert.Equal(expected, car.currentRotation, 3);
    }

    // The game world's camera stands at the origin looking along +z: one car before it, one behind it.
    [Fact]
    public void A_car_out_of_view_turns_its_parts_only_when_seen_or_when_it_crashes()
    {
        using var w = new GameWorld().Load();
        var seen = w.Spawn(w.police, new Vector3(0f, 0f, 30f));
        var unseen = w.Spawn(w.police, new Vector3(0f, 0f, -60f));
        w.host.Step(0.1f);
        // Police draw their speed bonus at start-up: the wheels of both must spin alike.
        unseen.speed = seen.speed;
        var unseenBody = unseen.transform.Find("Base")!;
        var restWheel = unseen.wheels[0].Find("WheelObject")!.localRotation;

        for (int i = 0; i < 30; i++)
        {
            seen.Rotate(1f);
            unseen.Rotate(1f);
        }
        // After 30 full-steering calls the unseen car's parts still have their rest pose, while
        // the seen car's body has drifted.
        Assert.Equal(0f, Mathx.DeltaAngle(0f, unseenBody.localEulerAngles.Y), 3);
        Assert.Equal(restWheel, unseen.wheels[0].Find("WheelObject")!.localRotation);
        Assert.True(Mathx.DeltaAngle(0f, seen.transform.Find("Base")!.localEulerAngles.Y) > 5f);

        // The crash drops the wheels from where they would be seen standing.
        seen.DelayedDie();
        unseen.DelayedDie();
        // Both cars got the same calls, so equal angles here mean that the crash brings the unseen
        // car's parts up to date.
        Assert.Equal(seen.transform.Find("Base")!.localEulerAngles, unseenBody.localEulerAngles);
        Assert.Equal(seen.chassis!.localEulerAngles, unseen.chassis!.localEulerAngles);
        for (int i = 0; i < seen.wheels.Length; i++)
        {
            // The crash hangs the wheels under the chassis, so the local positions and angles
            // below are relative to it.
            Assert.Same(unseen.chassis, unseen.wheels[i].parent);
            Assert.Equal(seen.wheels[i].localPosition.X, unseen.wheels[i].localPosition.X, 4);
            Assert.Equal(seen.wheels[i].localPosition.Z, unseen.wheels[i].localPosition.Z, 4);
            Assert.Equal(seen.wheels[i].localEulerAngles.Y, unseen.wheels[i].localEulerAngles.Y, 3);
            Assert.Equal(seen.wheels[i].Find("WheelObject")!.localEulerAngles.X, unseen.wheels[i].Find("WheelObject")!.localEulerAngles.X, 3);
        }
    }
}
