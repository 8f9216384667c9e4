using System.Collections;

namespace Tarvolt.Platform;

/// <summary>Wait inside a routine for a number of seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>Wait inside a routine for a number of seconds of real time; runs while the time scale is 0.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public readonly float seconds = seconds;
}

/// <summary>A running routine: an iterator that yields null (next frame), waits or nested routines.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly Stack<IEnumerator> stack = new(2);
    internal float resumeAt;
    internal bool realTime;
    internal int lastFrame = -1;
    public bool running { get; internal set; } = true;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        this.owner = owner;
        stack.Push(body);
    }

    public void Stop() => running = false;
}

/// <summary>Delayed and repeating calls by name, routines and delayed destruction, all in scaled time.</summary>
public sealed class Scheduler
{
    sealed class Call
    {
        public Behaviour target = null!;
        public string name = "";
        public MessageTable.Handler handler = null!;
        public float due;
        public float repeat;
        public bool cancelled;
    }

    readonly GameHost host;
    // A crowd wrecking itself keeps hundreds of removals waiting at once: room for them from the start.
    const int CallRoom = 512;
    readonly List<Call> calls = new(CallRoom);
    // Finished calls, handed out again: a wrecked police car's delayed removal makes no garbage.
    readonly Stack<Call> spareCalls = new(CallRoom);
    readonly List<Routine> routines = new();
    // Every effect and obstacle of a busy run waits here for its removal: room for them from the start.
    readonly List<(SceneObject obj, float due)> destroys = new(4096);
    Call[] callSnapshot = new Call[CallRoom];
    Routine[] routineSnapshot = new Routine[16];

    internal Scheduler(GameHost host)
    {
        this.host = host;
        for (int i = 0; i < CallRoom; i++) spareCalls.Push(new Call());
    }

    public int pendingCalls => calls.Count;
    public int runningRoutines => routines.Count;

    internal void Invoke(Behaviour target, string name, float delay, float repeat)
    {
        var handler = MessageTable.Find(target.GetType(), name);
        if (handler == null)
        {
            Log.Write(host, "warn", $"{target.GetType().Name} on '{target.owner?.name}' has no method '{name}' to call.");
            return;
        }
        var call = spareCalls.Count > 0 ? spareCalls.Pop() : new Call();
        call.target = target;
        call.name = name;
        call.handler = handler;
        call.due = host.time.time + Math.Max(0f, delay);
        call.repeat = repeat;
        call.cancelled = false;
        calls.Add(call);
    }

    internal void Cancel(Behaviour target, string? name)
    {
        foreach (var c in calls)
            if (c.target == target && (name == null || c.name == name)) c.cancelled = true;
    }

    internal bool IsInvoking(Behaviour target, string name)
    {
        foreach (var c in calls) if (!c.cancelled && c.target == target && c.name == name) return true;
        return false;
    }

    internal Routine StartRoutine(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        // Like a plain call, a routine runs up to its first wait at once.
        if (Advance(r)) routines.Add(r);
        return r;
    }

    internal Routine? StartRoutine(Behaviour owner, string name, object? arg)
    {
        var h = MessageTable.Find(owner.GetType(), name);
        if (h == null)
        {
            Log.Write(host, "warn", $"{owner.GetType().Name} has no routine '{name}'.");
            return null;
        }
        var result = h.invoke(owner, MessageTable.Convert(arg, h.parameterType));
        return result is IEnumerator e ? StartRoutine(owner, e) : null;
    }

    internal void StopRoutines(Behaviour owner)
    {
        foreach (var r in routines) if (r.owner == owner) r.running = false;
    }

    internal void DestroyLater(SceneObject obj, float delay) => destroys.Add((obj, host.time.time + delay));

    /// <summary>Runs what is due this frame, in the order: calls, routines, delayed destruction.</summary>
    internal void Run()
    {
        float now = host.time.time;
        int n = calls.Count;
        if (n > 0)
        {
            if (callSnapshot.Length < n) callSnapshot = new Call[Math.Max(n, callSnapshot.Length * 2)];
            calls.CopyTo(callSnapshot);
            for (int i = 0; i < n; i++)
            {
                var c = callSnapshot[i];
                callSnapshot[i] = null!;
                if (c.cancelled || c.due > now) continue;
                if (!c.target.IsAlive()) { c.cancelled = true; continue; }
                if (c.repeat < 0f) c.cancelled = true;
                else c.due = c.repeat > 0f ? c.due + c.repeat : now + 0.0001f;
                host.Invoke(c.target, c.name, c.handler);
            }
            RemoveCancelledCalls();
        }

        int m = routines.Count;
        if (m > 0)
        {
            if (routineSnapshot.Length < m) routineSnapshot = new Routine[Math.Max(m, routineSnapshot.Length * 2)];
            routines.CopyTo(routineSnapshot);
            for (int i = 0; i < m; i++)
            {
                var r = routineSnapshot[i];
                routineSnapshot[i] = null!;
                if (!r.running) continue;
                if (!r.owner.IsAlive() || !r.owner.gameObject.activeInHierarchy) { r.running = false; continue; }
                float clock = r.realTime ? host.time.unscaledTime : now;
                if (r.resumeAt > clock || r.lastFrame == host.time.frameCount) continue;
                if (!Advance(r)) r.running = false;
            }
            routines.RemoveAll(static r => !r.running);
        }

        if (destroys.Count > 0)
        {
            for (int i = destroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = destroys[i];
                if (obj.destroyed) { destroys.RemoveAt(i); continue; }
                if (due <= now) { destroys.RemoveAt(i); host.QueueDestroy(obj); }
            }
        }
    }

    void RemoveCancelledCalls()
    {
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.cancelled)
            {
                calls[kept++] = c;
                continue;
            }
            c.target = null!;
            c.handler = null!;
            spareCalls.Push(c);
        }
        calls.RemoveRange(kept, calls.Count - kept);
    }

    /// <summary>Steps a routine to its next wait; false when it has finished.</summary>
    bool Advance(Routine r)
    {
        r.lastFrame = host.time.frameCount;
        while (r.stack.Count > 0 && r.running)
        {
            var top = r.stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                host.ReportException(r.owner, "routine " + top.GetType().Name, e);
                return false;
            }
            if (!more) { r.stack.Pop(); continue; }
            switch (top.Current)
            {
                case WaitSeconds w:
                    r.realTime = false;
                    r.resumeAt = host.time.time + w.seconds;
                    return true;
                case WaitRealSeconds w:
                    r.realTime = true;
                    r.resumeAt = host.time.unscaledTime + w.seconds;
                    return true;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                default:
                    // null or anything else: resume next frame
                    r.realTime = false;
                    r.resumeAt = float.NegativeInfinity;
                    return true;
            }
        }
        return false;
    }

    internal void Clear()
    {
        calls.Clear();
        routines.Clear();
        destroys.Clear();
    }
}
