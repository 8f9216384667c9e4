using System.Numerics;

namespace Tarvolt.Platform;

public sealed partial class PhysicsWorld
{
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
        SyncForQuery();
        if (float.IsInfinity(maxDistance)) return FallbackPair(originA, originB, d, maxDistance, layerMask, out hitA, out hitB);

        pairBestA = pairBestB = maxDistance;
        pairA = pairB = null;
        for (int i = 0; i < pending.Count; i++) PairTest(pending[i], pending[i].Shape(), originA, originB, d, layerMask);

        var endA = originA + d * maxDistance;
        var endB = originB + d * maxDistance;
        var lo = Vector3.Min(Vector3.Min(originA, originB), Vector3.Min(endA, endB));
        var hi = Vector3.Max(Vector3.Max(originA, originB), Vector3.Max(endA, endB));
        if (grid.Range(lo, hi, out var r))
        {
            int visit = NextStamp();
            var items = grid.items;
            var itemReach = grid.itemReach;
            var itemLayer = grid.itemLayer;
            // Both rays lie within half their spread of the ray between them: one test passes most entries by.
            var middle = (originA + originB) * 0.5f;
            float spread = (originA - originB).Length() * 0.5f, farthest = MathF.Max(pairBestA, pairBestB);
            for (int z = r.z0; z <= r.z1; z++)
                for (int x = r.x0; x <= r.x1; x++)
                {
                    var (start, count) = grid.Cell(grid.Index(x, z));
                    for (int k = start, end = start + count; k < end; k++)
                    {
                        // Bounding spheres first, as far as the collider can have gone since the build,
                        // read beside the entry: most of a crowd's neighbours are beside the feelers.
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
                        if (maybeA || maybeB) PairTest(built[id], builtShape[id], originA, originB, d, LayerMask.Everything, maybeA, maybeB);
                    }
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

    /// <summary>True when a sphere comes within its radius of the ray's first <paramref name="length"/> units.</summary>
    static bool SphereNearRay(Vector4 sphere, Vector3 o, Vector3 d, float length)
    {
        var p = new Vector3(sphere.X, sphere.Y, sphere.Z) - o;
        float r = sphere.W;
        float along = Vector3.Dot(p, d);
        if (along < -r || along > length + r) return false;
        return p.LengthSquared() - along * along <= r * r;
    }

    void PairTest(Collider c, in WorldShape s, Vector3 oa, Vector3 ob, Vector3 d, int mask, bool maybeA = true, bool maybeB = true)
    {
        if (mask != LayerMask.Everything && (mask & (1 << c.owner!.layer)) == 0) return;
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
