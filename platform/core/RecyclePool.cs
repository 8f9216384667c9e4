using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// Destroyed copies of templates kept by one scene and handed out again, reset to their template,
/// instead of being built anew. The pool belongs to its scene and goes with it on the next load.
/// Ask for a copy with <see cref="Behaviour.InstantiateRecycled(SceneObject, Vector3, Quaternion)"/>
/// where it is made, and fill the pool at load with <see cref="Fill"/> for what comes in bursts.
/// </summary>
public sealed class RecyclePool
{
    sealed class Shelf
    {
        public readonly Queue<(SceneObject copy, int frame)> kept = new(64);
    }

    /// <summary>Copies kept per template at most; a bigger burst is built anew and dropped after.</summary>
    public const int PerTemplate = 4096;

    readonly Dictionary<SceneObject, Shelf> shelves = new(ReferenceEqualityComparer.Instance);
    readonly GameHost host;

    internal RecyclePool(GameHost host) => this.host = host;

    public int templateCount => shelves.Count;

    public int keptCount
    {
        get
        {
            int n = 0;
            foreach (var s in shelves.Values) n += s.kept.Count;
            return n;
        }
    }

    public int KeptOf(SceneObject template) => shelves.TryGetValue(template, out var s) ? s.kept.Count : 0;

    /// <summary>
    /// Builds copies ahead of time so the first burst of a run allocates nothing. A destroyed copy
    /// comes back after a whole frame (so no pending removal still names it); whatever holds one lets
    /// go of it when it is destroyed, so nothing reaches its next life through an old reference.
    /// </summary>
    /// <returns>False (and a warning in the log) when the template has a part that cannot be reset, so nothing is kept.</returns>
    public bool Fill(SceneObject template, int count)
    {
        count = Math.Min(count, PerTemplate);
        var shelf = ShelfOf(template);
        shelf.kept.EnsureCapacity(count * 2);
        // Counted back, so the filled copies are ready at once.
        int frame = host.time.frameCount - 2;
        while (shelf.kept.Count < count)
        {
            if (Cloner.Prepare(template) is not { } copy)
            {
                Log.Write(host, "warn", $"'{template.name}' cannot be recycled: one of its components keeps runtime objects that are not marked KeptOnReuse");
                return false;
            }
            shelf.kept.Enqueue((copy, frame));
        }
        return true;
    }

    Shelf ShelfOf(SceneObject template)
    {
        if (!shelves.TryGetValue(template, out var shelf))
        {
            shelf = new Shelf();
            shelves[template] = shelf;
        }
        return shelf;
    }

    internal void Keep(SceneObject template, SceneObject copy)
    {
        if (!Cloner.CanReuse(template, copy)) return;
        // Delayed calls or routines left behind must not wake up in the copy's next life.
        CancelCalls(copy);
        var shelf = ShelfOf(template);
        if (shelf.kept.Count < PerTemplate) shelf.kept.Enqueue((copy, host.time.frameCount));
    }

    void CancelCalls(SceneObject obj)
    {
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b) continue;
            host.scheduler.Cancel(b, null);
            host.scheduler.StopRoutines(b);
        }
        var kids = obj.transform.children;
        for (int i = 0; i < kids.Count; i++) CancelCalls(kids[i].gameObject);
    }

    /// <summary>A kept copy of the template, if one has lain destroyed through a whole frame.</summary>
    internal SceneObject? Take(SceneObject template)
    {
        if (!shelves.TryGetValue(template, out var shelf) || shelf.kept.Count == 0) return null;
        // A frame's scheduler pass drops any pending removal still naming the destroyed copy.
        while (shelf.kept.Count > 0)
        {
            if (shelf.kept.Peek().frame >= host.time.frameCount - 1) return null;
            var copy = shelf.kept.Dequeue().copy;
            // A template changed since the copy was kept (a part added) gets a new copy instead.
            if (Cloner.CanReuse(template, copy)) return copy;
        }
        return null;
    }

    internal void Clear() => shelves.Clear();
}

/// <summary>
/// A component of a recycled template that makes what it keeps across lives (buffers sized for its
/// parts, parts it looks up once) when its copy is built ahead for the pool at load, rather than in
/// that copy's first life in play. Called once per pooled copy, which is not alive yet.
/// </summary>
public interface IPreparedForPool
{
    void PrepareForPool();
}
