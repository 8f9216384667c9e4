/*
 * Checks SmartMissile3D on its own: what its search cone accepts, when it drops a target, how it
 * steers and when its lifetime ends. Missile and Target place the two sides around the origin, and
 * Ahead turns a bearing and a distance into a position. The first step after that finds the target
 * and a later one steers, so the cases differ mainly in what they change between steps. Many use a
 * missile at rest, which keeps the distances exactly as they were placed.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The homing missile in a bare scene: one physics step is one call of its per-step logic.</summary>
public sealed class MissileTests : IDisposable
{
    const float Step = 0.02f;
    readonly GameHost host = TestHost.Make();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The missile stands at the origin facing +z. No collider is added here, so it can fly through
    /// a target without a contact. A lifetime of 0 means no limit.
    /// </summary>
    SmartMissile3D Missile(Vector3 velocity, int searchAngle = 90, float range = 10f, float lifeTime = 0f)
    {
        var o = new SceneObject("Missile", host.scenes.activeScene);
        var body = o.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = velocity;
        // Set before the missile starts, as a template's settings are.
        o.SetActive(false);
        var m = o.AddComponent<SmartMissile3D>();
        m.m_searchAngle = searchAngle;
        m.m_searchRange = range;
        m.m_lifeTime = lifeTime;
        m.TargetTag = "Enemy";
        o.SetActive(true);
        return m;
    }

    Transform Target(Vector3 at, string tag = "Enemy")
    {
        var o = new SceneObject("Target", host.scenes.activeScene) { tag = tag };
        o.transform.position = at;
        // The overlap query meets this sphere up to 0.5 before its centre, while the distance is
        // measured to the centre.
        o.AddComponent<SphereCollider>().radius = 0.5f;
        return o.transform;
    }

    /// <summary>
    /// Bearing 0 is +z and positive bearings go towards +x, so Ahead(90, 5) is (5, 0, 0) up to
    /// rounding.
    /// </summary>
    static Vector3 Ahead(float yawDegrees, float distance) =>
        new(MathF.Sin(yawDegrees * Mathx.Deg2Rad) * distance, 0f, MathF.Cos(yawDegrees * Mathx.Deg2Rad) * distance);

    [Theory]
    [InlineData(90, 0f, 5f, true)]
    [InlineData(90, 44f, 5f, true)]
    [InlineData(90, 46f, 5f, false)]
    [InlineData(90, 180f, 5f, false)]
    [InlineData(45, 21.5f, 5f, true)]
    // 45 / 2 is 22 in whole degrees: a target at 22.3 degrees would pass a 22.5 degree half-angle.
    [InlineData(45, 22.3f, 5f, false)]
    // A cone of 1 degree has a half-angle of 0: not even a target dead ahead is strictly inside it.
    [InlineData(1, 0f, 5f, false)]
    [InlineData(2, 0f, 5f, true)]
    // The bound is strict: at exactly the search range the overlap sees it, the range test does not.
    [InlineData(90, 0f, 10f, false)]
    [InlineData(90, 0f, 9.99f, true)]
    public void The_search_cone_has_strict_bounds_and_a_whole_degree_half_angle(int searchAngle, float yaw, float distance, bool acquired)
    {
        var m = Missile(Vector3.Zero, searchAngle);
        var target = Target(Ahead(yaw, distance));
        int found = 0;
        // Added before the first step, since the target is found and the event raised in that
        // step.
        m.m_onNewTargetFound.AddListener(() => found++);
        host.Step(Step);
        Assert.Equal(acquired ? target : null, m.m_target);
        Assert.Equal(acquired ? 1 : 0, found);
        if (acquired) Assert.Equal(distance, m.m_targetDistance, 3);
    }

    [Fact]
    public void The_first_tagged_collider_the_query_lists_wins_even_when_farther()
    {
        var m = Missile(Vector3.Zero);
        // Listed first and well inside the cone, but its tag rules it out.
        Target(Ahead(0f, 3f), tag: "Untagged");
        var far = Target(Ahead(10f, 8f));
        Target(Ahead(-10f, 3f));
        host.Step(Step);
        // The target at 8 was made before the one at 3 and is kept: the search stops at the first
        // match and does not compare distances.
        Assert.Same(far, m.m_target);
        Assert.Equal(8f, m.m_targetDistance, 3);
    }

    [Fact]
    public void A_target_that_stops_getting_closer_is_lost_and_the_full_range_searched_again()
    {
        var m = Missile(Vector3.Zero);
        int lost = 0;
        m.m_onTargetLost.AddListener(() => lost++);
        // Finding the target at 6 also makes 6 the bound that it has to stay under.
        var target = Target(Ahead(0f, 6f));
        host.Step(Step);
        Assert.Same(target, m.m_target);

        // Closer stays held; as far as at acquisition is dropped, with the bound back at the range.
        target.position = Ahead(0f, 5f);
        host.Step(Step);
        Assert.Same(target, m.m_target);
        target.position = Ahead(0f, 6f);
        host.Step(Step);
        Assert.Null(m.m_target);
        Assert.Equal(1, lost);
        // Compared without tolerance, because the bound is set back to the search range and not
        // computed.
        Assert.Equal(10f, m.m_targetDistance);

        // The next step finds it again at 6, inside the restored range.
        host.Step(Step);
        Assert.Same(target, m.m_target);
    }

    [Fact]
    public void A_missile_that_may_not_lose_its_target_keeps_it_out_of_the_cone()
    {
        var m = Missile(Vector3.Zero);
        // Set after the missile was switched on but before its first step, so it holds from the
        // first search.
        m.m_canLooseTarget = false;
        var target = Target(Ahead(0f, 6f));
        host.Step(Step);
        // Directly behind and farther than the 6 at which it was found; either would lose the
        // target if losing were allowed.
        target.position = Ahead(180f, 9f);
        host.Frames(3, Step);
        Assert.Same(target, m.m_target);
    }

    [Fact]
    public void A_destroyed_target_raises_no_lost_event_and_leaves_its_distance_as_the_bound()
    {
        var m = Missile(Vector3.Zero);
        int lost = 0;
        m.m_onTargetLost.AddListener(() => lost++);
        var first = Target(Ahead(0f, 6f));
        host.Step(Step);
        // Still getting closer, so it is held until it is gone.
        first.position = Ahead(0f, 5f);
        // No step runs between the move to 5 and the removal, so the missile never measures 5 and
        // its bound stays at 6.
        Engine.Destroy(first.gameObject);
        // At 7 this target is within the search range of 10 and inside the cone, but beyond the
        // remaining bound of 6, so it is passed over.
        var farther = Target(Ahead(5f, 7f));
        host.Frames(2, Step);
        Assert.Null(m.m_target);
        Assert.Equal(0, lost);
        Assert.Equal(6f, m.m_targetDistance, 3);

        // At 5 it is under the bound of 6 and is taken at once.
        var nearer = Target(Ahead(-5f, 5f));
        host.Step(Step);
        Assert.Same(nearer, m.m_target);
        // The farther target is still there, so it was passed over for its distance and not
        // because it had gone.
        Assert.True(farther.IsAlive());
    }

    [Fact]
    public void Guidance_turns_the_missile_towards_its_target_and_never_speeds_it_up()
    {
        // An angle of 120 gives 60 degrees to each side, which takes in the target at 40.
        var m = Missile(new Vector3(0f, 0f, 10f), searchAngle: 120, range: 30f);
        var target = Target(Ahead(40f, 20f));
        var body = m.m_rigidbody!;
        float turned = 0f;
        // 60 steps are 1.2 seconds. At a speed of 10 or less the missile covers 12 units at most
        // and cannot reach the target 20 away, so the whole loop is approach.
        for (int i = 0; i < 60 && target.IsAlive(); i++)
        {
            var before = body.velocity;
            host.Step(Step);
            // The margin of 1e-4 covers float rounding; the message names the step that gained
            // speed.
            Assert.True(body.velocity.Length() <= before.Length() + 1e-4f, $"step {i}: {before.Length()} -> {body.velocity.Length()}");
            turned = Mathx.Angle(Vector3.UnitZ, body.velocity);
            // It faces the way it flies, so the next search looks ahead of its flight.
            if (body.velocity != Vector3.Zero) Assert.True(Mathx.Angle(m.transform.forward, body.velocity) < 0.1f);
        }
        // The target stood at a bearing of 40 from the launch point, so the flight direction
        // should end up near that.
        Assert.InRange(turned, 30f, 50f);
    }

    [Fact]
    public void A_missile_far_from_the_world_origin_still_homes()
    {
        var start = new Vector3(400f, 0f, -300f);
        var m = Missile(new Vector3(0f, 0f, 20f), range: 30f);
        // Moved after creation but before the first step, so the missile's first search already
        // happens there.
        m.transform.position = start;
        var target = Target(start + Ahead(25f, 15f));
        float closest = float.MaxValue;
        // At a speed of 20, 60 steps cover up to 24 units, enough to get to the target 15 away and
        // past it.
        for (int i = 0; i < 60; i++)
        {
            host.Step(Step);
            // The smallest distance is kept because the missile may fly past the target before the
            // loop ends.
            closest = MathF.Min(closest, Vector3.Distance(m.transform.position, target.position));
        }
        // Flying straight on it would pass 6.3 away.
        Assert.True(closest < 0.5f, $"closest {closest}");
    }

    [Fact]
    public void A_missile_launched_without_speed_stays_at_rest_with_a_target_in_its_cone()
    {
        var m = Missile(Vector3.Zero);
        int found = 0;
        m.m_onNewTargetFound.AddListener(() => found++);
        Target(Ahead(10f, 5f));
        host.Frames(20, Step);
        // Shows that a target was really found, so the missile stayed at rest with guidance at
        // work and not for want of a target.
        Assert.True(found > 0);
        Assert.Equal(Vector3.Zero, m.transform.position);
        Assert.Equal(Vector3.Zero, m.m_rigidbody!.velocity);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(5f)]
    [InlineData(9f)]
    public void With_the_default_curve_steering_does_not_depend_on_distance(float distance)
    {
        var m = Missile(new Vector3(0f, 0f, 1f));
        Target(Ahead(20f, distance));
        // The first step finds the target, the second works out the steering direction that is
        // checked.
        host.Frames(2, Step);
        Assert.Equal(1f, m.m_direction.Length(), 4);
    }

    [Fact]
    public void The_distance_curve_scales_steering_by_closeness()
    {
        var m = Missile(new Vector3(0f, 0f, 5f));
        // A straight line from (0, 0) to (1, 1), so the curve returns the closeness it is given.
        m.m_distanceInfluence = FloatCurve.Linear(0f, 0f, 1f, 1f);
        // The missile flies 5 * 0.02 = 0.1 before the second step, which brings 4.1 down to 4.
        Target(Ahead(0f, 4.1f));
        host.Frames(2, Step);
        // Evaluated at 1 - 4 / 10, after one step of 0.1 towards it.
        Assert.Equal(0.6f, m.m_direction.Length(), 4);
    }

    [Theory]
    [InlineData(1f, 0.98f, 1.04f)]
    [InlineData(0f, 10f, 10f)]
    public void The_lifetime_removes_the_missile_and_zero_keeps_it(float lifeTime, float aliveAt, float checkAt)
    {
        var m = Missile(Vector3.Zero, lifeTime: lifeTime);
        // Held separately, since the missile component goes away together with its object.
        var go = m.gameObject;
        float t = 0f;
        // The margin keeps rounding in the summed time from adding a step: 0.98 takes 49 steps and
        // 1.04 takes 52. With 10 for both times the second loop does not run.
        while (t < aliveAt - 1e-4f) { host.Step(Step); t += Step; }
        Assert.True(go.IsAlive());
        while (t < checkAt - 1e-4f) { host.Step(Step); t += Step; }
        // At 1.04 a lifetime of 1 has run out, while a lifetime of 0 still has the missile after
        // 10 seconds.
        Assert.Equal(lifeTime <= 0f, go.IsAlive());
    }

    [Fact]
    public void The_test_target_destroys_what_runs_into_it_and_plays_its_hit()
    {
        // The dummy has a collider but no body, so it stays in place and the shell comes to it.
        var o = new SceneObject("Dummy", host.scenes.activeScene);
        o.transform.position = new Vector3(0f, 0f, 3f);
        o.AddComponent<BoxCollider>();
        var animator = o.AddComponent<Animator>();
        animator.states.Add(new Animator.State { name = "Idle", transitions = { ["Hit"] = "Hurt" } });
        animator.states.Add(new Animator.State { name = "Hurt" });
        animator.defaultState = "Idle";
        o.AddComponent<Ennemy>();
        var shell = new SceneObject("Shell", host.scenes.activeScene);
        shell.AddComponent<SphereCollider>().radius = 0.2f;
        var body = shell.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(0f, 0f, 10f);
        // 30 steps at a speed of 10 would carry the shell 6 units, well past the dummy at 3, so
        // the contact falls inside the loop.
        host.Frames(30, Step);
        Assert.False(shell.IsAlive());
        // Only the shell is destroyed; the dummy lives on and has moved to "Hurt".
        Assert.True(o.IsAlive());
        Assert.Equal("Hurt", animator.currentState);
    }
}
