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
        stamp++;
        rayBest = maxDistance;
        rayCollider = null;
        for (int i = 0; i < pending.Count; i++) RayTest(pending[i], origin, d, layerMask);
        var large = grid.large;
        for (int i = 0; i < large.Count; i++) RayTest(large[i], origin, d, layerMask);
        if (grid.anyCells) WalkCells(origin, d, layerMask);
        if (rayCollider == null) return false;
        hit.collider = rayCollider;
        hit.distance = rayBest;
        hit.point = origin + d * rayBest;
        hit.normal = rayNormal;
        rayCollider = null;
        return true;
    }

    void RayTest(Collider c, Vector3 o, Vector3 d, int mask)
    {
        if (c.stamp == stamp) return;
        c.stamp = stamp;
        if ((mask & (1 << c.owner!.layer)) == 0) return;
        // The widened bounds hold the shape as far as the grid can place it anyway; they are cheap to miss.
        if (c.slot == GridSlot.Cells && !RayMeetsBox(c.fatMin, c.fatMax, o, d, rayInv, rayBest)) return;
        var s = c.Shape();
        if (!Narrow.Ray(s, o, d, rayBest, out float t, out var n)) return;
        // Equal distances go to the earlier collider, so a tie does not depend on cell order.
        if (t < rayBest || rayCollider == null || (t == rayBest && c.serial < rayCollider.serial))
        {
            rayBest = t;
            rayCollider = c;
            rayNormal = n;
        }
    }

    /// <summary>Walks the cells along the ray, stopping once a hit lies before the current cell's far side.</summary>
    void WalkCells(Vector3 o, Vector3 d, int mask)
    {
        float cs = grid.CellSize;
        var occ = grid.occupied;
        var lo = new Vector3(occ.x0, occ.y0, occ.z0) * cs;
        var hi = new Vector3(occ.x1 + 1, occ.y1 + 1, occ.z1 + 1) * cs;
        float t0 = 0f, t1 = rayBest;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < lo[i] || oi > hi[i]) return;
                continue;
            }
            float a = (lo[i] - oi) / di, b = (hi[i] - oi) / di;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return;
        }
        var p = o + d * t0;
        int x = Math.Clamp(grid.Cell(p.X), occ.x0, occ.x1);
        int y = Math.Clamp(grid.Cell(p.Y), occ.y0, occ.y1);
        int z = Math.Clamp(grid.Cell(p.Z), occ.z0, occ.z1);
        int sx = d.X > 0 ? 1 : -1, sy = d.Y > 0 ? 1 : -1, sz = d.Z > 0 ? 1 : -1;
        float nx = Next(x, sx, o.X, d.X, cs), ny = Next(y, sy, o.Y, d.Y, cs), nz = Next(z, sz, o.Z, d.Z, cs);
        float dx = Step(d.X, cs), dy = Step(d.Y, cs), dz = Step(d.Z, cs);
        while (true)
        {
            var cell = grid.Get(x, y, z);
            if (cell != null)
                for (int k = 0; k < cell.Count; k++) RayTest(cell[k], o, d, mask);
            float exit = MathF.Min(nx, MathF.Min(ny, nz));
            if (rayCollider != null && rayBest <= exit) return;
            if (exit > t1 || exit > rayBest) return;
            if (nx <= ny && nx <= nz) { x += sx; nx += dx; if (x < occ.x0 || x > occ.x1) return; }
            else if (ny <= nz) { y += sy; ny += dy; if (y < occ.y0 || y > occ.y1) return; }
            else { z += sz; nz += dz; if (z < occ.z0 || z > occ.z1) return; }
        }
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
        stamp++;
        for (int i = 0; i < pending.Count; i++) OverlapTest(pending[i], center, radius, results, layerMask);
        var large = grid.large;
        for (int i = 0; i < large.Count; i++) OverlapTest(large[i], center, radius, results, layerMask);
        if (grid.anyCells)
        {
            var e = new Vector3(radius);
            var r = grid.Range(center - e, center + e);
            var occ = grid.occupied;
            r.x0 = Math.Max(r.x0, occ.x0); r.y0 = Math.Max(r.y0, occ.y0); r.z0 = Math.Max(r.z0, occ.z0);
            r.x1 = Math.Min(r.x1, occ.x1); r.y1 = Math.Min(r.y1, occ.y1); r.z1 = Math.Min(r.z1, occ.z1);
            if (r.x0 <= r.x1 && r.y0 <= r.y1 && r.z0 <= r.z1)
            {
                if (r.count > colliders.Count)
                {
                    // A sphere wider than the crowd: testing every collider is cheaper than visiting cells.
                    for (int i = 0; i < colliders.Count; i++) OverlapTest(colliders[i], center, radius, results, layerMask);
                }
                else
                {
                    for (int x = r.x0; x <= r.x1; x++)
                        for (int y = r.y0; y <= r.y1; y++)
                            for (int z = r.z0; z <= r.z1; z++)
                            {
                                var cell = grid.Get(x, y, z);
                                if (cell == null) continue;
                                for (int k = 0; k < cell.Count; k++) OverlapTest(cell[k], center, radius, results, layerMask);
                            }
                }
            }
        }
        if (results.Count > 1) CollectionsMarshal.AsSpan(results).Sort(bySerial);
        return results.Count;
    }

    void OverlapTest(Collider c, Vector3 center, float radius, List<Collider> results, int mask)
    {
        if (c.stamp == stamp) return;
        c.stamp = stamp;
        if ((mask & (1 << c.owner!.layer)) == 0) return;
        if (Narrow.SphereTouches(c.Shape(), center, radius)) results.Add(c);
    }
}
