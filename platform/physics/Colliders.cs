using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>A collision shape on a scene object. Triggers report overlaps; solid colliders also collide.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger;
    public Vector3 center;
    [NonCloned] internal int physicsId = -1;
    /// <summary>This collider's number in the physics' last build, while it is there.</summary>
    [NonCloned] internal int builtId = -1;
    [NonCloned] internal Rigidbody? cachedBody;

    // Registration serial: the stable order of queries and half of a contact pair's key.
    [NonCloned] internal int serial;
    [NonCloned] internal Vector3 fatMin, fatMax;
    [NonCloned] internal GridSlot slot;

    bool _crowd;
    /// <summary>This collider's place in its physics' crowd while it is there, and whether its transform moved since the crowd last read it.</summary>
    [NonCloned] internal int crowdSlot = -1;
    [NonCloned] internal bool crowdMoved;
    [NonCloned] internal Crowd? crowdOf;

    /// <summary>
    /// For a collider that moves every frame among many like it (a car in a chase): the physics then
    /// keeps its shape in flat arrays, told by its transform whenever it moves, and answers paired
    /// feelers for it from a grid of their own. Contacts, ray casts and every other query see it as
    /// before. One such collider per object; a change of its size or centre alone is seen from the next
    /// physics step or its next move.
    /// </summary>
    public bool crowd
    {
        get => _crowd;
        set
        {
            if (_crowd == value) return;
            _crowd = value;
            if (physicsId >= 0) owner?.scene?.host.physics.CrowdChanged(this);
        }
    }

    /// <summary>Called by the transform when it moves: the crowd reads the new shape before its next query.</summary>
    internal void MovedInCrowd()
    {
        if (crowdMoved) return;
        crowdMoved = true;
        crowdOf?.Moved(this);
    }

    // Bodies looked up the tree once and kept until a parent or a component changes somewhere.
    [NonCloned] Rigidbody? parentBody, liveBody;
    [NonCloned] int parentBodyVersion = -1, liveBodyVersion = -1;

    // A template has no host to count its changes: nothing is cached for it.
    int StructureVersion() => owner?.scene?.host.structureVersion ?? -1;

    /// <summary>The rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody
    {
        get
        {
            int v = StructureVersion();
            if (parentBodyVersion != v || v < 0)
            {
                parentBody = gameObject.GetComponentInParent<Rigidbody>();
                parentBodyVersion = v;
            }
            return parentBody;
        }
    }

    /// <summary>The live rigid body on this object or the nearest parent with one, for the contact pass.</summary>
    internal Rigidbody? LiveBody()
    {
        int v = StructureVersion();
        if (liveBodyVersion != v || v < 0)
        {
            liveBody = null;
            for (var t = owner?.transform; t != null && liveBody == null; t = t.parent)
            {
                var comps = t.gameObject.components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is Rigidbody rb && rb.live) { liveBody = rb; break; }
            }
            liveBodyVersion = v;
        }
        return liveBody;
    }

    /// <summary>World-space axis-aligned bounds, for the broadphase.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The shape where the transform puts it now.</summary>
    internal abstract WorldShape ComputeShape();

    [NonCloned] WorldShape cachedShape;
    [NonCloned] int cachedVersion = -1;
    [NonCloned] Vector4 cachedKey;

    /// <summary>The world shape, recomputed only when the transform or the shape's settings changed.</summary>
    internal WorldShape Shape()
    {
        var key = ShapeKey();
        int v = transform.version;
        if (v != cachedVersion || key != cachedKey)
        {
            cachedShape = ComputeShape();
            cachedVersion = v;
            cachedKey = key;
        }
        return cachedShape;
    }

    private protected abstract Vector4 ShapeKey();

    internal override void EngineEnable(GameHost host) => host.physics.Add(this);
    internal override void EngineDisable(GameHost host) => host.physics.Remove(this);
}

public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Bounds bounds
    {
        get
        {
            var s = ComputeShape();
            return new Bounds((s.min + s.max) * 0.5f, s.max - s.min);
        }
    }

    internal override WorldShape ComputeShape() => WorldShape.Box(transform.localToWorldMatrix, center, size);
    private protected override Vector4 ShapeKey() => new(size.X + center.X * 7.31f, size.Y + center.Y * 7.31f, size.Z + center.Z * 7.31f, size.X * size.Y + center.X - center.Z);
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

    internal override WorldShape ComputeShape() => WorldShape.Sphere(worldCenter, worldRadius);
    private protected override Vector4 ShapeKey() => new(center, radius);
}

/// <summary>Moves its object under physics (dynamic) or follows the transform (kinematic).</summary>
public sealed class Rigidbody : Behaviour
{
    [NonCloned] internal int physicsId = -1;
    public bool isKinematic;
    public bool useGravity = true;
    public float mass = 1f;
    public float drag;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    /// <summary>Puts the body at a point; for a kinematic body this is how it is driven.</summary>
    public void MovePosition(Vector3 p) => transform.position = p;
    public void MoveRotation(Quaternion q) => transform.rotation = q;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic) return;
        velocity += mode switch
        {
            ForceMode.Impulse => force / MathF.Max(mass, 1e-6f),
            ForceMode.VelocityChange => force,
            ForceMode.Acceleration => force * FixedStep(),
            _ => force / MathF.Max(mass, 1e-6f) * FixedStep(),
        };
    }

    float FixedStep() => HostOrNull?.time.fixedDeltaTime ?? TimeState.DefaultFixedStep;

    internal override void EngineEnable(GameHost host)
    {
        host.structureVersion++;
        host.physics.AddBody(this);
    }

    internal override void EngineDisable(GameHost host)
    {
        host.structureVersion++;
        host.physics.RemoveBody(this);
    }
}

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
