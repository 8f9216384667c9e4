/*
 * Pins down the conventions that game code relies on for angles, rotations, transforms and random
 * numbers: degrees, +Z as forward, +X as right, +Y as up. The pure maths is called directly, while
 * tests that use scene objects or Rand first make a host. Float results are mostly compared with a
 * tolerance, since they pass through trigonometry.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class MathTests
{
    /// <summary>
    /// From 350 to 10 the plain difference is -340, and adding a full turn gives 20; 0 to -181
    /// becomes 179 in the same way.
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 90f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(10f, 350f, -20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(180f, 0f, 180f)] // exactly half way round wraps to +180, never -180
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, -181f, 179f)]
    public void DeltaAngle_wraps_into_minus_180_exclusive_to_180_inclusive(float a, float b, float expected) =>
        Assert.Equal(expected, Mathx.DeltaAngle(a, b), 3);

    /// <summary>
    /// The result is the start plus a share of the short difference and is not wrapped again: 350 +
    /// 20 * 0.5 = 360, not 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(350f, 10f, 2f, 370f)] // fraction clamped to 1
    [InlineData(10f, 350f, -1f, 10f)]
    public void LerpAngle_takes_the_short_way_round(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathx.LerpAngle(a, b, t), 3);

    [Fact]
    public void Angle_is_unsigned_and_zero_for_a_zero_vector()
    {
        Assert.Equal(90f, Mathx.Angle(Vector3.UnitZ, Vector3.UnitX), 3);
        Assert.Equal(180f, Mathx.Angle(Vector3.UnitZ, -Vector3.UnitZ), 3);
        // A zero vector has no direction, and dividing by its length would give NaN, so exactly 0
        // is expected here.
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(1.5f, 2f)]
    [InlineData(2.5f, 2f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(59.6f, 60f)]
    public void Rounding_sends_halves_to_the_even_neighbour(float v, float expected) => Assert.Equal(expected, Mathx.RoundHalfEven(v));

    [Fact]
    public void Positive_yaw_turns_forward_towards_right_and_euler_angles_read_back_in_0_to_360()
    {
        var q = Mathx.Euler(0, 90, 0);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.Equal(1f, f.X, 4);
        Assert.Equal(0f, f.Z, 4);
        // Positive pitch lowers the nose, as in the usual engines.
        Assert.True(Vector3.Transform(Vector3.UnitZ, Mathx.Euler(30, 0, 0)).Y < 0f);
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(350, 5, 0), new Vector3(0, 0, 355) })
        {
            // Different Euler triples can mean the same turn, so the rotations are compared
            // instead of the angles. The absolute value is needed because q and -q are the same
            // rotation.
            var back = Mathx.ToEuler(Mathx.Euler(e));
            var again = Mathx.Euler(back);
            Assert.True(MathF.Abs(Quaternion.Dot(again, Mathx.Euler(e))) > 0.9999f, $"{e} -> {back}");
            Assert.InRange(back.Y, 0f, 360f);
        }
        Assert.Equal(270f, Mathx.ToEuler(Mathx.Euler(0, -90, 0)).Y, 3);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        using var host = TestHost.Make();
        var t = new SceneObject("eye", host.scenes.activeScene).transform;
        t.position = new Vector3(1, 2, 3);
        t.LookAt(new Vector3(1, 2, 13), Vector3.UnitY);
        Assert.Equal(0f, Vector3.Distance(t.forward, Vector3.UnitZ), 4);
        t.LookAt(new Vector3(11, 2, 3), Vector3.UnitY);
        Assert.Equal(0f, Vector3.Distance(t.forward, Vector3.UnitX), 4);
        Assert.Equal(0f, Vector3.Distance(t.up, Vector3.UnitY), 4);
    }

    [Fact]
    public void Child_transforms_follow_their_parent_and_can_keep_their_world_pose()
    {
        using var host = TestHost.Make();
        var p = new SceneObject("p", host.scenes.activeScene).transform;
        var c = new SceneObject("c", p).transform;
        c.localPosition = new Vector3(0, 0, 2);
        p.position = new Vector3(10, 0, 0);
        p.localEulerAngles = new Vector3(0, 90, 0);
        // The parent's yaw of 90 turns the local offset (0, 0, 2) into (2, 0, 0), and adding (10,
        // 0, 0) gives 12 on x.
        Assert.Equal(0f, Vector3.Distance(new Vector3(12, 0, 0), c.position), 4);
        // With true the child keeps its world pose, so moving the old parent afterwards must not
        // shift it.
        c.SetParent(null, true);
        p.position = Vector3.Zero;
        Assert.Equal(0f, Vector3.Distance(new Vector3(12, 0, 0), c.position), 4);
        Assert.Equal(90f, c.eulerAngles.Y, 3);
        Assert.Null(p.Find("c"));
        var a = new SceneObject("a", p);
        var b = new SceneObject("b", a.transform);
        Assert.Same(b.transform, p.Find("a/b"));
        Assert.Null(p.Find("a/x"));
    }

    [Fact]
    public void Random_ints_exclude_the_upper_bound_and_floats_include_both()
    {
        using var host = TestHost.Make(seed: 7);
        // With 2000 draws from three values a missing one is next to impossible, and the fixed
        // seed makes the outcome repeatable.
        var ints = Enumerable.Range(0, 2000).Select(_ => Rand.Range(0, 3)).ToHashSet();
        Assert.Equal([0, 1, 2], ints.Order());
        var floats = Enumerable.Range(0, 2000).Select(_ => Rand.Range(1f, 2f)).ToList();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
        Assert.Equal(5, Rand.Range(5, 5));
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers()
    {
        float[] Draw(int seed)
        {
            using var host = TestHost.Make(seed);
            // ToArray draws the numbers while this host still exists; a lazy sequence would draw
            // them after its disposal.
            return Enumerable.Range(0, 10).Select(_ => Rand.Range(0f, 100f)).ToArray();
        }
        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
    }
}
