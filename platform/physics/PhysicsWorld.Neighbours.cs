using System.Numerics;

namespace Tarvolt.Platform;

public sealed partial class PhysicsWorld
{
    // Best hits of the two feelers being answered.
    float pairBestA, pairBestB;
    Collider? pairA, pairB;
    int pairSerialA, pairSerialB;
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
        SyncForQuery();
        if (float.IsInfinity(maxDistance)) return FallbackPair(originA, originB, d, maxDistance, layerMask, out hitA, out hitB);

        Nearest(originA, originB, d, maxDistance, layerMask);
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

    /// <summary>Leaves each feeler's nearest hit within maxDistance in pairA / pairB (null for none).</summary>
    void Nearest(Vector3 originA, Vector3 originB, Vector3 d, float maxDistance, int layerMask)
    {
        var (lo, hi, middle, spread) = Others(originA, originB, d, maxDistance, layerMask);
        CrowdPair(lo, hi, middle, spread, originA, originB, d, layerMask);
    }

    /// <summary>
    /// A crowd member's feelers, judged as a car judges them: 1 when the first ray's nearest hit blocks,
    /// 2 when the second's does (and the first's does not), 0 when neither. A crowd member always blocks;
    /// <paramref name="blocks"/> judges anything else. Decided as <see cref="RaycastPair"/>'s nearest hits
    /// decide it, but the crowd is only asked whether something of it comes first, and the second ray
    /// not at all once the first is blocked.
    /// </summary>
    public int FeelerVerdict(Vector3 originA, Vector3 originB, Vector3 direction, float maxDistance, int layerMask, Func<Collider, bool> blocks)
    {
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || float.IsNaN(originA.X + originA.Y + originA.Z + originB.X + originB.Y + originB.Z)) return 0;
        var d = direction / len;
        SyncForQuery();
        if (float.IsInfinity(maxDistance))
        {
            int felt = FallbackPair(originA, originB, d, maxDistance, layerMask, out var ha, out var hb);
            if ((felt & 1) != 0 && (ha.collider!.crowdSlot >= 0 || blocks(ha.collider))) return 1;
            return (felt & 2) != 0 && (hb.collider!.crowdSlot >= 0 || blocks(hb.collider)) ? 2 : 0;
        }
        var (lo, hi, middle, spread) = Others(originA, originB, d, maxDistance, layerMask);
        var otherA = pairA;
        var otherB = pairB;
        pairA = pairB = null;
        // The nearest thing outside the crowd blocks: nothing of the crowd can change that.
        bool blockedA = otherA != null && blocks(otherA);
        if (blockedA) return 1;
        bool blockedB = otherB != null && blocks(otherB);
        // Else a crowd member blocks when it comes before it (a tie goes to the lower serial, as there).
        float limitA = pairBestA, limitB = blockedB ? -1f : pairBestB;
        int serialA = otherA != null ? pairSerialA : int.MaxValue, serialB = otherB != null ? pairSerialB : int.MaxValue;
        int crowdSide = CrowdFirst(lo, hi, middle, spread, originA, originB, d, layerMask, limitA, serialA, limitB, serialB);
        if (crowdSide == 1) return 1;
        return blockedB || crowdSide == 2 ? 2 : 0;
    }

    /// <summary>
    /// 1 when a crowd member meets the first ray within limitA (at limitA only with a serial below
    /// serialA), else 2 when one meets the second ray so, else 0; a negative limit asks nothing of that ray.
    /// </summary>
    int CrowdFirst(Vector3 lo, Vector3 hi, Vector3 middle, float spread, Vector3 oa, Vector3 ob, Vector3 d, int mask, float limitA, int serialA, float limitB, int serialB)
    {
        var c = crowd;
        c.Flush();
        c.EnsureGrid();
        if (MathF.Max(limitA, limitB) < 0f) return 0;
        bool second = false;
        if (c.Range(lo, hi, out var r))
        {
            for (int z = r.z0; z <= r.z1; z++)
            {
                var (start, end) = c.Row(z, r.x0, r.x1);
                int side = CrowdFirstOf(c, c.items, start, end, oa, ob, d, mask, limitA, serialA, second ? -1f : limitB, serialB);
                if (side == 1) return 1;
                second |= side == 2;
            }
        }
        int loose = CrowdFirstOf(c, c.loose, 0, c.looseCount, oa, ob, d, mask, limitA, serialA, second ? -1f : limitB, serialB);
        return loose == 1 ? 1 : second || loose == 2 ? 2 : 0;
    }

    /// <summary><see cref="CrowdFirst"/> over the members items[start .. end): the first ray's hit ends the search.</summary>
    static int CrowdFirstOf(Crowd c, int[] items, int start, int end, Vector3 oa, Vector3 ob, Vector3 d, int mask, float limitA, int serialA, float limitB, int serialB)
    {
        var spheres = c.sphere;
        var layers = c.layer;
        var serials = c.serial;
        var shapes = c.shape;
        bool second = false;
        for (int k = start; k < end; k++)
        {
            int s = items[k];
            var sphere = spheres[s];
            if (limitA >= 0f && SphereNearRay(sphere, oa, d, limitA) && (layers[s] & mask) != 0
                && Narrow.Ray(shapes[s], oa, d, limitA, out float ta, out _) && (ta < limitA || serials[s] < serialA)) return 1;
            if (!second && limitB >= 0f && SphereNearRay(sphere, ob, d, limitB) && (layers[s] & mask) != 0
                && Narrow.Ray(shapes[s], ob, d, limitB, out float tb, out _) && (tb < limitB || serials[s] < serialB)) second = true;
        }
        return second ? 2 : 0;
    }

    /// <summary>The nearest hits outside the crowd, left in pairA / pairB; gives the box both rays sweep and the ray between them.</summary>
    (Vector3 lo, Vector3 hi, Vector3 middle, float spread) Others(Vector3 originA, Vector3 originB, Vector3 d, float maxDistance, int layerMask)
    {
        pairBestA = pairBestB = maxDistance;
        pairA = pairB = null;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.crowdSlot >= 0) continue;
            if ((layerMask & (1 << c.owner!.layer)) != 0) PairTest(c, c.serial, c.Shape(), originA, originB, d);
        }

        var endA = originA + d * maxDistance;
        var endB = originB + d * maxDistance;
        var lo = Vector3.Min(Vector3.Min(originA, originB), Vector3.Min(endA, endB));
        var hi = Vector3.Max(Vector3.Max(originA, originB), Vector3.Max(endA, endB));
        // Both rays lie within half their spread of the ray between them: one test passes most entries by.
        var middle = (originA + originB) * 0.5f;
        float spread = (originA - originB).Length() * 0.5f, farthest = maxDistance;
        if (othersGrid.Range(lo, hi, out var r))
        {
            int visit = NextStamp();
            var items = othersGrid.items;
            var itemReach = othersGrid.itemReach;
            var itemLayer = othersGrid.itemLayer;
            for (int z = r.z0; z <= r.z1; z++)
                for (int x = r.x0; x <= r.x1; x++)
                {
                    var (start, count) = othersGrid.Cell(othersGrid.Index(x, z));
                    for (int k = start, end = start + count; k < end; k++)
                    {
                        // Bounding spheres first, as far as the collider can have gone since the build,
                        // read beside the entry.
                        var reach = itemReach[k];
                        if (!SphereNearRay(reach + new Vector4(0f, 0f, 0f, spread), middle, d, farthest)) continue;
                        if (!SphereNearRay(reach, originA, d, pairBestA) && !SphereNearRay(reach, originB, d, pairBestB)) continue;
                        if ((itemLayer[k] & layerMask) == 0) continue;
                        int id = items[k];
                        if (visited[id] == visit) continue;
                        visited[id] = visit;
                        if (!builtLive[id]) continue;
                        // Then where it is now, and its shape.
                        Refresh(id);
                        var sphere = builtSphere[id];
                        bool maybeA = SphereNearRay(sphere, originA, d, pairBestA);
                        bool maybeB = SphereNearRay(sphere, originB, d, pairBestB);
                        if (maybeA || maybeB) PairTest(built[id], builtSerial[id], builtShape[id], originA, originB, d, maybeA, maybeB);
                    }
                }
        }
        return (lo, hi, middle, spread);
    }

    /// <summary>True when a sphere comes within its radius of the ray's first <paramref name="length"/> units.</summary>
    static bool SphereNearRay(Vector4 sphere, Vector3 o, Vector3 d, float length)
    {
        var p = new Vector3(sphere.X, sphere.Y, sphere.Z) - o;
        float r = sphere.W;
        float along = Vector3.Dot(p, d);
        if (along < -r || along > length + r) return false;
        return p.LengthSquared() - along * along <= r * r;
    }

    /// <summary>The crowd's members near the feelers, from its own arrays: where each is now is already there.</summary>
    void CrowdPair(Vector3 lo, Vector3 hi, Vector3 middle, float spread, Vector3 oa, Vector3 ob, Vector3 d, int mask)
    {
        var c = crowd;
        c.Flush();
        c.EnsureGrid();
        // A member gone far since the build is in its old cell and among the loose ones: twice the crowd at most.
        if (candidates.Length < 2 * c.count) candidates = new int[Math.Max(2 * c.count, candidates.Length * 2)];
        float farthest = MathF.Max(pairBestA, pairBestB);
        int n = 0;
        if (c.Range(lo, hi, out var r))
        {
            for (int z = r.z0; z <= r.z1; z++)
            {
                var (start, end) = c.Row(z, r.x0, r.x1);
                n = NearMiddle(c.sphere, c.items, start, end, middle, spread, farthest, d, candidates, n);
            }
        }
        n = NearMiddle(c.sphere, c.loose, 0, c.looseCount, middle, spread, farthest, d, candidates, n);
        var spheres = c.sphere;
        var layers = c.layer;
        for (int i = 0; i < n; i++)
        {
            int s = candidates[i];
            var sphere = spheres[s];
            bool maybeA = SphereNearRay(sphere, oa, d, pairBestA);
            bool maybeB = SphereNearRay(sphere, ob, d, pairBestB);
            if (!(maybeA || maybeB) || (layers[s] & mask) == 0) continue;
            PairTest(c.member[s], c.serial[s], c.shape[s], oa, ob, d, maybeA, maybeB);
        }
    }

    // Crowd members near the ray between the feelers, gathered before the exact tests.
    int[] candidates = new int[Room];

    /// <summary>
    /// Adds to <paramref name="found"/> the slots (of items[start .. end)) whose spheres come within
    /// the feelers' spread of the middle ray's first <paramref name="length"/> units; written without
    /// branches, as most of a crowd's neighbours are passed by here. A hair wider than exact, so
    /// rounding never drops a box the ray grazes at a corner.
    /// </summary>
    static int NearMiddle(Vector4[] spheres, int[] items, int start, int end, Vector3 m, float spread, float length, Vector3 d, int[] found, int n)
    {
        for (int k = start; k < end; k++)
        {
            int s = items[k];
            var sp = spheres[s];
            float px = sp.X - m.X, py = sp.Y - m.Y, pz = sp.Z - m.Z;
            float along = px * d.X + py * d.Y + pz * d.Z;
            float r = (sp.W + spread) * 1.0001f + 1e-4f;
            float off = px * px + py * py + pz * pz - along * along;
            found[n] = s;
            n += (along >= -r) & (along <= length + r) & (off <= r * r) ? 1 : 0;
        }
        return n;
    }

    void PairTest(Collider c, int serial, in WorldShape s, Vector3 oa, Vector3 ob, Vector3 d, bool maybeA = true, bool maybeB = true)
    {
        if (maybeA && Narrow.Ray(s, oa, d, pairBestA, out float ta, out var na)
            && (ta < pairBestA || pairA == null || (ta == pairBestA && serial < pairSerialA)))
        {
            pairBestA = ta;
            pairA = c;
            pairSerialA = serial;
            pairNormalA = na;
        }
        if (maybeB && Narrow.Ray(s, ob, d, pairBestB, out float tb, out var nb)
            && (tb < pairBestB || pairB == null || (tb == pairBestB && serial < pairSerialB)))
        {
            pairBestB = tb;
            pairB = c;
            pairSerialB = serial;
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
