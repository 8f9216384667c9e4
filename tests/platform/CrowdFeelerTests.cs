using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// Paired feelers answered through the crowd's arrays must see exactly what a plain ray cast sees:
/// the same collider at the same distance with the same normal, ties going to the earlier collider.
/// </summary>
public sealed class CrowdFeelerTests
{
    const float Length = 4f, Spread = 0.75f;

    sealed class Layout(GameHost host, int seed)
    {
        public readonly GameHost host = host;
        public readonly Random random = new(seed);
        public readonly List<SceneObject> things = new();
        public readonly List<Collider> all = new();

        public float R(float a) => ((float)random.NextDouble() * 2f - 1f) * a;

        public BoxCollider Box(Vector3 at, float yaw, Vector3 size, bool crowd = true, Transform? parent = null)
        {
            var o = parent == null ? new SceneObject("Box" + things.Count, host.scenes.activeScene) : new SceneObject("Box" + things.Count, parent);
            o.transform.position = at;
            o.transform.rotation = Mathx.Euler(0f, yaw, 0f);
            var box = o.AddComponent<BoxCollider>();
            box.size = size;
            box.center = new Vector3(0f, size.Y * 0.5f, 0f);
            box.isTrigger = things.Count % 3 != 0;
            box.crowd = crowd;
            things.Add(o);
            all.Add(box);
            return box;
        }

        /// <summary>A car-sized box at a random place in a square, turned by any angle.</summary>
        public BoxCollider Car(float half, bool crowd = true) =>
            Box(new Vector3(R(half), 0f, R(half)), (float)random.NextDouble() * 360f, new Vector3(1.35f + R(0.1f), 1.1f, 2.5f + R(0.2f)), crowd);
    }

    public static TheoryData<string> Layouts =>
    [
        "pile at odd angles",
        "crowd beside plain colliders",
        "moved, turned, joined and left after the build",
        "under a moving parent",
    ];

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Crowd_feelers_see_what_a_ray_cast_sees(string layout)
    {
        using var host = TestHost.Make();
        var w = new Layout(host, layout.Length);
        Transform? convoy = null;
        switch (layout)
        {
            case "pile at odd angles":
                // Packed tighter than cars ever drive, boxes overlapping and feelers starting inside some.
                for (int i = 0; i < 250; i++) w.Car(14f);
                break;
            case "crowd beside plain colliders":
                for (int i = 0; i < 120; i++) w.Car(16f);
                for (int i = 0; i < 80; i++)
                {
                    if (i % 2 == 0) w.Car(16f, crowd: false);
                    else
                    {
                        var o = new SceneObject("Ball" + i, host.scenes.activeScene);
                        o.transform.position = new Vector3(w.R(16f), w.R(0.5f), w.R(16f));
                        var ball = o.AddComponent<SphereCollider>();
                        ball.radius = 0.3f + (float)w.random.NextDouble();
                        w.all.Add(ball);
                    }
                }
                break;
            case "moved, turned, joined and left after the build":
                for (int i = 0; i < 200; i++) w.Car(16f);
                break;
            case "under a moving parent":
                convoy = new SceneObject("Convoy", host.scenes.activeScene).transform;
                for (int i = 0; i < 60; i++) w.Box(new Vector3(w.R(10f), 0f, w.R(10f)), w.R(180f), new Vector3(1.3f, 1.1f, 2.5f), parent: convoy);
                for (int i = 0; i < 60; i++) w.Car(12f);
                break;
        }
        host.Step(1f / 60f);
        // One query builds the frame's grids; what happens after must still be seen.
        Physics.RaycastPair(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, out _, out _, Length);
        if (layout == "moved, turned, joined and left after the build")
        {
            for (int i = 0; i < 40; i++) w.things[i].transform.position += new Vector3(w.R(0.5f), 0f, w.R(0.5f));
            // Far past what the grid allows for: these are tested apart until the next build.
            for (int i = 40; i < 50; i++) w.things[i].transform.position = new Vector3(w.R(16f), 0f, w.R(16f));
            for (int i = 50; i < 70; i++) w.things[i].transform.Rotate(0f, 37.3f, 0f);
            for (int i = 70; i < 80; i++) w.things[i].SetActive(false);
            for (int i = 80; i < 90; i++) w.things[i].GetComponent<BoxCollider>()!.crowd = false;
            for (int i = 0; i < 10; i++) w.Car(16f);
        }
        if (convoy != null)
        {
            convoy.position += new Vector3(3f, 0f, -2f);
            convoy.Rotate(0f, 21f, 0f);
        }

        // The physics' own cast is held to what it promises: colliders within its grid's margin of the build.
        bool alsoCast = layout is "pile at odd angles" or "crowd beside plain colliders";
        int hits = 0;
        for (int q = 0; q < 500; q++)
        {
            var origin = new Vector3(w.R(17f), 0.2f + (q % 5 == 0 ? w.R(0.15f) : 0f), w.R(17f));
            var dir = Vector3.Normalize(new Vector3(w.R(1f), q % 11 == 0 ? -0.1f : 0f, w.R(1f)) + new Vector3(0.001f, 0f, 0f));
            var side = Vector3.Cross(Vector3.UnitY, dir) * Spread;
            int got = Physics.RaycastPair(origin + side, origin - side, dir, out var a, out var b, Length);
            hits += Same(w, origin + side, dir, (got & 1) != 0, a, alsoCast) + Same(w, origin - side, dir, (got & 2) != 0, b, alsoCast);
        }
        // Enough hits that the comparison means something, and enough misses.
        Assert.InRange(hits, 200, 900);
    }

