using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>The 3D physics of one host: colliders, bodies, contact reports and queries.</summary>
public sealed partial class PhysicsWorld
{
    readonly GameHost host;
    internal float accumulator;
    public Vector3 gravity = new(0, -9.81f, 0);
    readonly List<Collider> colliders = new(256);
    readonly List<Rigidbody> bodies = new(64);

    internal PhysicsWorld(GameHost host) => this.host = host;

    public int colliderCount => colliders.Count;

    internal void Add(Collider c)
    {
        c.physicsId = colliders.Count;
        colliders.Add(c);
    }

    internal void Remove(Collider c)
    {
        int i = c.physicsId;
        if (i < 0 || i >= colliders.Count || colliders[i] != c) return;
        int last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].physicsId = i;
        colliders.RemoveAt(last);
        c.physicsId = -1;
    }

    internal void AddBody(Rigidbody b) => bodies.Add(b);
    internal void RemoveBody(Rigidbody b) => bodies.Remove(b);

    /// <summary>One fixed step: move bodies, then report trigger and collision contacts.</summary>
    internal void Step(float dt)
    {
    }

    /// <summary>Nearest hit along the ray within maxDistance against layers in the mask; triggers are seen.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything)
    {
        hit = default;
        return false;
    }

    /// <summary>Colliders overlapping the sphere, in a stable order; writes into results and returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything)
    {
        results.Clear();
        return 0;
    }
}

/// <summary>Physics queries of the current host.</summary>
public static class Physics
{
    static PhysicsWorld W => Engine.Host.physics;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything) =>
        W.OverlapSphere(center, radius, results, layerMask);
}
