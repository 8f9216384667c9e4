using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>What a 2D collision report tells each side: the other collider and how fast they met.</summary>
public struct Collision2D
{
    public Collider2D collider;
    public Vector2 relativeVelocity;
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}

public sealed partial class PhysicsWorld
{
    HashSet<(Collider2D, Collider2D)> touching2D = new(), lastTouching2D = new();
    readonly List<(Collider2D a, Collider2D b)> entered2D = new(8);
    // Each collider's body, looked up once a step rather than once for every pair it is tested in.
    Rigidbody2D?[] contactBodies2D = new Rigidbody2D?[16];

    /// <summary>
    /// Reports the first step in which two solid 2D colliders overlap, when at least one moves by a
    /// body. Bodies are not pushed apart: what 2D serves (a missile and its targets) ends on contact.
    /// Every pair is tested, which suits the handful of 2D objects a scene has.
    /// </summary>
    void ReportContacts2D()
    {
        (touching2D, lastTouching2D) = (lastTouching2D, touching2D);
        touching2D.Clear();
        entered2D.Clear();
        var list = colliders2D;
        if (contactBodies2D.Length < list.Count) contactBodies2D = new Rigidbody2D?[Math.Max(list.Count, contactBodies2D.Length * 2)];
        var bodies = contactBodies2D;
        for (int i = 0; i < list.Count; i++) bodies[i] = list[i].isTrigger ? null : list[i].attachedRigidbody;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (a.isTrigger) continue;
            var ba = bodies[i];
            for (int j = i + 1; j < list.Count; j++)
            {
                var b = list[j];
                if (b.isTrigger) continue;
                var bb = bodies[j];
                if (ba == bb || !(Moving(ba) || Moving(bb))) continue;
                if ((layerMatrix[a.gameObject.layer] & (1 << b.gameObject.layer)) == 0) continue;
                if (!Overlap2D(a, b)) continue;
                touching2D.Add((a, b));
                if (!lastTouching2D.Contains((a, b))) entered2D.Add((a, b));
            }
        }
        Array.Clear(bodies, 0, list.Count);
        for (int i = 0; i < entered2D.Count; i++)
        {
            var (a, b) = entered2D[i];
            var va = Velocity(a.attachedRigidbody);
            var vb = Velocity(b.attachedRigidbody);
            if (Gone(a) || Gone(b)) continue;
            Side2D(a, new Collision2D { collider = b, relativeVelocity = va - vb });
            if (Gone(a) || Gone(b)) continue;
            Side2D(b, new Collision2D { collider = a, relativeVelocity = vb - va });
        }
    }

    static bool Moving(Rigidbody2D? body) => body is { isKinematic: false, isActiveAndEnabled: true };

    static Vector2 Velocity(Rigidbody2D? body) => body is { isKinematic: false } ? body.velocity : Vector2.Zero;

    bool Gone(Collider2D c) => Doomed(c.gameObject) || !c.isActiveAndEnabled;

    void Side2D(Collider2D self, in Collision2D collision)
    {
        Call2D(self.gameObject, collision);
        var bodyObject = self.attachedRigidbody?.gameObject;
        if (bodyObject != null && bodyObject != self.gameObject) Call2D(bodyObject, collision);
    }

    void Call2D(SceneObject obj, in Collision2D collision)
    {
        int n = CollectReceivers(obj, CallMask.Collision2D);
        for (int i = 0; i < n; i++)
        {
            var b = receivers[i];
            receivers[i] = null!;
            if (!b.live) continue;
            try
            {
                b.CallCollisionEnter2D(collision);
            }
            catch (Exception e)
            {
                host.ReportException(b, "OnCollisionEnter2D", e);
            }
        }
    }

    static bool Overlap2D(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca) return b.Touches(ca.worldCenter, ca.worldRadius);
        if (b is CircleCollider2D cb) return a.Touches(cb.worldCenter, cb.worldRadius);
        return a is BoxCollider2D xa && b is BoxCollider2D xb && BoxesOverlap(xa, xb);
    }

    /// <summary>Separating axes of two turned boxes: they overlap unless one of the four edge normals parts them.</summary>
    static bool BoxesOverlap(BoxCollider2D a, BoxCollider2D b)
    {
        Span<Vector2> pa = stackalloc Vector2[4], pb = stackalloc Vector2[4];
        a.Corners(pa);
        b.Corners(pb);
        return !Parts(pa, pb, pa[1] - pa[0]) && !Parts(pa, pb, pa[3] - pa[0])
            && !Parts(pa, pb, pb[1] - pb[0]) && !Parts(pa, pb, pb[3] - pb[0]);
    }

    static bool Parts(ReadOnlySpan<Vector2> pa, ReadOnlySpan<Vector2> pb, Vector2 axis)
    {
        if (axis.LengthSquared() < 1e-12f) return false;
        float minA = float.MaxValue, maxA = float.MinValue, minB = float.MaxValue, maxB = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = Vector2.Dot(pa[i], axis);
            minA = MathF.Min(minA, x);
            maxA = MathF.Max(maxA, x);
            float y = Vector2.Dot(pb[i], axis);
            minB = MathF.Min(minB, y);
            maxB = MathF.Max(maxB, y);
        }
        return maxA < minB || maxB < minA;
    }
}
