/*
 * Compares Physics.RaycastPair, which casts two parallel feelers in one call, with two separate
 * Physics.Raycast calls. A seeded random crowd of spheres, boxes and triggers is laid on a ground
 * box, and one step is run. Some objects are then moved, added or switched off without another
 * step, so stale lookup data would make the answers differ.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class NeighbourQueryTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void Paired_feelers_find_what_two_ray_casts_find_past_the_ground(int seed)
    {
        using var host = TestHost.Make();
        var random = new Random(seed);
        float R(float a) => ((float)random.NextDouble() * 2f - 1f) * a;
        var ground = new SceneObject("Ground", host.scenes.activeScene);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var bodies = new List<SceneObject>();
        for (int i = 0; i < 300; i++)
        {
            var o = new SceneObject("Thing" + i, host.scenes.activeScene);
            o.transform.position = new Vector3(R(40), random.Next(2) * 0.4f, R(40));
            o.transform.rotation = Mathx.Euler(0, random.Next(360), 0);
            if (i % 3 == 0) o.AddComponent<SphereCollider>().radius = 0.4f + (float)random.NextDouble();
            else
            {
                var box = o.AddComponent<BoxCollider>();
                box.size = new Vector3(1 + R(0.5f), 1, 2 + R(1));
                box.isTrigger = i % 2 == 0;
            }
            bodies.Add(o);
        }
        host.Step(1f / 60f);
        // A few move after the grid was filled, one appears and one goes, all in the same frame.
        for (int i = 0; i < 10; i++) bodies[i].transform.position += new Vector3(0.3f, 0, -0.2f);
        new SceneObject("Late", host.scenes.activeScene).AddComponent<SphereCollider>().radius = 1f;
        bodies[20].SetActive(false);

        int hits = 0;
        for (int q = 0; q < 400; q++)
        {
            var origin = new Vector3(R(42), 0.2f, R(42));
            // One query in seven slants down far enough to meet the ground within its reach of 3.
            // The small x offset keeps the vector from being zero, which Normalize would turn into
            // NaN.
            var dir = Vector3.Normalize(new Vector3(R(1), q % 7 == 0 ? -0.3f : 0f, R(1)) + new Vector3(0.01f, 0, 0));
            var side = Vector3.Cross(Vector3.UnitY, dir) * 1f;
            // Bit 1 of the result belongs to the first origin and to a, bit 2 to the second origin
            // and to b.
            int got = Physics.RaycastPair(origin + side, origin - side, dir, out var a, out var b, 3f);
            Expect(origin + side, dir, (got & 1) != 0, a);
            Expect(origin - side, dir, (got & 2) != 0, b);
            if (got != 0) hits++;
        }
        // Guards against an empty comparison: at least a tenth of the queries must hit something.
        Assert.InRange(hits, 40, 400);

        void Expect(Vector3 o, Vector3 d, bool hit, RaycastHit h)
        {
            // Three outcomes: the plain ray meets an object, and the feeler must report the same
            // one; it meets nothing, and neither may the feeler; it meets the ground first, and no
            // verdict is possible.
            bool ray = Physics.Raycast(o, d, out var expected, 3f) && expected.collider!.gameObject != ground;
            if (!ray && Physics.Raycast(o, d, out var g, 3f) && g.collider!.gameObject == ground)
            {
                // The ground came first for the plain cast; past it the feeler may still see something.
                return;
            }
            Assert.Equal(ray, hit);
            if (!ray) return;
            Assert.Same(expected.collider, h.collider);
            Assert.Equal(expected.distance, h.distance, 4);
        }
    }
}
