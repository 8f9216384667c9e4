using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// The 3D physics of one host: colliders, bodies, contact reports and queries. Colliders are kept in a
/// spatial hash by their bounds widened by <see cref="gridMargin"/>; the hash is brought up to date at
/// every physics step and at the first query of a frame, and the exact tests always use the transforms
/// as they are at the moment of the query.
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly GameHost host;
    internal float accumulator;
    /// <summary>Counts physics steps, so destruction marked during one step can be told from earlier.</summary>
    internal int stepIndex;
    public Vector3 gravity = new(0, -9.81f, 0);
    /// <summary>Solid shapes closer than this count as touching, so a resting body keeps its contact.</summary>
    public float contactOffset = 0.01f;
    /// <summary>How far a collider may move after a grid update before queries could miss it.</summary>
    public float gridMargin = 1f;
    readonly List<Collider> colliders = new(256);
    readonly List<Collider> pending = new(64);
    readonly List<Rigidbody> bodies = new(64);
    readonly SpatialGrid grid = new();
    readonly int[] layerMatrix = new int[32];
    int nextSerial, stamp;
    int syncFrame = -1;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        Array.Fill(layerMatrix, -1);
    }

    public int colliderCount => colliders.Count;
    internal SpatialGrid Grid => grid;

    /// <summary>Edge of a broadphase cell in world units; changing it rebuilds the grid.</summary>
    public float cellSize
    {
        get => grid.CellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Cell size must be a positive number.");
            grid.Clear();
            grid.SetCellSize(value);
            pending.Clear();
            for (int i = 0; i < colliders.Count; i++)
            {
                colliders[i].slot = GridSlot.Pending;
                pending.Add(colliders[i]);
            }
        }
    }

    /// <summary>Stops (or restarts) contacts between two layers. Queries are filtered by their masks instead.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 > 31 || (uint)layer2 > 31) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers are 0..31.");
        if (ignore)
        {
            layerMatrix[layer1] &= ~(1 << layer2);
            layerMatrix[layer2] &= ~(1 << layer1);
        }
        else
        {
            layerMatrix[layer1] |= 1 << layer2;
            layerMatrix[layer2] |= 1 << layer1;
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => (layerMatrix[layer1 & 31] & (1 << (layer2 & 31))) == 0;

    internal void Add(Collider c)
    {
        c.physicsId = colliders.Count;
        colliders.Add(c);
        // A fresh serial on every enable: a re-enabled collider is a new partner for its contacts.
        c.serial = ++nextSerial;
        c.slot = GridSlot.Pending;
        pending.Add(c);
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
        if (c.slot == GridSlot.Pending) pending.Remove(c);
        else grid.Remove(c);
        c.slot = GridSlot.None;
        c.cachedBody = null;
    }

    internal void AddBody(Rigidbody b) => bodies.Add(b);
    internal void RemoveBody(Rigidbody b) => bodies.Remove(b);

    static bool Valid(Collider c, int serial) => c.physicsId >= 0 && c.serial == serial;

    /// <summary>Brings every collider's shape and cells up to date with its transform.</summary>
    void Sync()
    {
        syncFrame = host.time.frameCount;
        float margin = MathF.Max(0f, gridMargin);
        var list = colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var s = c.Shape();
            c.shape = s;
            bool isPending = c.slot == GridSlot.Pending;
            if (!isPending && Inside(s.min, s.max, c.fatMin, c.fatMax)) continue;
            var e = new Vector3(margin);
            c.fatMin = s.min - e;
            c.fatMax = s.max + e;
            var r = grid.Range(c.fatMin, c.fatMax);
            if (c.slot == GridSlot.Cells && r.SameAs(c.cells)) continue;
            if (c.slot == GridSlot.Large && r.count > SpatialGrid.MaxCellsPerCollider) continue;
            if (!isPending) grid.Remove(c);
            grid.Insert(c, r);
        }
        pending.Clear();
        grid.RecomputeOccupied(list);
        neighbours.Build(list, grid.occupied, grid.anyCells);
    }

    void SyncForQuery()
    {
        if (syncFrame != host.time.frameCount) Sync();
    }

    static bool Inside(Vector3 min, Vector3 max, Vector3 fmin, Vector3 fmax) =>
        min.X >= fmin.X && min.Y >= fmin.Y && min.Z >= fmin.Z && max.X <= fmax.X && max.Y <= fmax.Y && max.Z <= fmax.Z;
}

/// <summary>Physics queries of the current host.</summary>
public static class Physics
{
    static PhysicsWorld W => Engine.Host.physics;

    public static Vector3 gravity { get => W.gravity; set => W.gravity = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        W.Raycast(origin, direction, out hit, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        W.Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Two parallel rays from one neighbour query, the ground left out (a car's feelers); 1, 2 or 3 for which hit.</summary>
    public static int RaycastPair(Vector3 originA, Vector3 originB, Vector3 direction, out RaycastHit hitA, out RaycastHit hitB, float maxDistance, int layerMask = LayerMask.Everything) =>
        W.RaycastPair(originA, originB, direction, maxDistance, out hitA, out hitB, layerMask);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything) =>
        W.OverlapSphere(center, radius, results, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
}
