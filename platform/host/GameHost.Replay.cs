namespace Tarvolt.Platform;

/// <summary>
/// Record and replay at the host: the real delta where it enters <see cref="Step"/>, the devices'
/// feed where it enters the input model, and each scene load, where a log may start. Play depends
/// only on the seed, the stored values at a log's start and the inputs: the random sources are made
/// anew at every load from the seed and the load's number.
/// </summary>
public sealed partial class GameHost
{
    /// <summary>The game's side of a log (carried values, the state digest); content sets it.</summary>
    public IRunState? runState;
    /// <summary>The keeper of the best endless run, when the game runs on a data folder (or plays a log made with one).</summary>
    public BestRun? bestRun;
    internal RunRecorder? recorder;
    internal RunPlayback? playback;
    /// <summary>False for a host that plays on another's window: its end leaves the window open.</summary>
    public bool disposesBackend { get; init; } = true;

    /// <summary>Scene loads carried out so far.</summary>
    public int loads { get; internal set; }

    /// <summary>A scene is about to come to life, the old one gone: a log starts (or is put back) here, then the draws start anew.</summary>
    internal void SceneActivating(string scene)
    {
        loads++;
        playback?.Activating(this);
        recorder?.Activating(scene);
        bestRun?.Activating(this, scene);
        // Read at every load from the store as it stands, so a log's start brings its own bindings.
        input.bindings = Bindings.Load(store, line => Log.Write(this, "warn", line));
        random = new Random(Mix(seed, loads, 0));
        ads.Reseed(Mix(seed, loads, 0x0ad5));
    }

    /// <summary>The state as a log's digest has it.</summary>
    internal StateDigest Digest() => (runState?.Digest(this) ?? default) with { loads = loads };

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
    internal void ResumeAfterWatch()
    {
        using var current = AsCurrent();
        backend.PollInput(input);
        input.EndPoll(0f);
        input.IgnoreHeld();
        backend.MeasureFrameDelta();
        scenes.LoadScene(scenes.activeSceneName);
    }
}
