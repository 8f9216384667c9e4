using System.Numerics;

namespace Tarvolt.Platform;

public sealed partial class PhysicsWorld
{
    struct ContactPair
    {
        public Collider a, b;
        public int sa, sb;
        public ulong key;
        public bool trigger;
        public Vector3 point, relativeVelocity;
    }

    enum Report { Enter, Stay, Exit, Collide }

    // A crowd of a thousand piled round the player touches in about a thousand pairs: room for several times that.
    List<ContactPair> pairs = new(8192), lastPairs = new(8192);
    PairSet keys = new(), lastKeys = new();
    Behaviour[] receivers = new Behaviour[8];

    /// <summary>Touching pairs found in the last physics step (for benchmarks and the frame overlay).</summary>
    public int contactPairCount => pairs.Count;

    /// <summary>
    /// One fixed step: dynamic bodies move, solid contacts are pushed apart, then contacts are reported.
    /// Trigger pairs get enter on their first step, stay on every step (the first included) and exit
    /// when the overlap ends. A pair whose collider was disabled or destroyed is dropped without exit,
    /// and objects waiting to be destroyed get no more calls.
    /// </summary>
    internal void Step(float dt)
    {
        stepIndex++;
        Integrate(dt);
        Sync();
        FindContacts();
        ReportContacts();
        Step2D(dt);
    }

