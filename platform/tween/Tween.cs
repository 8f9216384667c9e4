using System.Numerics;

namespace Tarvolt.Platform;

public enum TweenKind { Move, Scale }

/// <summary>Settings of one tween; the library defaults are 1 s, no delay, ease-out exponential, world space.</summary>
public sealed class TweenArgs
{
    public float time = 1f;
    public float delay;
    public EaseType easeType = EaseType.easeOutExpo;
    public bool isLocal;
    /// <summary>Method called by name on <see cref="onCompleteTarget"/> (or the tweened object) when done.</summary>
    public string? onComplete;
    public SceneObject? onCompleteTarget;
    public object? onCompleteParams;
    /// <summary>Real time instead of scaled time, for menus that animate while the game is paused.</summary>
    public bool ignoreTimeScale;
}

/// <summary>The tweening library: move and scale objects to targets over time.</summary>
public sealed class TweenEngine
{
    sealed class Tween
    {
        public Transform target = null!;
        public TweenKind kind;
        public Vector3 from, to;
        public TweenArgs args = null!;
        public float elapsed;
        public bool started, done;
        /// <summary>Order of adding: a tween that starts ends only those of its kind added before it.</summary>
        public long order;
    }

    readonly GameHost host;
    // Room for a burst of pickups' flying pictures, and finished tweens handed out again, so a run's
    // tweens make no garbage.
    const int Room = 64;
    readonly List<Tween> running = new(Room);
    readonly Stack<Tween> spare = new(Room);
    Tween[] snapshot = new Tween[Room];
    long added;

    internal TweenEngine(GameHost host)
    {
        this.host = host;
        // Made up front: a run's busiest moment (a row of coins, each picture with its three tweens)
        // would otherwise make new ones mid-run.
        for (int i = 0; i < Room; i++) spare.Push(new Tween());
    }

    public int count => running.Count;

    public void MoveTo(SceneObject target, Vector3 position, TweenArgs args) => Add(target, TweenKind.Move, position, args);
    public void ScaleTo(SceneObject target, Vector3 scale, TweenArgs args) => Add(target, TweenKind.Scale, scale, args);

    public bool IsTweening(SceneObject target)
    {
        foreach (var t in running) if (!t.done && t.target.gameObject == target) return true;
        return false;
    }

    public void Stop(SceneObject target)
    {
        foreach (var t in running) if (t.target.gameObject == target) t.done = true;
    }

    void Add(SceneObject target, TweenKind kind, Vector3 to, TweenArgs args)
    {
        var tw = spare.Count > 0 ? spare.Pop() : new Tween();
        tw.target = target.transform;
        tw.kind = kind;
        tw.from = default;
        tw.to = to;
        tw.args = args;
        tw.elapsed = 0f;
        tw.started = tw.done = false;
        tw.order = ++added;
        // Without a delay the new tween takes over at once; with one, only when its delay ends, so
        // a scale-in keeps running until a delayed scale-out is due.
        if (args.delay <= 0f) TakeOver(tw);
        running.Add(tw);
    }

    /// <summary>Ends every tween of the same kind on the same object that was added before this one.</summary>
    void TakeOver(Tween by)
    {
        foreach (var t in running)
            if (t != by && t.order < by.order && t.kind == by.kind && t.target == by.target) t.done = true;
    }

    internal void Update()
    {
        int n = running.Count;
        if (n == 0) return;
        if (snapshot.Length < n) snapshot = new Tween[Math.Max(n, snapshot.Length * 2)];
        running.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var tw = snapshot[i];
            snapshot[i] = null!;
            if (tw.done) continue;
            if (!tw.target.IsAlive()) { tw.done = true; continue; }
            float dt = tw.args.ignoreTimeScale ? host.time.unscaledDeltaTime : host.time.deltaTime;
            tw.elapsed += dt;
            float active = tw.elapsed - tw.args.delay;
            if (active < 0f) continue;
            if (!tw.started)
            {
                // The start value is read when the delay ends, so chained tweens pick up where others left.
                tw.started = true;
                if (tw.args.delay > 0f) TakeOver(tw);
                tw.from = Read(tw);
            }
            float p = tw.args.time <= 0f ? 1f : Math.Min(1f, active / tw.args.time);
            float e = Ease.Evaluate(tw.args.easeType, p);
            Write(tw, tw.from + (tw.to - tw.from) * e);
            if (p >= 1f)
            {
                tw.done = true;
                Complete(tw);
            }
        }
        // Finished tweens leave the list in order and wait to be handed out again.
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var t = running[i];
            if (!t.done) running[kept++] = t;
            else
            {
                t.target = null!;
                t.args = null!;
                spare.Push(t);
            }
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    static Vector3 Read(Tween t) => t.kind switch
    {
        TweenKind.Scale => t.target.localScale,
        _ => t.args.isLocal ? t.target.localPosition : t.target.position,
    };

    static void Write(Tween t, Vector3 v)
    {
        if (t.kind == TweenKind.Scale) t.target.localScale = v;
        else if (t.args.isLocal) t.target.localPosition = v;
        else t.target.position = v;
    }

    static void Complete(Tween t)
    {
        if (string.IsNullOrEmpty(t.args.onComplete)) return;
        var target = t.args.onCompleteTarget ?? t.target.gameObject;
        if (!target.IsAlive()) return;
        target.SendMessage(t.args.onComplete, t.args.onCompleteParams);
    }

    internal void Clear() => running.Clear();
}

/// <summary>Tweens, run by the host of the object they move.</summary>
public static class Tweens
{
    public static void MoveTo(SceneObject target, Vector3 position, TweenArgs args) => HostOf(target).tweens.MoveTo(target, position, args);
    public static void MoveTo(SceneObject target, Vector3 position, float time) => HostOf(target).tweens.MoveTo(target, position, new TweenArgs { time = time });
    public static void ScaleTo(SceneObject target, Vector3 scale, TweenArgs args) => HostOf(target).tweens.ScaleTo(target, scale, args);
    public static void ScaleTo(SceneObject target, Vector3 scale, float time) => HostOf(target).tweens.ScaleTo(target, scale, new TweenArgs { time = time });

    static GameHost HostOf(SceneObject target) =>
        target.scene?.host ?? throw new InvalidOperationException($"'{target.name}' is not in a scene: a template cannot be tweened.");
}
