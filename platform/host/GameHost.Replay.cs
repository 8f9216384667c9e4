namespace Tarvolt.Platform;

/// <summary>
/// The host's frame as seen from outside its scenes, where record and replay (and whatever else
/// watches a whole game) hook in: the real delta where it enters <see cref="Step"/>, the devices'
/// feed where it enters the input model, each scene load, where a log may start, the frame's end and
/// the host's. Play depends only on the seed, the stored values at a log's start and the inputs: the
/// random sources are made anew at every load from the seed and the load's number.
/// </summary>
public sealed partial class GameHost
{
    /// <summary>The game's side of a log (carried values, the state digest); content sets it.</summary>
    public IRunState? runState;
    internal RunRecorder? recorder;

    /// <summary>Gives each frame its real delta in place of the one <see cref="Step"/> is handed (a played log's own).</summary>
    public Func<float, float>? deltaFeed;

    /// <summary>The real delta this frame entered with, before the clock's clamp: what a log records.</summary>
    public float frameRealDelta { get; private set; }

    /// <summary>
    /// The devices' feed is in the input model and the frame has not read it yet: a played log feeds its
    /// input here, a recorder takes it down. Handlers run in the order they were added.
    /// </summary>
    public event Action<GameHost>? polled;

    /// <summary>A scene is about to come to life, the old one gone (the scene's name): where a log starts.</summary>
    public event Action<GameHost, string>? sceneActivating;

    /// <summary>The frame is over (its drawing and destruction done); the next has not begun.</summary>
    public event Action<GameHost>? frameEnded;

    /// <summary>The host ends, before its scenes are torn down: the last frame's state is still there.</summary>
    public event Action<GameHost>? ending;

    /// <summary>Every ending handler runs, even after one fails; the first failure is passed on.</summary>
    void RaiseEnding()
    {
        if (ending == null) return;
        Exception? failed = null;
        foreach (var handler in ending.GetInvocationList())
        {
            try
            {
                ((Action<GameHost>)handler)(this);
            }
            catch (Exception e)
            {
                failed ??= e;
            }
        }
        if (failed != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failed);
    }

    /// <summary>Playing a run's log back, at the log's own pace.</summary>
    public bool replaying { get; internal set; }
    /// <summary>False for a host that plays on another's window: its end leaves the window open.</summary>
    public bool disposesBackend { get; init; } = true;

    /// <summary>Scene loads carried out so far.</summary>
    public int loads { get; internal set; }

    /// <summary>A scene is about to come to life, the old one gone: a log starts (or is put back) here, then the draws start anew.</summary>
    internal void ActivatingScene(string scene)
    {
        loads++;
        sceneActivating?.Invoke(this, scene);
        // Read at every load from the store as it stands, so a log's start brings its own bindings.
        input.bindings = Bindings.Load(store, line => Log.Write(this, "warn", line));
        random = new Random(Mix(seed, loads, 0));
        ads.Reseed(Mix(seed, loads, 0x0ad5));
    }

    /// <summary>The state as a log's digest has it.</summary>
    public StateDigest Digest() => (runState?.Digest(this) ?? default) with { loads = loads };

    /// <summary>A seed from a seed and a load's number, the same in every process (unlike the runtime's hash codes).</summary>
    internal static int Mix(int seed, int load, int salt)
    {
        ulong z = (uint)seed | ((ulong)(uint)load << 32);
        z += 0x9E3779B97F4A7C15UL * (ulong)(salt + 1);
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return (int)(z ^ (z >> 31));
    }

    /// <summary>
    /// Back from a host that played on this one's window: keys held now (the Escape that ended it) act
    /// only once pressed anew, the time away is not played, and the scene starts again, as from Home.
    /// </summary>
    public void ResumeAfterAway()
    {
        using var current = AsCurrent();
        backend.PollInput(input);
        input.EndPoll(0f);
        input.IgnoreHeld();
        backend.MeasureFrameDelta();
        scenes.LoadScene(scenes.activeSceneName);
    }
}
