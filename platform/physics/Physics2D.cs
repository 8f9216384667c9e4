/*
 * Runs 2D collision shapes and bodies in the x/y plane. Shapes and bodies enter the host's physics
 * lists when enabled and leave them when disabled, so a step or query sees only those enabled. A
 * step first moves every non-kinematic body by its velocity, then runs the contact pass, which
 * tests the shapes where the bodies now stand. Shapes read their transform at each test and cache
 * nothing, so a query made between steps sees moves made since the last one. The static class
 * forwards to the current host's world.
 */
using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>A 2D shape in the x/y plane; the z coordinate plays no part.</summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger;
    public Vector2 offset;

    /// <summary>
    /// Searched up the tree on every read, which is why the contact pass reads it once per collider
    /// before testing pairs. Colliders under one body return the same reference, and the contact
    /// pass skips such pairs.
    /// </summary>
    public Rigidbody2D? attachedRigidbody => gameObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>
    /// Point and radius are in world units. The contact pass also uses this for any pair with a
    /// circle in it; only two boxes are tested by their corners.
    /// </summary>
    internal abstract bool Touches(Vector2 point, float radius);

    internal override void EngineEnable(GameHost host) => host.physics.Add2D(this);
    internal override void EngineDisable(GameHost host) => host.physics.Remove2D(this);

    internal static Vector2 XY(Vector3 v) => new(v.X, v.Y);
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    public Vector2 worldCenter => XY(transform.TransformPoint(new Vector3(offset, 0f)));

    /// <summary>
    /// The larger of the x and y scales counts, so uneven scaling still gives a circle: radius 0.5
    /// under scale (2, -3) becomes 1.5.
    /// </summary>
    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    internal override bool Touches(Vector2 point, float r)
    {
        float rr = worldRadius + r;
        return Vector2.DistanceSquared(worldCenter, point) <= rr * rr;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override bool Touches(Vector2 point, float r)
    {
        var m = transform.localToWorldMatrix;
        var c = XY(Vector3.Transform(new Vector3(offset, 0f), m));
        // The matrix's first two rows are the box's local x and y axes in the world, and their
        // lengths are its scale: size (2, 1) under scale (3, 1) gives half extents (3, 0.5).
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float lx = ax.Length(), ly = ay.Length();
        var h = Vector2.Abs(size) * 0.5f * new Vector2(lx, ly);
        var d = point - c;
        // Into the box's own frame; the box turns with the transform about z.
        var p = new Vector2(lx > 1e-12f ? Vector2.Dot(d, ax) / lx : 0f, ly > 1e-12f ? Vector2.Dot(d, ay) / ly : 0f);
        // The box's nearest point to the circle's centre; a centre inside clamps to itself, at
        // distance 0. With h = (3, 0.5), p = (4, 0.5) and r = 1, q is (3, 0.5) and the shapes just
        // touch.
        var q = Vector2.Clamp(p, -h, h);
        return Vector2.DistanceSquared(p, q) <= r * r;
    }

    /// <summary>The box's corners in the plane, in order round its edges.</summary>
    internal void Corners(Span<Vector2> corners)
    {
        var m = transform.localToWorldMatrix;
        var h = size * 0.5f;
        // The order matters: the box overlap test takes its edge directions from corners 0 to 1
        // and 0 to 3, so those must stay neighbours.
        corners[0] = XY(Vector3.Transform(new Vector3(offset + new Vector2(-h.X, -h.Y), 0f), m));
        corners[1] = XY(Vector3.Transform(new Vector3(offset + new Vector2(h.X, -h.Y), 0f), m));
        corners[2] = XY(Vector3.Transform(new Vector3(offset + new Vector2(h.X, h.Y), 0f), m));
        corners[3] = XY(Vector3.Transform(new Vector3(offset + new Vector2(-h.X, h.Y), 0f), m));
    }
}

/// <summary>A 2D body: moved by its velocity in the x/y plane, or kinematic.</summary>
public sealed class Rigidbody2D : Behaviour
{
    public bool isKinematic;
    public float gravityScale = 1f;
    public float mass = 1f;
    public float drag;
    public Vector2 velocity;

