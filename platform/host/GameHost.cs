using System.Diagnostics;

namespace Tarvolt.Platform;

internal enum CallKind { Create, Enable, Start, Disable, Destroy }

/// <summary>
/// Owns one running game: clock, scenes, physics, input, store, scheduler, tweens, animation, audio,
/// adverts and the frame loop. Its scenes' components reach it through their scene. It is the current
/// host of its thread (what the class-wide facades such as <see cref="Clock"/> act on) while it steps,
/// builds a scene or tears down, and between frames once made current. It also holds the game's
/// class-wide values (<see cref="HostLocal{T}"/>), so each host starts with its own and nothing is reset.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    public readonly TimeState time = new();
    public readonly Scheduler scheduler;
    public readonly SceneManager scenes;
    public readonly PhysicsWorld physics;
    public readonly InputState input = new();
    public readonly TweenEngine tweens;
    /// <summary>The one source of the game's randomness, made anew at every scene load from the seed and the load's number.</summary>
    public Random random { get; private set; }
    /// <summary>For what only shows (particles): drawing more or less of them never changes the game's draws.</summary>
    public readonly Random effectsRandom;
    public IKeyValueStore store;
    public IBackend backend;
    public readonly int seed;
    public bool echoLog = true;
    /// <summary>Also print the debug lines (advert events and the like).</summary>
    public bool echoDebug;
    public readonly List<string> logLines = new();
    public int exceptionCount { get; private set; }

    // Sized for a big crowd with its effects from the start, so a growing crowd never regrows them.
    readonly List<Behaviour> updates = new(8192), lateUpdates = new(2048), fixedUpdates = new(256);
    // A crowd's sparks start in bursts of thousands: the start list and its scratch are sized for them.
    readonly List<Behaviour> startQueue = new(4096);
    Behaviour[] walk = new Behaviour[4096];
    readonly List<SceneObject> destroyQueue = new(64);
    readonly HashSet<(SceneObject, Type, string)> reported = new();
    readonly Dictionary<Type, object> registries = new();
    /// <summary>Counts changes of parents and components in this host's scenes, so lookups up the tree can be cached.</summary>
    internal int structureVersion;
    /// <summary>Animations and animators, advanced after the after-update calls.</summary>
    internal readonly AnimationSystem animation;
    /// <summary>This host's class-wide values (<see cref="HostLocal{T}"/>), by the slot's place.</summary>
    internal object?[] locals = new object?[64];
    bool disposed;

    public GameHost(IKeyValueStore? store = null, IBackend? backend = null, int seed = 0)
    {
        this.seed = seed;
        random = new Random(seed);
        effectsRandom = new Random(Mix(seed, 0, 0x5f0e));
        this.store = store ?? new MemoryStore();
        this.backend = backend ?? new HeadlessBackend();
        scheduler = new Scheduler(this);
        scenes = new SceneManager(this);
        physics = new PhysicsWorld(this);
        tweens = new TweenEngine(this);
        animation = new AnimationSystem(this);
        ads = new AdServices(this);
    }

    /// <summary>
    /// Makes this the host that the class-wide facades (<see cref="Clock"/>, <see cref="Input"/>,
    /// <see cref="Prefs"/>, <see cref="Engine"/>) act on from this thread between its frames, until it is
    /// disposed or another host is made current: for a test or tool that calls game code between steps.
    /// Inside its own frames, builds and teardown a host is current without it.
    /// </summary>
    public GameHost MakeCurrent()
    {
        Engine.Enter(this);
        return this;
    }

    /// <summary>This host current on this thread until the scope ends, then the one before it again.</summary>
    internal CurrentScope AsCurrent() => new(Engine.Enter(this));

    internal readonly struct CurrentScope(GameHost? outer) : IDisposable
    {
        public void Dispose() => Engine.Leave(outer);
    }

    /// <summary>A list of every enabled component of a kind, kept by the components themselves.</summary>
    public List<T> Registry<T>() where T : class
    {
        if (!registries.TryGetValue(typeof(T), out var list))
        {
            // Room for a crowd of police with their sparks from the start, so no list regrows mid-run.
            list = new List<T>(4096);
            registries[typeof(T)] = list;
        }
        return (List<T>)list;
    }

    internal void Register(Behaviour b)
    {
        if ((b.callMask & CallMask.Update) != 0) updates.Add(b);
        if ((b.callMask & CallMask.LateUpdate) != 0) lateUpdates.Add(b);
        if ((b.callMask & CallMask.FixedUpdate) != 0) fixedUpdates.Add(b);
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            startQueue.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        if ((b.callMask & CallMask.Update) != 0) updates.Remove(b);
        if ((b.callMask & CallMask.LateUpdate) != 0) lateUpdates.Remove(b);
        if ((b.callMask & CallMask.FixedUpdate) != 0) fixedUpdates.Remove(b);
    }

    public int behaviourCount => updates.Count;

    /// <summary>Where the last frame's time went, in seconds (for the F3 overlay and the benchmarks).</summary>
    public struct FrameTimings
    {
        public double physics, update, scheduled, late, render, total;
    }

    public FrameTimings timings;

    static double Since(long start) => (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;

    /// <summary>One frame, in the engine's fixed order; a log played back gives it its recorded real delta and input.</summary>
    public void Step(float realDelta)
    {
        using var current = AsCurrent();
        var replay = playback is { done: false } p ? p : null;
        if (replay != null) realDelta = replay.NextDelta();
        recorder?.BeginFrame(realDelta);
        bestRun?.BeginFrame(this, realDelta);
        Frame(realDelta, replay);
        replay?.EndFrame(this);
        recorder?.EndFrame();
        bestRun?.EndFrame(this);
    }

    void Frame(float realDelta, RunPlayback? replay)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f) realDelta = 0f;
        realDelta = MathF.Min(realDelta, 0.1f);
        var t = time;
        t.frameCount++;
        t.unscaledDeltaTime = realDelta;
        t.unscaledTime += realDelta;

        long frameStart = Stopwatch.GetTimestamp();
        // 1. input, then a scene load asked for last frame
        backend.PollInput(input);
        // Record and replay sit here, where the devices' feed enters the input model.
        replay?.Feed(input);
        recorder?.AfterPoll(input);
        bestRun?.AfterPoll(input);
        input.EndPoll(realDelta);
        // A save the file refused is tried again on real time, whatever the game writes or not.
        (store as SqliteStore)?.RetryIfDue();
        if (AdvertFrame(realDelta)) return;
        scenes.ApplyPending();

        // 2. physics at a fixed step from the scaled-time accumulator
        float scaled = realDelta * t.timeScale;
        t.deltaTime = scaled;
        t.time += scaled;
        RunStarts();
        long mark = Stopwatch.GetTimestamp();
        physics.accumulator += scaled;
        if (t.timeScale > 0f)
        {
            int steps = 0;
            while (physics.accumulator >= t.fixedDeltaTime - 1e-6f && steps < 5)
            {
                t.inFixedStep = true;
                t.deltaTime = t.fixedDeltaTime;
                t.fixedTime += t.fixedDeltaTime;
                Walk(fixedUpdates, CallMask.FixedUpdate);
                physics.Step(t.fixedDeltaTime);
                physics.accumulator -= t.fixedDeltaTime;
                steps++;
            }
            if (steps == 5) physics.accumulator = MathF.Min(physics.accumulator, t.fixedDeltaTime);
            t.inFixedStep = false;
            t.deltaTime = scaled;
        }

        timings.physics = Since(mark);

        // 3-5. starts, per-frame calls, scheduled calls and routines, tweens, after-update calls, animations
        mark = Stopwatch.GetTimestamp();
        RunStarts();
        Walk(updates, CallMask.Update);
        timings.update = Since(mark);
        mark = Stopwatch.GetTimestamp();
        scheduler.Run();
        tweens.Update();
        timings.scheduled = Since(mark);
        mark = Stopwatch.GetTimestamp();
        Walk(lateUpdates, CallMask.LateUpdate);
        animation.Run();
        StartAwakeSources();
        ads.Update();
        timings.late = Since(mark);

        // 6. drawing and sound
        mark = Stopwatch.GetTimestamp();
        backend.Render(this);
        PumpAudio(realDelta);
        timings.render = Since(mark);

        // 7. end of frame: destruction; destroyed copies of recycled templates go back to their scene's pool
        FlushDestroyed();
        timings.total = Since(frameStart);
    }

    /// <summary>Runs frames until the backend quits or the count is reached (null: no limit).</summary>
    public int Run(int? frames = null)
    {
        int n = 0;
        while (!backend.quitRequested && (frames == null || n < frames))
        {
            Step(backend.MeasureFrameDelta());
            n++;
            // Between frames, as the menu's button asked: the best run in a host of its own, then back here.
            if (bestRun is { watchRequested: true } best) best.WatchNow(this);
        }
        return n;
    }

    void RunStarts()
    {
        while (startQueue.Count > 0)
        {
            int n = startQueue.Count;
            var batch = Snapshot(startQueue);
            startQueue.Clear();
            for (int i = 0; i < n; i++)
            {
                var b = batch[i];
                batch[i] = null!;
                b.startQueued = false;
                if (b.started || !b.live) continue;
                b.started = true;
                Call(b, CallKind.Start);
            }
        }
    }

    Behaviour[] Snapshot(List<Behaviour> list)
    {
        if (walk.Length < list.Count) walk = new Behaviour[Math.Max(list.Count, walk.Length * 2)];
        list.CopyTo(walk);
        return walk;
    }

    void Walk(List<Behaviour> list, CallMask which)
    {
        int n = list.Count;
        if (n == 0) return;
        // A private snapshot per walk: the start pass may share the scratch buffer.
        var snap = which switch
        {
            CallMask.Update => SnapshotInto(ref updateWalk, list),
            CallMask.LateUpdate => SnapshotInto(ref lateWalk, list),
            _ => SnapshotInto(ref fixedWalk, list),
        };
        for (int i = 0; i < n; i++)
        {
            var b = snap[i];
            if (which == CallMask.Update && b.updateBatch is { } batch)
            {
                i = RunBatch(batch, snap, i, n) - 1;
                continue;
            }
            snap[i] = null!;
            if (!Ready(b)) continue;
            try
            {
                switch (which)
                {
                    case CallMask.Update: b.CallUpdate(); break;
                    case CallMask.LateUpdate: b.CallLateUpdate(); break;
                    default: b.CallFixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(b, which.ToString(), e);
            }
        }
    }

    /// <summary>Live, and started: one added during this walk has its start before its first per-frame call.</summary>
    bool Ready(Behaviour b)
    {
        if (!b.live) return false;
        if (b.started) return true;
        b.started = true;
        Call(b, CallKind.Start);
        return b.live;
    }

    /// <summary>
    /// The run of behaviours from <paramref name="start"/> that name the same batch, made ready as the
    /// walk makes each one (live, started) and handed over in their order; returns where the run ends.
    /// </summary>
    int RunBatch(IUpdateBatch batch, Behaviour[] snap, int start, int n)
    {
        int end = start, ready = 0;
        if (batchRun.Length < n - start) batchRun = new Behaviour[Math.Max(n - start, batchRun.Length * 2)];
        for (; end < n && ReferenceEquals(snap[end].updateBatch, batch); end++)
        {
            var b = snap[end];
            snap[end] = null!;
            if (Ready(b)) batchRun[ready++] = b;
        }
        try
        {
            batch.UpdateAll(new UpdateRun(this, batchRun, ready));
        }
        catch (Exception e)
        {
            ReportException(batchRun[0], "Update", e);
        }
        Array.Clear(batchRun, 0, ready);
        return end;
    }

    Behaviour[] batchRun = new Behaviour[2048];

    Behaviour[] updateWalk = new Behaviour[8192], lateWalk = new Behaviour[2048], fixedWalk = new Behaviour[256];

    static Behaviour[] SnapshotInto(ref Behaviour[] buffer, List<Behaviour> list)
    {
        if (buffer.Length < list.Count) buffer = new Behaviour[Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return buffer;
    }

    internal void Call(Behaviour b, CallKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallKind.Create: b.CallCreate(); break;
                case CallKind.Enable: b.CallEnable(); break;
                case CallKind.Start: b.CallStart(); break;
                case CallKind.Disable: b.CallDisable(); break;
                case CallKind.Destroy: b.CallDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(b, kind.ToString(), e);
        }
    }

    internal void Invoke(Behaviour b, string name, MessageTable.Handler handler)
    {
        try
        {
            var result = handler.invoke(b, handler.parameterType == null ? null : MessageTable.Convert(null, handler.parameterType));
            if (result is System.Collections.IEnumerator routine) scheduler.StartRoutine(b, routine);
        }
        catch (Exception e)
        {
            ReportException(b, name, e);
        }
    }

    /// <summary>An exception from a component is logged once per object, component and call; the game goes on.</summary>
    public void ReportException(Behaviour b, string call, Exception e)
    {
        exceptionCount++;
        var obj = b.owner;
        if (obj == null || reported.Add((obj, b.GetType(), call)))
            Log.Write(this, "error", $"{e.GetType().Name} in {b.GetType().Name}.{call} on '{obj?.name}': {e.Message}");
    }

    public void QueueDestroy(SceneObject obj)
    {
        if (obj.destroyed || obj.destroyQueued) return;
        obj.destroyQueued = true;
        obj.destroyQueuedStep = physics.stepIndex;
        destroyQueue.Add(obj);
    }

    /// <summary>End-of-frame destruction, repeated until nothing destroyed in an OnDestroy is left.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.destroyed) return;
        var scene = obj.scene;
        // Disable the whole subtree first, then tell every component it is going.
        obj.transform.SetParent(null, true);
        Teardown(obj);
        // A copy destroyed while its scene unloads goes with the scene, not back to a shelf.
        if (obj.recycledFrom is { } template && scene is { live: true }) scene.recycling.Keep(template, obj);
    }

    void Teardown(SceneObject obj)
    {
        if (obj.destroyed) return;
        var kids = obj.transform.children;
        for (int i = kids.Count - 1; i >= 0; i--) Teardown(kids[i].gameObject);
        obj.destroyed = true;
        for (int i = 0; i < obj.components.Count; i++)
        {
            if (obj.components[i] is not Behaviour b) continue;
            if (b.live)
            {
                b.live = false;
                b.liveIn = null;
                Unregister(b);
                b.EngineDisable(this);
                Call(b, CallKind.Disable);
            }
            if (b.created) Call(b, CallKind.Destroy);
            b.EngineDestroy();
        }
        obj.scene?.Remove(obj);
        obj.scene = null;
    }

    /// <summary>Tears down every scene (their objects get their disable and destroy calls) and closes the store and backend.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        var outer = Engine.Enter(this);
        try
        {
            // A log ends with the state the last frame left, before the scenes' teardown writes anything.
            try
            {
                recorder?.Finish();
            }
            finally
            {
                bestRun?.Ending(this);
            }
            scenes.UnloadAll();
            FlushDestroyed();
        }
        finally
        {
            CloseAudio();
            if (disposesBackend) backend.Dispose();
            store.Dispose();
            // Made current between frames: a disposed host is current nowhere.
            Engine.Leave(outer == this ? null : outer);
        }
    }
}
