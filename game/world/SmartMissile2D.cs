using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The planar sibling: a 2D rigid body in the x/y plane. It needs no contact reports of its own: it
/// finds targets with overlap queries, and what it hits decides what happens to it.
/// </summary>
public sealed class SmartMissile2D : SmartMissile<Rigidbody2D, Vector2>
{
    [NonCloned] readonly List<Collider2D> found = new(16);

    protected internal override Transform? findNewTarget()
    {
        var self = XY(transform.position);
        Physics2D.OverlapCircle(self, m_searchRange, found);
        Transform? picked = null;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (!c.gameObject.CompareTag(m_targetTag)) continue;
            var t = c.transform;
            if (!isWithinRange(t.position)) continue;
            m_targetDistance = Vector2.Distance(XY(t.position), self);
            picked = t;
            break;
        }
        found.Clear();
        return picked;
    }

    protected internal override bool isWithinRange(Vector3 coordinates)
    {
        var t = transform;
        var self = XY(t.position);
        var at = XY(coordinates);
        if (!(Vector2.Distance(at, self) < m_targetDistance)) return false;
        return PlanarAngle(XY(t.forward), at - self) < HalfAngle;
    }

    protected internal override void goToTarget()
    {
        var t = transform;
        var self = t.position;
        // Aimed in 3D: a depth difference shortens the steering in the plane.
        var toAim = m_target!.position + new Vector3(m_targetOffset, 0f) - self;
        float distance = toAim.Length();
        var dir = distance > 0f ? toAim / distance : Vector3.Zero;
        m_direction = XY(dir * Influence(distance));

        var body = m_rigidbody!;
        var v = body.velocity;
        var next = v + m_direction * m_guidanceIntensity;
        float speed = v.Length(), len = next.Length();
        if (len > speed) next = len > 0f ? next * (speed / len) : Vector2.Zero;
        body.velocity = next;
        if (next != Vector2.Zero) t.LookAt(self + new Vector3(next, 0f), Vector3.UnitY);
    }

    static Vector2 XY(Vector3 v) => new(v.X, v.Y);

    /// <summary>Unsigned angle in degrees between two plane vectors; 0 when either has no length.</summary>
    static float PlanarAngle(Vector2 a, Vector2 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return Trig.Acos(Math.Clamp(Vector2.Dot(a, b) / denom, -1f, 1f)) * Mathx.Rad2Deg;
    }
}
