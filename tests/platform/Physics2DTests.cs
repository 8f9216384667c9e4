/*
 * Checks 2D circle queries and body motion, including that z plays no part in either. The host is
 * made current first because the static Physics2D calls name no host.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class Physics2DTests : IDisposable
{
    readonly GameHost host = new GameHost { echoLog = false }.MakeCurrent();

    public void Dispose() => host.Dispose();

    [Fact]
    public void OverlapCircleListsTouchingShapesInRegistrationOrder()
    {
        var far = new SceneObject("Far", host.scenes.activeScene);
        far.transform.position = new Vector3(10, 0, 0);
        far.AddComponent<CircleCollider2D>();
        var box = new SceneObject("Box", host.scenes.activeScene) { layer = 4 };
        // Turned 45 degrees, its corner reaches 1.41 towards +x; unturned it would stop at 1.
        box.transform.position = new Vector3(2.9f, 0, 5);
        box.transform.rotation = Mathx.Euler(0, 0, 45);
        box.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var near = new SceneObject("Near", host.scenes.activeScene);
        near.transform.position = new Vector3(-1, 0.5f, -3);
        near.transform.localScale = new Vector3(2, 2, 2);
        near.AddComponent<CircleCollider2D>().radius = 0.3f;
        var results = new List<Collider2D>();

        // The circle reaches x = 1.5 and the box corner 2.9 - 1.41 = 1.49, so they just touch.
        // Near's radius doubles with its scale to 0.6; its centre is 1.58 away, within 1 + 0.6 but
        // not within 1 + 0.3.
        Assert.Equal(2, Physics2D.OverlapCircleAll(new Vector2(0.5f, 0), 1f, results));
        Assert.Equal(["Box", "Near"], results.Select(c => c.name));
        // The mask leaves out layer 4, the box's. The list is refilled, not added to, or the
        // earlier names would still be there.
        Physics2D.OverlapCircle(new Vector2(0.5f, 0), 1f, results, ~(1 << 4));
        Assert.Equal(["Near"], results.Select(c => c.name));
        Assert.Equal("Far", Physics2D.OverlapCircle(new Vector2(9.3f, 0.4f), 0.5f)?.name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0, -5), 0.5f));

        box.transform.rotation = Quaternion.Identity;
        Physics2D.OverlapCircle(new Vector2(0.5f, 0), 1f, results);
        Assert.Equal(["Near"], results.Select(c => c.name));
    }

    [Fact]
    public void BodyMovesInThePlaneUnderScaledGravity()
    {
        var o = new SceneObject("Missile", host.scenes.activeScene);
        o.transform.position = new Vector3(0, 0, 3);
        var body = o.AddComponent<Rigidbody2D>();
        body.gravityScale = 0.5f;
        body.AddForce(new Vector2(4, 0), ForceMode2D.Impulse);
        host.Step(0.02f);
        // An impulse of 4 on the default mass gives a speed of 4, and the position moves by the
        // new velocity: 4 * 0.02 = 0.08.
        Assert.Equal(new Vector2(4, -9.81f * 0.5f * 0.02f), body.velocity);
        Assert.Equal(0.08f, o.transform.position.X, 5);
        Assert.Equal(3f, o.transform.position.Z);
    }
}
