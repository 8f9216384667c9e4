/*
 * Runs SmartMissile2D in a bare scene made by the test host, with a velocity on its Rigidbody2D
 * and objects tagged "Enemy" as targets. Missile and Enemy build the two sides, and each host.Step
 * then lets the missile search, steer and fly for 0.02 seconds. One case checks the bounds of the
 * search cone, the other a whole flight up to the hit.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The planar missile: it finds targets with overlap queries only, so it needs no trigger reports;
/// what it runs into learns of it through the 2D collision report.
/// </summary>
public sealed class Missile2DTests : IDisposable
{
    const float Step = 0.02f;
    readonly GameHost host = TestHost.Make();

    public void Dispose() => host.Dispose();

    /// <summary>A missile at the origin facing +x in the plane.</summary>
    SmartMissile2D Missile(Vector2 velocity, int searchAngle = 90)
    {
        var o = new SceneObject("Missile2D", host.scenes.activeScene);
        // A quarter turn about y swings forward from +z to +x, so the missile faces along the
        // plane and not out of it.
        o.transform.rotation = Mathx.Euler(0f, 90f, 0f);
        var body = o.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        body.velocity = velocity;
        o.AddComponent<CircleCollider2D>().radius = 0.2f;
        // Switched off while the missile is added and set up, so that it starts with these
        // settings and not with its defaults.
        o.SetActive(false);
        var m = o.AddComponent<SmartMissile2D>();
        m.m_searchAngle = searchAngle;
        m.m_searchRange = 10f;
        // Zero means no time limit.
        m.m_lifeTime = 0f;
        m.TargetTag = "Enemy";
        o.SetActive(true);
        return m;
    }

    (Ennemy enemy, Animator animator) Enemy(Vector2 at, float z = 0f)
    {
        var o = new SceneObject("Enemy", host.scenes.activeScene) { tag = "Enemy" };
        o.transform.position = new Vector3(at, z);
        o.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        var animator = o.AddComponent<Animator>();
        // The "Hit" trigger leads from "Idle" to "Hurt", so the current state shows whether the
        // hit arrived.
        animator.states.Add(new Animator.State { name = "Idle", transitions = { ["Hit"] = "Hurt" } });
        animator.states.Add(new Animator.State { name = "Hurt" });
        animator.defaultState = "Idle";
        return (o.AddComponent<Ennemy>(), animator);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(44f, true)]
    [InlineData(46f, false)]
    [InlineData(180f, false)]
    public void The_planar_cone_uses_the_x_y_angle_with_a_whole_degree_half(float degrees, bool acquired)
    {
        // The search angle of 90 gives 45 degrees to each side, so 44 is inside and 46 is not.
        var m = Missile(Vector2.Zero);
        float r = degrees * Mathx.Deg2Rad;
        // A depth difference plays no part in the plane.
        var (enemy, _) = Enemy(new Vector2(MathF.Cos(r), MathF.Sin(r)) * 5f, z: 3f);
        host.Step(Step);
        Assert.Equal(acquired ? enemy.transform : null, m.m_target);
        // With the depth of 3 counted in, the distance would be the root of 34, about 5.83, and
        // not 5.
        if (acquired) Assert.Equal(5f, m.m_targetDistance, 3);
    }

    [Fact]
    public void It_homes_in_the_plane_without_gaining_speed_and_the_target_destroys_it_on_contact()
    {
        var m = Missile(new Vector2(8f, 0f));
        var (_, animator) = Enemy(new Vector2(7f, 3f));
        // Body and object are fetched up front because the missile is destroyed during the loop.
        var body = m.m_rigidbody!;
        var missile = m.gameObject;
        // At most 100 steps, or 2 seconds, and it ends as soon as the missile is gone.
        for (int i = 0; i < 100 && missile.IsAlive(); i++)
        {
            float before = body.velocity.Length();
            host.Step(Step);
            // The small margin allows for float rounding when the velocity is turned.
            Assert.True(body.velocity.Length() <= before + 1e-4f);
            Assert.Equal(0f, missile.transform.position.Z);
        }
        Assert.False(missile.IsAlive());
        Assert.Equal("Hurt", animator.currentState);
        Assert.Equal(0, host.exceptionCount);
    }
}
