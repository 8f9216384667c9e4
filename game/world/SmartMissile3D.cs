/*
 * Picks a target for a homing missile and bends its flight toward it. findNewTarget takes the
 * first collider, not the nearest, that has the tag and passes isWithinRange. It stores that
 * distance in m_targetDistance, the very limit isWithinRange tests, so later checks pass only for
 * nearer points. goToTarget needs m_target and m_rigidbody set.
 */
using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>The rockets' missile: a 3D rigid body steered in space.</summary>
public sealed class SmartMissile3D : SmartMissile<Rigidbody, Vector3>
{
    [NonCloned] readonly List<Collider> found = new(16);

    protected internal override Transform? findNewTarget()
    {
        var self = transform.position;
        Physics.OverlapSphere(self, m_searchRange, found);
        Transform? picked = null;
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            if (!c.gameObject.CompareTag(m_targetTag)) continue;
            var t = c.transform;
            if (!isWithinRange(t.position)) continue;
            m_targetDistance = Vector3.Distance(t.position, self);
            picked = t;
            break;
        }
        found.Clear();
        return picked;
    }

    protected internal override bool isWithinRange(Vector3 coordinates)
    {
        var t = transform;
        var self = t.position;
        // The negated test also rejects a NaN distance.
        if (!(Vector3.Distance(coordinates, self) < m_targetDistance)) return false;
        return Mathx.Angle(t.forward, coordinates - self) < HalfAngle;
    }

    protected internal override void goToTarget()
    {
        var t = transform;
        var self = t.position;
        var toAim = m_target!.position + m_targetOffset - self;
        float distance = toAim.Length();
        // At zero distance the division would give NaN, which would spread into the velocity.
        var dir = distance > 0f ? toAim / distance : Vector3.Zero;
        m_direction = dir * Influence(distance);

        var body = m_rigidbody!;
        var v = body.velocity;
        // Guidance turns the missile but never speeds it up: at speed 10, a steered vector of
        // length 12 is scaled by 10/12. A body at rest stays at rest.
        body.velocity = ClampLength(v + m_direction * m_guidanceIntensity, v.Length());
        // Face along the flight, so the cone of the next search points where the missile goes.
        if (body.velocity != Vector3.Zero) t.LookAt(self + body.velocity, Vector3.UnitY);
    }

    static Vector3 ClampLength(Vector3 v, float max)
    {
        float len = v.Length();
        return len > max ? (len > 0f ? v * (max / len) : Vector3.Zero) : v;
    }
}
