using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// A flat grid over x and z of every collider the broadphase keeps in cells (the ground and other
/// colliders too big for cells are left out), rebuilt whenever the broadphase is brought up to date
/// (each physics step, and the first query of a frame without one): one array of cell starts and one
/// of colliders, so the contact pass and a crowd's feelers read memory in order.
/// </summary>
internal sealed class NeighbourGrid
{
    const int MaxCells = 1 << 16;
    public int x0, z0, nx, nz;
    public bool usable;
    public int[] start = new int[4096 + 1];
    public Collider[] items = new Collider[4096];
    int[] cursor = new int[4096];

    public void Build(List<Collider> colliders, in CellBox occupied, bool anyCells)
    {
        usable = false;
        if (!anyCells) return;
        nx = occupied.x1 - occupied.x0 + 1;
        nz = occupied.z1 - occupied.z0 + 1;
        if ((long)nx * nz > MaxCells) return;
        x0 = occupied.x0;
        z0 = occupied.z0;
        int cells = nx * nz;
        // A run spreads its objects over more ground as it goes: the cell arrays are made at their
        // largest the first time they must grow, so a long run never grows them again.
        if (start.Length < cells + 1) start = new int[MaxCells + 1];
        if (cursor.Length < cells) cursor = new int[MaxCells];
        Array.Clear(start, 0, cells + 1);
        int total = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.slot != GridSlot.Cells) continue;
            ref var r = ref c.cells;
            for (int z = r.z0; z <= r.z1; z++)
                for (int x = r.x0; x <= r.x1; x++) start[(z - z0) * nx + (x - x0) + 1]++;
            total += (r.x1 - r.x0 + 1) * (r.z1 - r.z0 + 1);
        }
        for (int k = 0; k < cells; k++) start[k + 1] += start[k];
        // Twice what is needed: a crowd packing tighter needs more cells each, and grows it only once.
        if (items.Length < total) items = new Collider[Math.Max(total * 2, items.Length * 2)];
        Array.Copy(start, cursor, cells);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.slot != GridSlot.Cells) continue;
            ref var r = ref c.cells;
            for (int z = r.z0; z <= r.z1; z++)
                for (int x = r.x0; x <= r.x1; x++) items[cursor[(z - z0) * nx + (x - x0)]++] = c;
        }
        usable = true;
    }
}

public sealed partial class PhysicsWorld
{
    readonly NeighbourGrid neighbours = new();

    // Best hits of the two feelers being answered.
    float pairBestA, pairBestB;
    Collider? pairA, pairB;
    Vector3 pairNormalA, pairNormalB;

    /// <summary>
    /// Two parallel rays (a car's feelers) answered by one neighbour query: each finds its nearest hit
    /// within maxDistance as <see cref="Raycast"/> does (triggers seen, a collider holding the origin
    /// passed through), but the ground and other colliders too big for the grid are left out.
    /// Returns 1 when the first ray hits, 2 when the second does, 3 for both.
    /// </summary>
    public int RaycastPair(Vector3 originA, Vector3 originB, Vector3 direction, float maxDistance, out RaycastHit hitA, out RaycastHit hitB, int layerMask = LayerMask.Everything)
    {
        hitA = default;
        hitB = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || float.IsNaN(originA.X + originA.Y + originA.Z + originB.X + originB.Y + originB.Z)) return 0;
        var d = direction / len;
        var inv = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
        SyncForQuery();
        var g = neighbours;
        if (!g.usable || float.IsInfinity(maxDistance)) return FallbackPair(originA, originB, d, maxDistance, layerMask, out hitA, out hitB);

        stamp++;
        pairBestA = pairBestB = maxDistance;
        pairA = pairB = null;
        for (int i = 0; i < pending.Count; i++) PairTest(pending[i], originA, originB, d, inv, layerMask);

        var endA = originA + d * maxDistance;
        var endB = originB + d * maxDistance;
        var lo = Vector3.Min(Vector3.Min(originA, originB), Vector3.Min(endA, endB));
        var hi = Vector3.Max(Vector3.Max(originA, originB), Vector3.Max(endA, endB));
        int cx0 = Math.Max(grid.Cell(lo.X), g.x0) - g.x0, cx1 = Math.Min(grid.Cell(hi.X), g.x0 + g.nx - 1) - g.x0;
        int cz0 = Math.Max(grid.Cell(lo.Z), g.z0) - g.z0, cz1 = Math.Min(grid.Cell(hi.Z), g.z0 + g.nz - 1) - g.z0;
        var start = g.start;
        var items = g.items;
        for (int z = cz0; z <= cz1; z++)
            for (int x = cx0; x <= cx1; x++)
            {
                int cell = z * g.nx + x;
                for (int k = start[cell], end = start[cell + 1]; k < end; k++)
                {
                    // Removed since the grid was built (destroyed this frame): skipped.
                    var c = items[k];
                    if (c.physicsId >= 0) PairTest(c, originA, originB, d, inv, layerMask);
                }
            }

        int result = 0;
        if (pairA != null)
        {
            hitA = new RaycastHit { collider = pairA, distance = pairBestA, point = originA + d * pairBestA, normal = pairNormalA };
            result |= 1;
        }
        if (pairB != null)
        {
            hitB = new RaycastHit { collider = pairB, distance = pairBestB, point = originB + d * pairBestB, normal = pairNormalB };
            result |= 2;
        }
        pairA = pairB = null;
        return result;
    }

    void PairTest(Collider c, Vector3 oa, Vector3 ob, Vector3 d, Vector3 inv, int mask)
    {
        if (c.stamp == stamp) return;
        c.stamp = stamp;
        if ((mask & (1 << c.owner!.layer)) == 0) return;
        bool gridded = c.slot == GridSlot.Cells;
        bool maybeA = !gridded || RayMeetsBox(c.fatMin, c.fatMax, oa, d, inv, pairBestA);
        bool maybeB = !gridded || RayMeetsBox(c.fatMin, c.fatMax, ob, d, inv, pairBestB);
        if (!maybeA && !maybeB) return;
        var s = c.Shape();
        if (maybeA && Narrow.Ray(s, oa, d, pairBestA, out float ta, out var na)
            && (ta < pairBestA || pairA == null || (ta == pairBestA && c.serial < pairA.serial)))
        {
            pairBestA = ta;
            pairA = c;
            pairNormalA = na;
        }
        if (maybeB && Narrow.Ray(s, ob, d, pairBestB, out float tb, out var nb)
            && (tb < pairBestB || pairB == null || (tb == pairBestB && c.serial < pairB.serial)))
        {
            pairBestB = tb;
            pairB = c;
            pairNormalB = nb;
        }
    }

    int FallbackPair(Vector3 oa, Vector3 ob, Vector3 d, float maxDistance, int mask, out RaycastHit hitA, out RaycastHit hitB)
    {
        int result = 0;
        if (Raycast(oa, d, out hitA, maxDistance, mask) && hitA.collider!.slot != GridSlot.Large) result |= 1;
        else hitA = default;
        if (Raycast(ob, d, out hitB, maxDistance, mask) && hitB.collider!.slot != GridSlot.Large) result |= 2;
        else hitB = default;
        return result;
    }
}
