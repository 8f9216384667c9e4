using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// The 3D physics of one host: colliders, bodies, contact reports and queries. The broadphase is a
/// flat grid of every collider's bounds widened by <see cref="gridMargin"/>, rebuilt at every physics
/// step and at the first query of a frame; the exact tests always use the transforms as they are at
/// the moment of the query. A collider's size or centre changed since then is seen from the next build.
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
    /// <summary>How far a collider may move after a grid build before queries could miss it.</summary>
    public float gridMargin = 1f;
    // Room for a crowd of a thousand cars, each with its collider and body, from the start.
    readonly List<Collider> colliders = new(Room);
    readonly List<Collider> pending = new(256);
    readonly List<Rigidbody> bodies = new(Room);
    readonly CellGrid grid = new();
    // The same build without the crowd's members, for the paired feelers that meet those through the crowd.
    readonly CellGrid othersGrid = new();
    internal readonly Crowd crowd = new();
    readonly int[] layerMatrix = new int[32];
    int nextSerial, stamp;
    int syncFrame = -1;

    // What the last build saw, by the collider's number at that moment: queries read these in order
    // instead of going through each collider object. Room for a crowd of a thousand with its obstacles
    // and pickups from the start, so a growing crowd does not regrow them in play.
    const int Room = 2048;
    Collider[] built = new Collider[Room];
    Transform[] builtTransform = new Transform[Room];
    WorldShape[] builtShape = new WorldShape[Room];
    // Each built shape's bounding sphere (centre, radius) where it is now, and where it was at the
    // build with the grid's margin added: the first and cheapest test of a feeler, needing no look at
    // the collider itself.
    Vector4[] builtSphere = new Vector4[Room], builtReach = new Vector4[Room];
    int[] builtVersion = new int[Room];
    int[] builtLayer = new int[Room];
    Vector3[] builtMin = new Vector3[Room], builtMax = new Vector3[Room];
    // Cleared when a built collider goes or comes back (to wait in the pending list) before the next build.
    bool[] builtLive = new bool[Room];
    // Held by the crowd, and so left out of the grid of the others.
    bool[] builtCrowd = new bool[Room];
    int[] visited = new int[Room];
    int builtCount;

    internal PhysicsWorld(GameHost host)
    {
        this.host = host;
        Array.Fill(layerMatrix, -1);
    }

    public int colliderCount => colliders.Count;

    /// <summary>Edge of a broadphase cell in world units.</summary>
    public float cellSize
    {
        get => grid.CellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Cell size must be a positive number.");
            grid.SetCellSize(value);
            syncFrame = -1;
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
        LeaveBuild(c);
        if (c.crowd) JoinCrowd(c);
    }

    void JoinCrowd(Collider c)
    {
        // One crowded collider per object: the transform tells only one of its moves.
        if (c.crowdSlot >= 0 || c.owner!.transform.crowdMember != null) return;
        crowd.Join(c);
    }

    /// <summary>A registered collider was put into the crowd or taken out of it.</summary>
    internal void CrowdChanged(Collider c)
    {
        if (c.crowd) JoinCrowd(c);
        else if (c.crowdSlot >= 0)
        {
            crowd.Leave(c);
            // The build's grid of the others lacks it: made again at the next query.
            syncFrame = -1;
        }
    }

    void LeaveBuild(Collider c)
    {
        int b = c.builtId;
        if (b >= 0 && b < builtCount && built[b] == c) builtLive[b] = false;
        c.builtId = -1;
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
        LeaveBuild(c);
        if (c.crowdSlot >= 0) crowd.Leave(c);
        if (c.slot == GridSlot.Pending) pending.Remove(c);
        c.slot = GridSlot.None;
        c.cachedBody = null;
    }

    internal void AddBody(Rigidbody b)
    {
        b.physicsId = bodies.Count;
        bodies.Add(b);
    }

    /// <summary>Takes the body out in place of the last one: a wrecked crowd leaves without a search of the list.</summary>
    internal void RemoveBody(Rigidbody b)
    {
        int i = b.physicsId;
        if (i < 0 || i >= bodies.Count || bodies[i] != b) return;
        int last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].physicsId = i;
        bodies.RemoveAt(last);
        b.physicsId = -1;
    }

    static bool Valid(Collider c, int serial) => c.physicsId >= 0 && c.serial == serial;

    /// <summary>Brings every collider's shape up to date with its transform and rebuilds the grid.</summary>
    void Sync()
    {
        syncFrame = host.time.frameCount;
        var e = new Vector3(MathF.Max(0f, gridMargin));
        var list = colliders;
        int n = list.Count;
        if (built.Length < n) Grow(n);
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            var s = c.Shape();
            c.fatMin = s.min - e;
            c.fatMax = s.max + e;
            built[i] = c;
            builtLive[i] = true;
            c.builtId = i;
            var t = c.transform;
            builtTransform[i] = t;
            SetBuilt(i, s);
            builtReach[i] = builtSphere[i] + new Vector4(0f, 0f, 0f, e.X);
            builtVersion[i] = t.version;
            builtLayer[i] = 1 << c.owner!.layer;
            builtMin[i] = c.fatMin;
            builtMax[i] = c.fatMax;
            builtSerial[i] = c.serial;
            int member = c.crowdSlot;
            builtCrowd[i] = member >= 0;
            if (member >= 0)
            {
                crowd.SetShape(member, s);
                crowd.layer[member] = builtLayer[i];
            }
        }
        // Colliders gone since the last build must not be reached through it.
        for (int i = n; i < builtCount; i++)
        {
            built[i] = null!;
            builtTransform[i] = null!;
            builtBody[i] = null;
        }
        builtCount = n;
        pending.Clear();
        grid.Build(list, builtReach, builtLayer);
        othersGrid.Build(list, builtReach, builtLayer, builtCrowd);
        crowd.Built();
    }

    void Grow(int n)
    {
        int size = Math.Max(n, built.Length * 2);
        Array.Resize(ref built, size);
        Array.Resize(ref builtTransform, size);
        Array.Resize(ref builtShape, size);
        Array.Resize(ref builtSphere, size);
        Array.Resize(ref builtReach, size);
        Array.Resize(ref builtVersion, size);
        Array.Resize(ref builtLayer, size);
        Array.Resize(ref builtMin, size);
        Array.Resize(ref builtMax, size);
        Array.Resize(ref builtLive, size);
        Array.Resize(ref builtCrowd, size);
        Array.Resize(ref builtBody, size);
        Array.Resize(ref builtSerial, size);
        Array.Resize(ref builtFlags, size);
        Array.Resize(ref visited, size);
    }

    void SyncForQuery()
    {
        if (syncFrame != host.time.frameCount) Sync();
    }

    /// <summary>A built collider's shape where its transform is now: the build's own unless the transform moved since.</summary>
    ref readonly WorldShape BuiltShape(int id)
    {
        Refresh(id);
        return ref builtShape[id];
    }

    void Refresh(int id)
    {
        int v = builtTransform[id].version;
        if (v == builtVersion[id]) return;
        SetBuilt(id, built[id].Shape());
        builtVersion[id] = v;
    }

    void SetBuilt(int id, in WorldShape s)
    {
        builtShape[id] = s;
        float r = s.kind == ShapeKind.Sphere ? s.radius : s.half.Length();
        builtSphere[id] = new Vector4(s.center, r);
    }

    /// <summary>A fresh stamp for marking built colliders as visited by one query.</summary>
    int NextStamp()
    {
        if (++stamp == int.MaxValue)
        {
            Array.Clear(visited);
            stamp = 1;
        }
        return stamp;
    }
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

    /// <summary>A crowd member's feelers judged: 1 the first ray is blocked, 2 only the second, 0 neither (see <see cref="PhysicsWorld.FeelerVerdict"/>).</summary>
    public static int FeelerVerdict(Vector3 originA, Vector3 originB, Vector3 direction, float maxDistance, int layerMask, Func<Collider, bool> blocks) =>
        W.FeelerVerdict(originA, originB, direction, maxDistance, layerMask, blocks);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.Everything) =>
        W.OverlapSphere(center, radius, results, layerMask);

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => W.IgnoreLayerCollision(layer1, layer2, ignore);
}
