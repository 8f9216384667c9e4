/*
 * Checks which pairs of 2D boxes report a collision, and how often. Box places an object with a
 * collider, an optional body and a probe that lists the names it hears; the tests then run a few
 * physics steps and compare the lists of both sides.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class ContactProbe2D : Behaviour
{
    public readonly List<string> hits = new();
    protected override void OnCollisionEnter2D(Collision2D collision) => hits.Add(collision.gameObject.name);
}

public sealed class Physics2DContactTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no case sees the objects of another.
    /// </summary>
    readonly GameHost host = TestHost.Make();

    public void Dispose() => host.Dispose();

    ContactProbe2D Box(string name, Vector2 at, float turn = 0f, bool moving = false, bool trigger = false)
    {
        var o = new SceneObject(name, host.scenes.activeScene);
        o.transform.position = new Vector3(at, 0f);
        o.transform.rotation = Mathx.Euler(0f, 0f, turn);
        o.AddComponent<BoxCollider2D>().isTrigger = trigger;
        if (moving) o.AddComponent<Rigidbody2D>().gravityScale = 0f;
        return o.AddComponent<ContactProbe2D>();
    }

    [Theory]
    // Unturned boxes a unit wide meet at 1 apart; turned 45 degrees a corner reaches 0.71.
    [InlineData(0.99f, 0f, true)]
    [InlineData(1.05f, 0f, false)]
    [InlineData(1.15f, 45f, true)]
    [InlineData(1.25f, 45f, false)]
    public void Two_solid_boxes_report_their_first_step_of_contact_to_both_sides(float apart, float turn, bool touch)
    {
        var a = Box("A", Vector2.Zero, moving: true);
        var b = Box("B", new Vector2(apart, 0f), turn);
        // Three steps but one expected entry: lasting contact is not reported again. Only A has a
        // body, yet B hears of it too.
        host.Frames(3, 0.02f);
        Assert.Equal(touch ? ["B"] : [], a.hits);
        Assert.Equal(touch ? ["A"] : [], b.hits);
    }

    [Fact]
    public void Triggers_and_pairs_without_a_moving_body_report_nothing()
    {
        var a = Box("A", Vector2.Zero, moving: true);
        var t = Box("T", new Vector2(0.5f, 0f), trigger: true);
        // S1 and S2 overlap each other but stand 20 units off, so they cannot touch A, the one
        // moving body.
        var s1 = Box("S1", new Vector2(20f, 0f));
        var s2 = Box("S2", new Vector2(20.5f, 0f));
        host.Frames(2, 0.02f);
        Assert.Empty(a.hits);
        Assert.Empty(t.hits);
        Assert.Empty(s1.hits);
        Assert.Empty(s2.hits);
    }
}