    /// <summary>
    /// Checks a feeler's answer against the ray test of every collider there is, and against the
    /// physics' own ray cast where nothing went further since the frame's build than its grid allows.
    /// </summary>
    static int Same(Layout w, Vector3 o, Vector3 d, bool hit, in RaycastHit h, bool alsoCast)
    {
        var (nearest, t, normal) = Nearest(w, o, d);
        Assert.Equal(nearest != null, hit);
        if (hit)
        {
            Assert.Same(nearest, h.collider);
            Assert.Equal(t, h.distance);
            Assert.Equal(normal, h.normal);
        }
        if (alsoCast)
        {
            bool ray = Physics.Raycast(o, d, out var cast, Length);
            Assert.Equal(ray, hit);
            if (ray) Assert.Same(cast.collider, h.collider);
        }
        return hit ? 1 : 0;
    }

    /// <summary>The nearest of every live collider along the ray, the earlier one on a tie, one holding the origin passed through.</summary>
    static (Collider? c, float t, Vector3 normal) Nearest(Layout w, Vector3 o, Vector3 d)
    {
        Collider? best = null;
        float bestT = Length;
        var normal = Vector3.Zero;
        // Made a unit as the physics makes it, to the last bit.
        d /= d.Length();
        foreach (var thing in w.all)
        {
            if (!thing.isActiveAndEnabled) continue;
            if (!Narrow.Ray(thing.Shape(), o, d, bestT, out float t, out var n)) continue;
            if (t < bestT || best == null || (t == bestT && thing.serial < best.serial)) (best, bestT, normal) = (thing, t, n);
        }
        return (best, bestT, normal);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_tie_goes_to_the_earlier_collider_in_the_crowd_or_not(bool firstInCrowd, bool secondInCrowd)
    {
        using var host = TestHost.Make();
        var w = new Layout(host, 1);
        // Side by side along x with a shared face at every whole number, made in a shuffled order:
        // a feeler along a seam meets both boxes at once.
        int[] order = [3, 0, 5, 1, 4, 2];
        var boxes = new BoxCollider[order.Length];
        for (int k = 0; k < order.Length; k++)
        {
            int i = order[k];
            boxes[i] = w.Box(new Vector3(i + 0.5f, 0f, 3f), 0f, Vector3.One, crowd: k % 2 == 0 ? firstInCrowd : secondInCrowd);
        }
        host.Step(1f / 60f);
        for (int seam = 1; seam < order.Length; seam++)
        {
            var expected = Array.IndexOf(order, seam - 1) < Array.IndexOf(order, seam) ? boxes[seam - 1] : boxes[seam];
            int got = Physics.RaycastPair(new Vector3(seam, 0.5f, 0f), new Vector3(seam + 10f, 0.5f, 0f), Vector3.UnitZ, out var a, out _, Length);
            Assert.Equal(1, got & 1);
            Assert.Same(expected, a.collider);
            Assert.Equal(2.5f, a.distance);
            Same(w, new Vector3(seam, 0.5f, 0f), Vector3.UnitZ, true, a, alsoCast: true);
        }
    }
}