    void Integrate(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isKinematic) continue;
            var v = b.velocity;
            if (b.useGravity) v += gravity * dt;
            if (b.drag > 0f) v *= 1f / (1f + b.drag * dt);
            b.velocity = v;
            if (v != Vector3.Zero) b.transform.position += v * dt;
        }
    }

    void FindContacts()
    {
        (pairs, lastPairs) = (lastPairs, pairs);
        (keys, lastKeys) = (lastKeys, keys);
        pairs.Clear();
        keys.Clear();
        var list = colliders;
        // What the pass asks of every pair, read once per collider into arrays by build number.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var body = c.cachedBody = c.LiveBody();
            builtBody[i] = body;
            builtSerial[i] = c.serial;
            builtFlags[i] = (byte)((body != null ? HasBody : 0) | (body is { isKinematic: false } ? Dynamic : 0) | (c.isTrigger ? Trigger : 0));
        }
        var items = grid.items;
        for (int i = 0; i < list.Count; i++)
        {
            if ((builtFlags[i] & HasBody) == 0) continue;
            int visit = NextStamp();
            visited[i] = visit;
            if (list[i].slot == GridSlot.Large)
            {
                for (int j = 0; j < list.Count; j++) Consider(i, j, visit);
                continue;
            }
            ref readonly var sa = ref builtShape[i];
            var e = new Vector3(contactOffset);
            if (grid.Range(sa.min - e, sa.max + e, out var r))
            {
                for (int z = r.z0; z <= r.z1; z++)
                    for (int x = r.x0; x <= r.x1; x++)
                    {
                        var (start, count) = grid.Cell(grid.Index(x, z));
                        for (int k = start, end = start + count; k < end; k++) Consider(i, items[k], visit);
                    }
            }
            var large = grid.large;
            for (int k = 0; k < large.Count; k++) Consider(i, large[k].physicsId, visit);
        }
    }

    const byte HasBody = 1, Dynamic = 2, Trigger = 4;
    Rigidbody?[] builtBody = new Rigidbody?[Room];
    int[] builtSerial = new int[Room];
    byte[] builtFlags = new byte[Room];

    /// <summary>Collider a (with a body) against collider b, by their numbers in this step's build.</summary>
    void Consider(int ia, int ib, int visit)
    {
        if (visited[ib] == visit) return;
        visited[ib] = visit;
        int fa = builtFlags[ia], fb = builtFlags[ib];
        // Both sides search when both have bodies; the lower serial keeps the pair.
        if ((fb & HasBody) != 0 && builtSerial[ib] < builtSerial[ia]) return;
        var ba = builtBody[ia]!;
        var bb = builtBody[ib];
        if (bb == ba) return;
        bool trigger = ((fa | fb) & Trigger) != 0;
        bool aDynamic = (fa & Dynamic) != 0, bDynamic = (fb & Dynamic) != 0;
        // Kinematic against static or kinematic solids neither collide nor report.
        if (!trigger && !aDynamic && !bDynamic) return;
        float skin = trigger ? 0f : contactOffset;
        ref readonly var sa = ref builtShape[ia];
        ref readonly var sb = ref builtShape[ib];
        if (!BoundsTouch(sa, sb, skin)) return;
        if ((layerMatrix[BitOperations.TrailingZeroCount(builtLayer[ia])] & builtLayer[ib]) == 0) return;
        var a = built[ia];
        var b = built[ib];
        Vector3 point;
        if (trigger)
        {
            // A trigger only needs to know that the shapes overlap.
            if (!Narrow.Overlaps(sa, sb)) return;
            point = default;
        }
        else
        {
            if (!Narrow.Overlap(sa, sb, skin, out var normal, out float depth, out point)) return;
            if (depth > 0f)
            {
                if (aDynamic && bDynamic)
                {
                    Separate(ba, ia, normal, depth * 0.5f);
                    Separate(bb!, ib, -normal, depth * 0.5f);
                }
                else if (aDynamic) Separate(ba, ia, normal, depth);
                else Separate(bb!, ib, -normal, depth);
            }
        }

        var va = aDynamic ? ba.velocity : Vector3.Zero;
        var vb = bDynamic ? bb!.velocity : Vector3.Zero;
        var p = new ContactPair { trigger = trigger, point = point };
        if (a.serial < b.serial)
        {
            p.a = a; p.b = b; p.relativeVelocity = va - vb;
        }
        else
        {
            p.a = b; p.b = a; p.relativeVelocity = vb - va;
        }
        p.sa = p.a.serial;
        p.sb = p.b.serial;
        p.key = ((ulong)(uint)p.sa << 32) | (uint)p.sb;
        if (keys.Add(p.key)) pairs.Add(p);
    }

    static bool BoundsTouch(in WorldShape a, in WorldShape b, float skin) =>
        a.min.X <= b.max.X + skin && a.max.X >= b.min.X - skin && a.min.Y <= b.max.Y + skin
        && a.max.Y >= b.min.Y - skin && a.min.Z <= b.max.Z + skin && a.max.Z >= b.min.Z - skin;

    /// <summary>Pushes a dynamic body out along the contact normal and stops its motion into the surface.</summary>
    void Separate(Rigidbody body, int id, Vector3 normal, float depth)
    {
        body.transform.position += normal * depth;
        float into = Vector3.Dot(body.velocity, normal);
        if (into < 0f) body.velocity -= normal * into;
        var c = built[id];
        SetBuilt(id, c.Shape());
        builtVersion[id] = builtTransform[id].version;
    }

    void ReportContacts()
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (!Valid(p.a, p.sa) || !Valid(p.b, p.sb) || Doomed(p.a) || Doomed(p.b)) continue;
            bool first = !lastKeys.Contains(p.key);
            if (!p.trigger)
            {
                if (!first) continue;
                var ca = new Collision { collider = p.b, relativeVelocity = p.relativeVelocity, point = p.point };
                var cb = new Collision { collider = p.a, relativeVelocity = -p.relativeVelocity, point = p.point };
                Both(p, Report.Collide, ca, cb);
                continue;
            }
            if (first) Both(p, Report.Enter, default, default);
            Both(p, Report.Stay, default, default);
        }
        for (int i = 0; i < lastPairs.Count; i++)
        {
            var p = lastPairs[i];
            if (!p.trigger || keys.Contains(p.key)) continue;
            if (!Valid(p.a, p.sa) || !Valid(p.b, p.sb) || Doomed(p.a) || Doomed(p.b)) continue;
            Both(p, Report.Exit, default, default);
        }
    }

    void Both(in ContactPair p, Report what, in Collision ca, in Collision cb)
    {
        if (Valid(p.a, p.sa) && Valid(p.b, p.sb)) Side(p.a, p.b, what, ca);
        if (Valid(p.a, p.sa) && Valid(p.b, p.sb)) Side(p.b, p.a, what, cb);
    }

    /// <summary>Calls the receivers on the collider's object and, when it is another, on its body's object.</summary>
    void Side(Collider self, Collider other, Report what, in Collision collision)
    {
        var obj = self.owner;
        if (obj == null) return;
        CallObject(obj, other, what, collision);
        var bodyObj = self.cachedBody?.owner;
        if (bodyObj != null && bodyObj != obj) CallObject(bodyObj, other, what, collision);
    }

    /// <summary>
    /// Gathers the object's live behaviours that take the call into <see cref="receivers"/> first, so
    /// a receiver that adds or removes components does not upset the walk.
    /// </summary>
    int CollectReceivers(SceneObject obj, CallMask mask)
    {
        var comps = obj.components;
        int n = 0;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.callMask & mask) == 0 || !b.live) continue;
            if (n == receivers.Length) Array.Resize(ref receivers, n * 2);
            receivers[n++] = b;
        }
        return n;
    }

    void CallObject(SceneObject obj, Collider other, Report what, in Collision collision)
    {
        int n = CollectReceivers(obj, what == Report.Collide ? CallMask.Collision : CallMask.Triggers);
        for (int i = 0; i < n; i++)
        {
            var b = receivers[i];
            receivers[i] = null!;
            if (!b.live) continue;
            try
            {
                switch (what)
                {
                    case Report.Enter: b.CallTriggerEnter(other); break;
                    case Report.Stay: b.CallTriggerStay(other); break;
                    case Report.Exit: b.CallTriggerExit(other); break;
                    default: b.CallCollisionEnter(collision); break;
                }
            }
            catch (Exception e)
            {
                host.ReportException(b, CallName(what), e);
            }
        }
    }

    static string CallName(Report what) => what switch
    {
        Report.Enter => "OnTriggerEnter",
        Report.Stay => "OnTriggerStay",
        Report.Exit => "OnTriggerExit",
        _ => "OnCollisionEnter",
    };

    /// <summary>
    /// True when the collider's object or one of its parents was destroyed, or was marked for end-of-frame
    /// destruction before this step: it still hears out the step it was marked in (a bomb hurts every car
    /// it touches in that step), but no later step of the same frame.
    /// </summary>
    bool Doomed(Collider c) => Doomed(c.owner);

    bool Doomed(SceneObject? obj)
    {
        for (var t = obj?.transform; t != null; t = t.parent)
        {
            var o = t.gameObject;
            if (o.destroyed || (o.destroyQueued && o.destroyQueuedStep < stepIndex)) return true;
        }
        return false;
    }
}
