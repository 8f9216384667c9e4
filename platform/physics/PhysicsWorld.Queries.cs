using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarvolt.Platform;

public sealed partial class PhysicsWorld
{
    static readonly Comparison<Collider> bySerial = static (x, y) => x.serial.CompareTo(y.serial);

    // Best hit of the ray being walked; kept in fields so the per-collider test needs no closure.
    float rayBest;
    Collider? rayCollider;
    Vector3 rayNormal;
    Vector3 rayInv;

    /// <summary>
    /// Nearest hit along the ray within maxDistance against layers in the mask; triggers are seen. A
    /// collider whose shape contains the origin is not reported, so a feeler starting inside its own
    /// car's trigger sees past it.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || float.IsNaN(origin.X + origin.Y + origin.Z)) return false;
        var d = direction / len;
        rayInv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        SyncForQuery();
        rayBest = maxDistance;
        rayCollider = null;
        for (int i = 0; i < pending.Count; i++) RayTest(pending[i], pending[i].Shape(), origin, d, layerMask);
        var large = grid.large;
        for (int i = 0; i < large.Count; i++) RayTest(large[i], large[i].Shape(), origin, d, layerMask);
        if (grid.any) WalkCells(origin, d, layerMask);
        if (rayCollider == null) return false;
        hit.collider = rayCollider;
        hit.distance = rayBest;
        hit.point = origin + d * rayBest;
        hit.normal = rayNormal;
        rayCollider = null;
        return true;
    }

    void RayTest(Collider c, in WorldShape s, Vector3 o, Vector3 d, int mask)
    {
        if ((mask & (1 << c.owner!.layer)) == 0) return;
        if (!Narrow.Ray(s, o, d, rayBest, out float t, out var n)) return;
        // Equal distances go to the earlier collider, so a tie does not depend on cell order.
        if (t < rayBest || rayCollider == null || (t == rayBest && c.serial < rayCollider.serial))
        {
            rayBest = t;
            rayCollider = c;
            rayNormal = n;
        }
    }

    /// <summary>
    /// The built collider of a grid entry if a query may test it: visited once per query, still
    /// registered, not waiting in the pending list (which is tested on its own), and on the mask.
    /// </summary>
    bool Candidate(int id, int visit, int mask)
    {
        if (visited[id] == visit) return false;
        visited[id] = visit;
        return (builtLayer[id] & mask) != 0 && builtLive[id];
    }

    /// <summary>Walks the cells along the ray, stopping once a hit lies before the current cell's far side.</summary>
    void WalkCells(Vector3 o, Vector3 d, int mask)
    {
        int visit = NextStamp();
        float cs = grid.size;
        float lx = grid.x0 * cs, lz = grid.z0 * cs, hx = (grid.x0 + grid.nx) * cs, hz = (grid.z0 + grid.nz) * cs;
        float t0 = 0f, t1 = rayBest;
        if (!Clip(o.X, d.X, lx, hx, ref t0, ref t1) || !Clip(o.Z, d.Z, lz, hz, ref t0, ref t1)) return;
        var p = o + d * t0;
        int x = grid.ClampX(p.X), z = grid.ClampZ(p.Z);
        int sx = d.X > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float nx = Next(x, sx, o.X, d.X, cs), nz = Next(z, sz, o.Z, d.Z, cs);
        float dx = Step(d.X, cs), dz = Step(d.Z, cs);
        int xEnd = grid.x0 + grid.nx, zEnd = grid.z0 + grid.nz;
        while (true)
        {
            var (start, count) = grid.Cell(grid.Index(x, z));
            var items = grid.items;
            for (int k = start, end = start + count; k < end; k++)
            {
                int id = items[k];
                if (!Candidate(id, visit, mask)) continue;
                // The widened bounds hold the shape as far as the grid can place it anyway; they are cheap to miss.
                if (!RayMeetsBox(builtMin[id], builtMax[id], o, d, rayInv, rayBest)) continue;
                RayTest(built[id], BuiltShape(id), o, d, mask);
            }
            float exit = MathF.Min(nx, nz);
            if (rayCollider != null && rayBest <= exit) return;
            if (exit > t1 || exit > rayBest) return;
            if (nx <= nz) { x += sx; nx += dx; if (x < grid.x0 || x >= xEnd) return; }
            else { z += sz; nz += dz; if (z < grid.z0 || z >= zEnd) return; }
        }
    }

    static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    static bool RayMeetsBox(Vector3 min, Vector3 max, Vector3 o, Vector3 d, Vector3 inv, float maxT)
    {
        float t0 = 0f, t1 = maxT;
        if (!Slab(min.X, max.X, o.X, d.X, inv.X, ref t0, ref t1)) return false;
        if (!Slab(min.Z, max.Z, o.Z, d.Z, inv.Z, ref t0, ref t1)) return false;
        return Slab(min.Y, max.Y, o.Y, d.Y, inv.Y, ref t0, ref t1);
    }

    static bool Slab(float min, float max, float o, float d, float inv, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    static float Next(int cell, int step, float o, float d, float cs)
    {
        if (MathF.Abs(d) < 1e-12f) return float.PositiveInfinity;
        float boundary = (cell + (step > 0 ? 1 : 0)) * cs;
        return (boundary - o) / d;
    }

    static float Step(float d, float cs) => MathF.Abs(d) < 1e-12f ? float.PositiveInfinity : cs / MathF.Abs(d);

    /// <summary>Colliders overlapping the sphere (touching counts), in registration order; writes into results and returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        if (!(radius >= 0f) || float.IsNaN(center.X + center.Y + center.Z)) return 0;
        SyncForQuery();
        var e = new Vector3(radius);
        bool inGrid = grid.Range(center - e, center + e, out var r);
        if (inGrid && (long)(r.x1 - r.x0 + 1) * (r.z1 - r.z0 + 1) > colliders.Count)
        {
            // A sphere wider than the crowd: testing every collider is cheaper than visiting cells.
            for (int i = 0; i < colliders.Count; i++) OverlapTest(colliders[i], colliders[i].Shape(), center, radius, results, layerMask);
        }
        else
        {
            for (int i = 0; i < pending.Count; i++) OverlapTest(pending[i], pending[i].Shape(), center, radius, results, layerMask);
            var large = grid.large;
            for (int i = 0; i < large.Count; i++) OverlapTest(large[i], large[i].Shape(), center, radius, results, layerMask);
            if (inGrid)
            {
                int visit = NextStamp();
                var items = grid.items;
                for (int z = r.z0; z <= r.z1; z++)
                    for (int x = r.x0; x <= r.x1; x++)
                    {
                        var (start, count) = grid.Cell(grid.Index(x, z));
                        for (int k = start, end = start + count; k < end; k++)
                        {
                            int id = items[k];
                            if (Candidate(id, visit, layerMask)) OverlapTest(built[id], BuiltShape(id), center, radius, results, layerMask);
                        }
                    }
            }
        }
        if (results.Count > 1) CollectionsMarshal.AsSpan(results).Sort(bySerial);
        return results.Count;
    }

    static void OverlapTest(Collider c, in WorldShape s, Vector3 center, float radius, List<Collider> results, int mask)
    {
        if ((mask & (1 << c.owner!.layer)) == 0) return;
        if (Narrow.SphereTouches(s, center, radius)) results.Add(c);
    }
}
