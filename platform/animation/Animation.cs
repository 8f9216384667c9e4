namespace Tarvolt.Platform;

/// <summary>A playing position in one clip.</summary>
public sealed class AnimationState
{
    public readonly AnimationClip clip;
    public float time;
    public float speed = 1f;
    public bool enabled;
    internal Transform?[]? targets;
    public string name => clip.name;
    public float length => clip.length;

    internal AnimationState(AnimationClip clip) => this.clip = clip;
}

/// <summary>
/// Plays named clips on its object. Play restarts a clip; Request keeps one that already plays.
/// Sampling can be done by hand at any time, so menus animate while the time scale is 0.
/// </summary>
public sealed class Animation : Behaviour
{
    public AnimationClip? clip;
    public AnimationClip[] clips = [];
    public bool playAutomatically = true;
    /// <summary>Advance in real time (pause menus) rather than scaled time.</summary>
    public bool unscaledTime;
    /// <summary>
    /// Set while the object is out of view: the playing state's time runs on, but nothing is moved
    /// until it is in view again, when the pose of that moment is applied.
    /// </summary>
    [NonCloned] public bool culled;

    // A recycled copy keeps its states (bound to its own parts) and starts them afresh.
    [NonCloned, KeptOnReuse] Dictionary<string, AnimationState>? states;
    [NonCloned] AnimationState? current;

    public bool isPlaying => current is { enabled: true };

    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            return states!.TryGetValue(name, out var s) ? s : null;
        }
    }

    public bool IsPlaying(string name) => current is { enabled: true } c && c.name == name;

    void EnsureStates()
    {
        if (states != null) return;
        states = new Dictionary<string, AnimationState>();
        if (clip != null) states[clip.name] = new AnimationState(clip);
        foreach (var c in clips) states.TryAdd(c.name, new AnimationState(c));
    }

    protected override void Start()
    {
        if (playAutomatically && clip != null) Play();
    }

    /// <summary>Plays the default clip from its start.</summary>
    public bool Play() => clip != null && Play(clip.name);

    /// <summary>Plays the named clip from its start.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null) return false;
        if (current != null && current != s) current.enabled = false;
        current = s;
        s.time = 0f;
        s.enabled = true;
        if (!culled) SampleState(s);
        return true;
    }

    /// <summary>Plays the named clip unless it already plays.</summary>
    public bool Request(string name)
    {
        if (IsPlaying(name)) return true;
        return Play(name);
    }

    public void Stop()
    {
        if (current != null) current.enabled = false;
    }

    /// <summary>Applies the pose of the current state at its time.</summary>
    public void Sample()
    {
        var s = current ?? (clip != null ? this[clip.name] : null);
        if (s != null) SampleState(s);
    }

    void SampleState(AnimationState s)
    {
        s.clip.Bind(transform, ref s.targets);
        s.clip.SampleOn(s.targets!, s.time);
    }

    internal void Advance(float scaledDelta, float realDelta)
    {
        var s = current;
        if (s == null || !s.enabled) return;
        s.time += (unscaledTime ? realDelta : scaledDelta) * s.speed;
        if (!culled) SampleState(s);
        if ((s.clip.wrapMode == AnimWrap.Once) && s.time >= s.clip.length) s.enabled = false;
    }

    internal override void EngineEnable(GameHost host) => host.animation.animations.Add(this);
    internal override void EngineDisable(GameHost host) => host.animation.animations.Remove(this);

    internal override void EngineReuse()
    {
        if (states == null) return;
        // Walked by pairs: the first walk of a dictionary's Values makes its collection object.
        foreach (var (_, s) in states)
        {
            s.time = 0f;
            s.speed = 1f;
            s.enabled = false;
        }
    }

    // A copy made ahead for a pool finds its clips' parts now, so its first play in a run allocates nothing.
    internal override void EnginePrepare()
    {
        EnsureStates();
        foreach (var (_, s) in states!) s.clip.Bind(transform, ref s.targets);
    }
}

/// <summary>Named states that play clips, moved between by triggers.</summary>
public sealed class Animator : Behaviour
{
    public sealed class State
    {
        public required string name;
        public AnimationClip? clip;
        /// <summary>Trigger name to the state it leads to.</summary>
        public Dictionary<string, string> transitions = new();
    }

    public List<State> states = new();
    public string defaultState = "";
    [NonCloned] State? current;
    [NonCloned] float time;
    [NonCloned] readonly HashSet<string> triggers = new();

    public string currentState => current?.name ?? defaultState;

    public void SetTrigger(string name) => triggers.Add(name);
    public void ResetTrigger(string name) => triggers.Remove(name);

    public void Play(string state)
    {
        current = states.Find(s => s.name == state);
        time = 0f;
    }

    internal void Advance(float dt)
    {
        current ??= states.Find(s => s.name == defaultState);
        if (current == null) { triggers.Clear(); return; }
        foreach (var t in triggers)
        {
            if (current.transitions.TryGetValue(t, out var next)) { Play(next); break; }
        }
        triggers.Clear();
        if (current == null) return;
        time += dt;
        current.clip?.SampleOn(transform, time);
    }

    internal override void EngineEnable(GameHost host) => host.animation.animators.Add(this);
    internal override void EngineDisable(GameHost host) => host.animation.animators.Remove(this);
}

/// <summary>Advances animations after the after-update calls.</summary>
internal sealed class AnimationSystem
{
    // Every car of a crowd and its effects play clips: room for them from the start.
    public readonly List<Animation> animations = new(4096);
    public readonly List<Animator> animators = new();
    Animation[] snap = new Animation[4096];
    readonly GameHost host;

    internal AnimationSystem(GameHost host) => this.host = host;

    public static AnimationSystem Of(GameHost host) => host.animation;

    internal void Run()
    {
        float dt = host.time.deltaTime, real = host.time.unscaledDeltaTime;
        int n = animations.Count;
        if (snap.Length < n) snap = new Animation[Math.Max(n, snap.Length * 2)];
        animations.CopyTo(snap);
        for (int i = 0; i < n; i++)
        {
            var a = snap[i];
            snap[i] = null!;
            if (!a.isActiveAndEnabled) continue;
            try { a.Advance(dt, real); }
            catch (Exception e) { host.ReportException(a, "Animation", e); }
        }
        for (int i = 0; i < animators.Count; i++) animators[i].Advance(dt);
    }
}