    public Vector2 position
    {
        get => Collider2D.XY(transform.position);
        set => transform.position = new Vector3(value, transform.position.Z);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (isKinematic) return;
        float m = MathF.Max(mass, 1e-6f);
        // An impulse counts whole, a force only for one fixed step: 10 on mass 2 adds 5 as an
        // impulse, but 0.1 as a force with a 0.02 step.
        velocity += mode == ForceMode2D.Impulse ? force / m : force / m * (HostOrNull?.time.fixedDeltaTime ?? TimeState.DefaultFixedStep);
    }

    internal override void EngineEnable(GameHost host) => host.physics.AddBody2D(this);
    internal override void EngineDisable(GameHost host) => host.physics.RemoveBody2D(this);
}

public enum ForceMode2D { Force, Impulse }

public sealed partial class PhysicsWorld
{
    public Vector2 gravity2D = new(0, -9.81f);
    // Plain list removal keeps registration order, which is the order 2D queries report in.
    readonly List<Collider2D> colliders2D = new(16);
    readonly List<Rigidbody2D> bodies2D = new(16);
    /// <summary>
    /// Working list of the single-result query, emptied after use so that it keeps no collider
    /// referenced.
    /// </summary>
    internal readonly List<Collider2D> scratch2D = new(8);

    internal void Add2D(Collider2D c) => colliders2D.Add(c);
    internal void Remove2D(Collider2D c) => colliders2D.Remove(c);
    internal void AddBody2D(Rigidbody2D b) => bodies2D.Add(b);
    internal void RemoveBody2D(Rigidbody2D b) => bodies2D.Remove(b);

    void Step2D(float dt)
    {
        for (int i = 0; i < bodies2D.Count; i++)
        {
            var b = bodies2D[i];
            if (b.isKinematic) continue;
            // Velocity is updated before position, so the move uses the new value: from rest with
            // default gravity and dt 0.02, v.Y becomes -0.1962 and the body drops 0.003924.
            var v = b.velocity + gravity2D * b.gravityScale * dt;
            // Dividing, rather than subtracting a share, means drag can slow a body but not
            // reverse it, however long the step.
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            b.velocity = v;
            if (v != Vector2.Zero) b.transform.position += new Vector3(v * dt, 0f);
        }
        // Must follow the loop: contacts are judged with all bodies moved, and the scripts called
        // from here may add or remove bodies without disturbing the loop.
        ReportContacts2D();
    }

    /// <summary>2D colliders overlapping the circle (touching counts), in registration order.</summary>
    public int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        // Written as a negation so that NaN is turned away along with negative radii; zero still
        // tests a single point.
        if (!(radius >= 0f)) return 0;
        for (int i = 0; i < colliders2D.Count; i++)
        {
            var c = colliders2D[i];
            // Triggers are reported too, unlike in the contact pass.
            if ((layerMask & (1 << c.gameObject.layer)) != 0 && c.Touches(point, radius)) results.Add(c);
        }
        return results.Count;
    }
}

/// <summary>2D queries of the current host.</summary>
public static class Physics2D
{
    static PhysicsWorld W => Engine.Host.physics;

    public static Vector2 gravity { get => W.gravity2D; set => W.gravity2D = value; }

    public static int OverlapCircle(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.Everything) =>
        W.OverlapCircle(point, radius, results, layerMask);

    public static int OverlapCircleAll(Vector2 point, float radius, List<Collider2D> results, int layerMask = LayerMask.Everything) =>
        W.OverlapCircle(point, radius, results, layerMask);

    /// <summary>The first collider, in registration order, that overlaps the circle.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = LayerMask.Everything)
    {
        var w = W;
        var scratch = w.scratch2D;
        w.OverlapCircle(point, radius, scratch, layerMask);
        var first = scratch.Count > 0 ? scratch[0] : null;
        scratch.Clear();
        return first;
    }
}
