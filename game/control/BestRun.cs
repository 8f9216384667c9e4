using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The best endless run, kept as a run log in the data folder. The keeper watches its host's frames
/// through the host's events and holds each stretch of frames from a scene load; when the game
/// offers a finished run that beats the kept one, that stretch (and three more seconds, so the
/// results show) is written in place of the old log. The menu's button asks to watch it: once the
/// frame is over the log plays in a host of its own on the same window, over a copy of the values it
/// started from, and the game comes back to its menu. A log that cannot be read or played is
/// dropped, and the next best run takes its place. In a host that plays a log back, the keeper only
/// pretends (it writes nothing), so the menu looks as it did.
/// </summary>
public sealed class BestRun
{
    public const string FileName = "bestrun.tvlog";
    /// <summary>Frames the log goes on after the offer, which comes as the results page shows: three seconds of it.</summary>
    internal const int AfterOffer = 180;

    // Each host has its own keeper, or none (a game without a data folder).
    static readonly HostLocal<BestRun?> keepers = new();

    /// <summary>The keeper of <paramref name="host"/>'s best run; null when it keeps none.</summary>
    public static BestRun? Of(GameHost host) => keepers.In(host);

    readonly string? path;
    readonly Func<string> identity = () => "";
    readonly Action<GameHost>? register;
    readonly GameHost owner;
    // The kept log is read on a worker from the start on: the first frame that asks waits for it, if at all.
    Task<(bool available, int score, string? line)>? reading;

    /// <summary>A log is kept that can be watched.</summary>
    public bool available
    {
        get
        {
            Read();
            return isAvailable;
        }
    }

    /// <summary>False while the whole session is recorded (a watch would not be in that log).</summary>
    public bool watchable { get; private set; } = true;

    /// <summary>The kept run's score; -1 when none is kept.</summary>
    public int score
    {
        get
        {
            Read();
            return keptScore;
        }
    }

    public bool showButton => available && watchable;
    public bool watchRequested { get; private set; }
    /// <summary>How the last watch went: frames played, whether it drifted or Escape left it.</summary>
    public RunPlayback? lastWatch { get; private set; }

    bool isAvailable;
    int keptScore = -1;

    RunStretch? segment;
    FrameInput frame;
    List<KeyValuePair<string, object>>? endStored;
    StateDigest endState;
    int keepScore = -1, keepFrames;
    bool toldWriteFailed;

    BestRun(GameHost owner, string? path, Func<string>? identity, Action<GameHost>? register)
    {
        (this.owner, this.path, this.register) = (owner, path, register);
        if (identity != null) this.identity = identity;
        keepers.In(owner)?.Detach();
        keepers.Set(owner, this);
        owner.polled += Polled;
        owner.sceneActivating += Activating;
        owner.frameEnded += EndFrame;
        owner.ending += Ending;
    }

    void Detach()
    {
        owner.polled -= Polled;
        owner.sceneActivating -= Activating;
        owner.frameEnded -= EndFrame;
        owner.ending -= Ending;
    }

    /// <summary>
    /// The keeper of <paramref name="folder"/>'s best run for <paramref name="host"/>; <paramref name="register"/>
    /// registers the scenes of the host a watch plays in; <paramref name="identity"/> gives the build's
    /// identity (it may take a moment: it is asked on a worker). A missing or unreadable log hides the
    /// button and is said in one line. Open it after a recorder of the whole session, so the log's start
    /// holds the keeper as it was before the load.
    /// </summary>
    public static BestRun Open(GameHost host, string folder, Func<string> identity, Action<GameHost> register, bool watchable = true)
    {
        var best = new BestRun(host, Path.Combine(folder, FileName), identity, register) { watchable = watchable };
        string path = best.path!;
        best.reading = Task.Run(() =>
        {
            try
            {
                return (true, RunLog.Read(path, identity()).score, (string?)null);
            }
            catch (RunLogException e) when (e.Message == "does not exist")
            {
                return (false, -1, $"debug: No best run is kept in {folder} yet.");
            }
            catch (RunLogException e)
            {
                return (false, -1, $"warn: The best run {path} {e.Message}; it cannot be watched, and the next best run replaces it.");
            }
        });
        return best;
    }

    /// <summary>Takes in what the worker read of the kept log, once, saying in the host's log why there is none.</summary>
    void Read()
    {
        if (reading == null) return;
        var (found, kept, line) = reading.Result;
        reading = null;
        (isAvailable, keptScore) = (found, kept);
        if (line != null)
        {
            int colon = line.IndexOf(':');
            Log.Write(owner, line[..colon], line[(colon + 2)..]);
        }
    }

