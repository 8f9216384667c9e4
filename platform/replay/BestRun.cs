namespace Tarvolt.Platform;

/// <summary>
/// The best endless run, kept as a run log in the data folder. The host records each stretch of
/// frames from a scene load; when the game offers a finished run that beats the kept one, that
/// stretch (and three more seconds, so the results show) is written in place of the old log. The
/// menu's button asks to watch it: between frames the log plays in a host of its own on the same
/// window, over a copy of the values it started from, and the game comes back to its menu. A log
/// that cannot be read or played is dropped, and the next best run takes its place. In a host that
/// plays a log back, the keeper only pretends (it writes nothing), so the menu looks as it did.
/// </summary>
public sealed class BestRun
{
    public const string FileName = "bestrun.tvlog";
    /// <summary>Frames the log goes on after the offer, which comes as the results page shows: three seconds of it.</summary>
    internal const int AfterOffer = 180;

    readonly string? path;
    readonly Func<string> identity = () => "";
    readonly Action<GameHost>? register;
    readonly GameHost? owner;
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

    RunLogWriter? segment;
    readonly DigestClock clock = new();
    FrameInput frame;
    float delta;
    List<KeyValuePair<string, object>>? endStored;
    StateDigest endState;
    int keepScore = -1, keepFrames;
    bool toldWriteFailed;

    BestRun(string? path, Func<string>? identity, Action<GameHost>? register, GameHost? owner)
    {
        (this.path, this.register, this.owner) = (path, register, owner);
        if (identity != null) this.identity = identity;
    }

    /// <summary>
    /// The keeper of <paramref name="folder"/>'s best run for <paramref name="host"/>; <paramref name="register"/>
    /// registers the scenes of the host a watch plays in; <paramref name="identity"/> gives the build's
    /// identity (it may take a moment: it is asked on a worker). A missing or unreadable log hides the
    /// button and is said in one line.
    /// </summary>
    public static BestRun Open(GameHost host, string folder, Func<string> identity, Action<GameHost> register, bool watchable = true)
    {
        var best = new BestRun(Path.Combine(folder, FileName), identity, register, host) { watchable = watchable };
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
        host.bestRun = best;
        return best;
    }

    /// <summary>Takes in what the worker read of the kept log, once, saying in the host's log why there is none.</summary>
    void Read()
    {
        if (reading == null) return;
        var (found, kept, line) = reading.Result;
        reading = null;
        (isAvailable, keptScore) = (found, kept);
        if (line != null && owner != null)
        {
            int colon = line.IndexOf(':');
            Log.Write(owner, line[..colon], line[(colon + 2)..]);
        }
    }

    /// <summary>The keeper as a log's start found it, in a host that plays the log: it decides as the real one did and writes nothing.</summary>
    internal static BestRun Pretend(bool available, bool watchable, int score) =>
        new(null, null, null, null) { isAvailable = available, watchable = watchable, keptScore = score };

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

    internal void BeginFrame(GameHost host, float realDelta)
    {
        delta = realDelta;
        // A load this frame ends the stretch before it: the state as the last frame left it, for its end
        // (a run paid out as its scene goes, by a key pressed during the crash, is kept with it).
        if (segment != null && host.scenes.anyLoadPending && !host.adverts.showing)
        {
            endStored = host.store.Snapshot();
            endState = host.Digest();
        }
    }

    internal void AfterPoll(InputState input) => frame = FrameInput.Of(input, delta);

    internal void Activating(GameHost host, string scene)
    {
        if (keepScore > 0) Keep(host, endStored, endState);
        if (pretending) return;
        segment = new RunLogWriter();
        segment.Header(identity(), host.seed, host.input.isPhone, (int)host.input.screenWidth, (int)host.input.screenHeight, RunStart.Capture(host, scene));
        clock.Start(host.time.unscaledTime);
        endStored = null;
    }

    internal void EndFrame(GameHost host)
    {
        if (segment != null)
        {
            segment.Frame(frame);
            if (clock.Due(host.time.unscaledTime)) segment.Digest(host.Digest());
            // A stretch of days would not fit a log: it is let go until the next load.
            if (segment.Pending.Length > RunLog.MaxBytes / 2) segment = null;
        }
        if (keepScore > 0 && --keepFrames <= 0) Keep(host, null, default);
    }

    /// <summary>The host ends: a run waiting to be kept is kept as the last frame left it.</summary>
    internal void Ending(GameHost host)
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
        segment.End(state, stored, kept);
        var bytes = segment.Sealed();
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
    internal void WatchNow(GameHost main)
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
            main.ResumeAfterWatch();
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
            if (main.backend is HeadlessBackend) while (!playback.done) watch.Step(0f);
            else playback.PlayInWindow(watch, from: playback.firstRunFrame);
            failed = playback.drift;
        }
        catch (RunLogException e)
        {
            failed = e.Message;
        }
        if (failed != null) Drop(main, $"could not be played back ({failed})");
        main.ResumeAfterWatch();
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
