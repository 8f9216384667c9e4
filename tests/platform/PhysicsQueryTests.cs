/*
 * Checks ray casts and sphere overlaps against colliders in a live host's active scene. Two
 * helpers build objects with one collider each, Row lays out a fixed line of them, and the queries
 * go through the static Physics class, so the host is made current before a test begins. The first
 * tests compare with distances worked out by hand, while the last compares the grid with testing
 * the colliders one by one through Narrow. Where a test changes a collider it has already queried,
 * it steps the host before querying again.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class PhysicsQueryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each case gets its own
    /// host, and Dispose ends it.
    /// </summary>
    readonly GameHost host = new GameHost { echoLog = false }.MakeCurrent();

    public void Dispose() => host.Dispose();

    SceneObject Sphere(string name, Vector3 at, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name, host.scenes.activeScene) { layer = layer };
        o.transform.position = at;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return o;
    }

    SceneObject Box(string name, Vector3 at, Vector3 size, int layer = 0, bool trigger = false)
    {
        var o = new SceneObject(name, host.scenes.activeScene) { layer = layer };
        o.transform.position = at;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return o;
    }

    /// <summary>Along +x: a solid sphere (layer 1) at 5, a trigger sphere (layer 2) at 10, a box (layer 3)
    /// at 15, a sphere (layer 4) at 60; a ground slab far wider than a grid cell below them.</summary>
    void Row()
    {
        // With the default radius of 0.5, the near surfaces along x are at 4.5, 9.5, 14 (half the
        // box's size of 2) and 59.5. The ground's top is at -2 + 0.5 = -1.5, so rays along the x
        // axis pass over it.
        Sphere("Solid", new Vector3(5, 0, 0), layer: 1);
        Sphere("Trigger", new Vector3(10, 0, 0), layer: 2, trigger: true);
        Box("Box", new Vector3(15, 0, 0), new Vector3(2, 2, 2), layer: 3);
        Sphere("Far", new Vector3(60, 0, 0), layer: 4);
        Box("Ground", new Vector3(0, -2, 0), new Vector3(400, 1, 400), layer: 5);
    }

    /// <summary>
    /// Triggers count as hits, and the distance limit is inclusive: 4.4 stops short of Solid while
    /// 4.5 reaches it. A ray starting at 5, inside Solid, passes it by and meets Trigger at 9.5 - 5
    /// = 4.5. From 20 going back, the box's far face at 16 gives 4. No object is on layer 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, float.PositiveInfinity, -1, "Solid", 4.5f)]
    [InlineData(0f, 1f, float.PositiveInfinity, ~(1 << 1), "Trigger", 9.5f)]
    [InlineData(0f, 1f, float.PositiveInfinity, 1 << 3, "Box", 14f)]
    [InlineData(0f, 1f, float.PositiveInfinity, 1 << 4, "Far", 59.5f)]
    [InlineData(0f, 1f, 4.4f, -1, null, 0f)]
    [InlineData(0f, 1f, 4.5f, -1, "Solid", 4.5f)]
    [InlineData(0f, 1f, 9f, ~(1 << 1), null, 0f)]
    [InlineData(5f, 1f, float.PositiveInfinity, -1, "Trigger", 4.5f)]
    [InlineData(20f, -1f, float.PositiveInfinity, -1, "Box", 4f)]
    [InlineData(0f, 1f, float.PositiveInfinity, 1 << 6, null, 0f)]
    public void RayFindsTheNearestHitItMaySee(float fromX, float dirX, float maxDistance, int mask, string? expected, float distance)
    {
        Row();
        // The direction has length 3, so the expected distances hold only if they are measured in
        // world units and not in multiples of the direction.
        bool hit = Physics.Raycast(new Vector3(fromX, 0, 0), new Vector3(dirX * 3f, 0, 0), out var h, maxDistance, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.collider!.name);
        Assert.Equal(distance, h.distance, 4);
        Assert.Equal(fromX + dirX * distance, h.point.X, 4);
        Assert.Equal(-dirX, h.normal.X, 4);
    }

    [Fact]
    public void RayDownHitsTheWideGroundAndSeesMovedColliders()
    {
        Row();
        // The ray comes down 30 units from the slab's centre on both x and z, so the slab has to
        // be found well away from its centre. Its top is 11.5 below the start, within the limit of
        // 20.
        Assert.True(Physics.Raycast(new Vector3(30, 10, 30), -Vector3.UnitY, out var h, 20f));
        Assert.Equal("Ground", h.collider!.name);
        Assert.Equal(new Vector3(0, 1, 0), h.normal);
        Assert.Equal(-1.5f, h.point.Y, 4);

        // Moved and stepped: the grid follows.
        var solid = Engine.FindObjectOfType<SphereCollider>()!.gameObject;
        // Row makes three sphere colliders and the search goes by type alone, so the name check
        // below holds only if it returned Solid.
        solid.transform.position = new Vector3(30, 5, 30);
        host.Step(0.02f);
        Assert.True(Physics.Raycast(new Vector3(30, 10, 30), -Vector3.UnitY, out h, 20f));
        Assert.Equal("Solid", h.collider!.name);
        // The sphere's top is now at 5 + 0.5 = 5.5, which is 4.5 below the start.
        Assert.Equal(4.5f, h.distance, 4);
    }

    [Fact]
    public void RayHitsATurnedAndScaledBoxWhereItReallyIs()
    {
        var box = Box("Turned", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        box.transform.rotation = Mathx.Euler(0, 45, 0);
        // Past the unturned box's side, inside the turned box's corner.
        Assert.True(Physics.Raycast(new Vector3(1.2f, 0, 0), Vector3.UnitZ, out var h));
        // Seen from above, the turned box's sides follow |x| + |z - 10| = sqrt(2). At x = 1.2 that
        // leaves 1.4142 - 1.2 = 0.2142, so the ray meets the side at z = 9.7858.
        Assert.Equal(10f - (MathF.Sqrt(2f) - 1.2f), h.distance, 4);
        Assert.Equal(MathF.Sqrt(0.5f), h.normal.X, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), h.normal.Z, 4);
        // A miss yields -1, which cannot match, so one assertion checks both the hit and its
        // distance. On the axis the ray meets the front edge at 10 - 1.4142 = 8.5858.
        Assert.Equal(10f - MathF.Sqrt(2f), Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out h) ? h.distance : -1f, 4);

        box.transform.localScale = new Vector3(2, 1, 1);
        box.transform.rotation = Quaternion.Identity;
        host.Step(0.02f);
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 10), Vector3.UnitX, out h));
        // Doubling x makes the half width 2, so the left face is at -2, 8 units from the start at
        // -10. The height is still 1 above the centre, so the ray at 1.01 below just clears the
        // top.
        Assert.Equal(8f, h.distance, 4);
        Assert.False(Physics.Raycast(new Vector3(0, 1.01f, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void OverlapSphereListsInRegistrationOrderAndFilters()
    {
        // Registered in an order unlike their places, across several cells.
        var d = Sphere("D", new Vector3(-9, 0, 0));
        Sphere("B", new Vector3(6, 0, 0), layer: 2, trigger: true);
        Box("C", new Vector3(0, 0, -7), new Vector3(1, 1, 1));
        Sphere("A", new Vector3(0, 8, 0));
        Sphere("Out", new Vector3(30, 0, 0));
        // The list starts with a stale null entry, which must be gone after the query: results are
        // replaced, not appended to.
        var results = new List<Collider> { null! };

        Assert.Equal(4, Physics.OverlapSphere(Vector3.Zero, 9f, results));
        Assert.Equal(["D", "B", "C", "A"], results.Select(c => c.name));
        // Clears only bit 2 of the mask, which drops B. B is also a trigger, so its place in the
        // first list shows that overlaps include triggers.
        Physics.OverlapSphere(Vector3.Zero, 9f, results, ~(1 << 2));
        Assert.Equal(["D", "C", "A"], results.Select(c => c.name));

        // Off and on again counts as registering anew.
        var dc = d.GetComponent<SphereCollider>()!;
        dc.enabled = false;
        dc.enabled = true;
        host.Step(0.02f);
        Physics.OverlapSphere(Vector3.Zero, 9f, results);
        Assert.Equal(["B", "C", "A", "D"], results.Select(c => c.name));
        Assert.Equal(0, Physics.OverlapSphere(new Vector3(100, 100, 100), 1f, results));
    }

    // Two crowds far enough apart that the grid cannot hold both at its own cell size and has to widen its cells.
    [Theory]
    [InlineData(0f)]
    [InlineData(300000f)]
    public void GridAnswersLikeTestingEveryCollider(float apart)
    {
        // The fixed seed brings up the same colliders and queries on each run, so a failure can be
        // repeated.
        var rng = new Random(5);
        var all = new List<Collider>();
        // Spreads x and z over plus or minus s/2 but y only over plus or minus s/8: R(80) stays
        // within 40 sideways and 10 up or down.
        Vector3 R(float s) => new((float)rng.NextDouble() * s - s / 2, (float)rng.NextDouble() * s / 4 - s / 8, (float)rng.NextDouble() * s - s / 2);
        var far = new Vector3(apart, 0, -apart);
        for (int i = 0; i < 300; i++)
        {
            // One object in four goes to the second crowd. Those indexes (3, 7, 11...) are odd, so
            // that crowd is made of boxes. With apart at 0 the two crowds fall together.
            var at = R(80) + (i % 4 == 3 ? far : Vector3.Zero);
            var o = i % 2 == 0 ? Sphere("S" + i, at, 0.2f + (float)rng.NextDouble() * 3f, layer: i % 3)
                : Box("B" + i, at, new Vector3(0.5f, 1f, 2f) + R(4) * 0.5f, layer: i % 3);
            o.transform.rotation = Mathx.Euler(R(360));
            all.Add(o.GetComponent<Collider>()!);
        }
        var results = new List<Collider>();
        for (int frame = 0; frame < 4; frame++)
        {
            for (int q = 0; q < 200; q++)
            {
                var o = R(100) + (q % 4 == 3 ? far : Vector3.Zero);
                // The small upward part keeps Normalize off a zero vector should R return exactly
                // zero.
                var dir = Vector3.Normalize(R(2) + new Vector3(0, 0.01f, 0));
                // One query in four looks at a single layer: q = 0, 4, 8 give layers 0, 1, 2. The
                // others see all layers.
                int mask = q % 4 == 0 ? 1 << (q % 3) : -1;
                bool hit = Physics.Raycast(o, dir, out var h, 60f, mask);
                // Works out the answer without the grid. bestT is both the limit passed to
                // Narrow.Ray and the best distance so far, so it shrinks with each nearer hit; the
                // first hit is taken even at exactly 60.
                Collider? best = null;
                float bestT = 60f;
                foreach (var c in all)
                {
                    if ((mask & (1 << c.gameObject.layer)) == 0) continue;
                    if (Narrow.Ray(c.ComputeShape(), o, dir, bestT, out float t, out _) && (best == null || t < bestT)) { best = c; bestT = t; }
                }
                Assert.Equal(best != null, hit);
                // Compares only the distance, not the collider, since two colliders may be hit
                // equally far away.
                if (best != null) Assert.Equal(bestT, h.distance, 3);

                float r = (float)rng.NextDouble() * 12f;
                Physics.OverlapSphere(o, r, results, mask);
                // The overlap must match in order as well as content, so the expected list is
                // sorted by serial, the order of registration.
                var expected = all.Where(c => (mask & (1 << c.gameObject.layer)) != 0 && Narrow.SphereTouches(c.ComputeShape(), o, r))
                    .OrderBy(c => c.serial).ToList();
                Assert.Equal(expected, results);
            }
            // Everything moves a little, some things far, and the world steps.
            foreach (var c in all) c.transform.position += frame % 2 == 0 ? R(3) : R(30);
            // Even rounds shift a collider by at most 1.5 on x and z, odd rounds by up to 15. The
            // step has to come before the next round's queries, so that they run against the new
            // places.
            host.Step(0.02f);
        }
    }
}