    /// <summary>The keeper as a log's start found it, in a host that plays the log: it decides as the real one did and writes nothing.</summary>
    internal static void Pretend(GameHost host, KeeperState? state)
    {
        if (state is not { } s)
        {
            keepers.In(host)?.Detach();
            keepers.Set(host, null);
            return;
        }
        _ = new BestRun(host, null, null, null) { isAvailable = s.available, watchable = s.watchable, keptScore = s.score };
    }

    /// <summary>What a log's start holds of the keeper.</summary>
    internal KeeperState State => new(available, watchable, score);

    bool pretending => path == null;

    /// <summary>The game offers an endless run's score as the run is paid out; one that beats the kept run is kept.</summary>
    public void Offer(int runScore)
    {
        if (runScore <= Math.Max(score, 0) || runScore <= keepScore) return;
        keepScore = runScore;
        keepFrames = AfterOffer;
    }

    /// <summary>The menu's button: the kept run plays once this frame is over.</summary>
    public void Watch()
    {
        if (showButton && !pretending) watchRequested = true;
    }

    void Polled(GameHost host)
    {
        // Taken every frame: a load later in this frame starts a stretch whose first frame it is.
        frame = FrameInput.Of(host.input, host.frameRealDelta);
        if (segment == null) return;
        // A load this frame ends the stretch before it: the state as the last frame left it, for its end
        // (a run paid out as its scene goes, by a key pressed during the crash, is kept with it).
        if (host.scenes.anyLoadPending && !host.adverts.showing)
        {
            endStored = host.store.Snapshot();
            endState = host.Digest();
        }
    }

    void Activating(GameHost host, string scene)
    {
        if (keepScore > 0) Keep(host, endStored, endState);
        if (pretending) return;
        segment = RunStretch.Begin(host, scene, identity());
        endStored = null;
    }

    void EndFrame(GameHost host)
    {
        if (segment != null)
        {
            segment.FrameEnded(host, frame);
            // A stretch of days would not fit a log: it is let go until the next load.
            if (segment.overlong) segment = null;
        }
        if (keepScore > 0 && --keepFrames <= 0) Keep(host, null, default);
        // Between this frame and the next, as the menu's button asked: the best run in a host of its own, then back here.
        if (watchRequested) WatchNow(host);
    }

    /// <summary>The host ends: a run waiting to be kept is kept as the last frame left it.</summary>
    void Ending(GameHost host)
    {
        if (keepScore > 0) Keep(host, null, default);
    }

    /// <summary>Writes the stretch as the best run (with the state at its end: given, or now).</summary>
    void Keep(GameHost host, List<KeyValuePair<string, object>>? stored, StateDigest state)
    {
        int kept = keepScore;
        keepScore = -1;
        if (pretending)
        {
            (isAvailable, keptScore) = (true, kept);
            return;
        }
        if (segment == null) return;
        if (stored == null)
        {
            stored = host.store.Snapshot();
            state = host.Digest();
        }
        var bytes = segment.Seal(state, stored, kept);
        segment = null;
        try
        {
            SafeFile.WriteAll(path!, bytes);
            (isAvailable, keptScore) = (true, kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (toldWriteFailed) return;
            toldWriteFailed = true;
            Log.Write(host, "warn", $"The best run could not be kept in {path}: {e.Message.ReplaceLineEndings(" ").Trim()}");
        }
    }

    /// <summary>Plays the kept run on <paramref name="main"/>'s window in a host of its own, then sends <paramref name="main"/> back to its menu.</summary>
    void WatchNow(GameHost main)
    {
        watchRequested = false;
        RunLog log;
        try
        {
            log = RunLog.Read(path!, identity());
        }
        catch (RunLogException e)
        {
            Drop(main, e.Message);
            main.ResumeAfterAway();
            return;
        }
        string? failed = null;
        // The watch's host holds class-wide values of its own: the game's are untouched by it.
        try
        {
            using var watch = RunPlayback.Open(log, new MemoryStore(log.start.stored), main.backend, register!, out var playback, ownsBackend: false);
            lastWatch = playback;
            watch.echoLog = main.echoLog;
            // Straight to the run: what led to it (the menus, the garage) plays unseen.
            if (!main.backend.showsFrames) while (!playback.done) watch.Step(0f);
            else playback.PlayInWindow(watch, from: playback.firstRunFrame);
            failed = playback.drift;
        }
        catch (RunLogException e)
        {
            failed = e.Message;
        }
        if (failed != null) Drop(main, $"could not be played back ({failed})");
        main.ResumeAfterAway();
    }

    void Drop(GameHost host, string why)
    {
        (isAvailable, keptScore) = (false, -1);
        Log.Write(host, "warn", $"The best run {path} {why}; it is dropped, and the next best run takes its place.");
        try
        {
            File.Delete(path!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
