using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>A collision shape on a scene object. Triggers report overlaps; solid colliders also collide.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public Vector3 center;
    [NonCloned] internal int physicsId = -1;
    [NonCloned] internal Rigidbody? cachedBody;

    /// <summary>The rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody>();

    /// <summary>World-space axis-aligned bounds, for the broadphase.</summary>
    public abstract Bounds bounds { get; }

    internal override void EngineEnable() => Engine.Host.physics.Add(this);
    internal override void EngineDisable() => Engine.Host.physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var t = transform;
            var m = t.localToWorldMatrix;
            var c = Vector3.Transform(center, m);
            var h = size * 0.5f;
            // Extents of the rotated, scaled box: sum of absolute axis contributions.
            var ax = new Vector3(m.M11, m.M12, m.M13) * h.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * h.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * h.Z;
            var e = Vector3.Abs(ax) + Vector3.Abs(ay) + Vector3.Abs(az);
            return new Bounds(c, e * 2f);
        }
    }
}

public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    public float worldRadius
    {
        get
        {
            var s = Vector3.Abs(transform.lossyScale);
            return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    public Vector3 worldCenter => transform.TransformPoint(center);

    public override Bounds bounds
    {
        get
        {
            float r = worldRadius;
            return new Bounds(worldCenter, new Vector3(r * 2f));
        }
    }
}

/// <summary>Moves its object under physics (dynamic) or follows the transform (kinematic).</summary>
public sealed class Rigidbody : Behaviour
{
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
    public float drag;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        velocity += mode switch
        {
            ForceMode.Impulse => force / MathF.Max(mass, 1e-6f),
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * Clock.fixedDeltaTime,
            _ => force / MathF.Max(mass, 1e-6f) * Clock.fixedDeltaTime,
        };
    }

    internal override void EngineEnable() => Engine.Host.physics.AddBody(this);
    internal override void EngineDisable() => Engine.Host.physics.RemoveBody(this);
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
