namespace Tarvolt.Platform;

/// <summary>
/// Where a run log starts: a scene load, with everything the frames after it depend on from before
/// it. The random sources are reseeded at every load from the seed and the load's number, so they
/// need no carrying; the rest is taken once the old scene is gone and before the new one comes to
/// life, and put back at the same moment of the replay's first frame.
/// </summary>
public sealed class RunStart
{
    public string scene = "";
    /// <summary>The load's number in its host (1 for the first scene of a game).</summary>
    public int load = 1;
    public float deltaTime, time, unscaledDeltaTime, unscaledTime, fixedTime, accumulator;
    public float timeScale = 1f, fixedDeltaTime = TimeState.DefaultFixedStep;
    public int frameCount = 1;
    /// <summary>Every stored value at the start; a replay starts from these.</summary>
    public List<KeyValuePair<string, object>> stored = new();
    /// <summary>The game's class-wide values that outlive a scene (see <see cref="IRunState"/>).</summary>
    public List<KeyValuePair<string, object>> carried = new();
    public List<string> notices = new();
    public int noticesRead;
    /// <summary>The game's keeper of runs as the menu saw it: none, or whether its button showed and the kept score.</summary>
    public KeeperState? keeper;
    internal byte[] input = [];
    internal byte[] adverts = [];

    internal static RunStart Capture(GameHost host, string scene)
    {
        var t = host.time;
        var start = new RunStart
        {
            scene = scene,
            load = host.loads,
            deltaTime = t.deltaTime,
            time = t.time,
            unscaledDeltaTime = t.unscaledDeltaTime,
            unscaledTime = t.unscaledTime,
            fixedTime = t.fixedTime,
            timeScale = t.timeScale,
            fixedDeltaTime = t.fixedDeltaTime,
            frameCount = t.frameCount,
            accumulator = host.physics.accumulator,
            stored = host.store.Snapshot(),
            notices = [.. host.store.notices.all],
            noticesRead = host.store.notices.dismissedCount,
        };
        host.runState?.Carry(start.carried);
        start.keeper = host.runState?.Keeper(host);
        var w = new LogWriter();
        host.input.SaveState(w);
        start.input = w.Written.ToArray();
        w.Clear();
        host.adverts.Save(w);
        start.adverts = w.Written.ToArray();
        return start;
    }

    /// <summary>Puts the start back into a host whose first scene load is being carried out (its store already holds <see cref="stored"/>).</summary>
    internal void Restore(GameHost host)
    {
        var t = host.time;
        (t.deltaTime, t.time, t.unscaledDeltaTime, t.unscaledTime, t.fixedTime) = (deltaTime, time, unscaledDeltaTime, unscaledTime, fixedTime);
        (t.timeScale, t.fixedDeltaTime, t.frameCount) = (timeScale, fixedDeltaTime, frameCount);
        host.physics.accumulator = accumulator;
        host.loads = load;
        host.store.notices.Restore(notices, noticesRead);
        host.runState?.Restore(carried);
        host.runState?.RestoreKeeper(host, keeper);
        host.input.LoadState(new LogReader(input, 0, input.Length));
        host.adverts.Apply(AdServices.Read(new LogReader(adverts, 0, adverts.Length)));
    }

    internal void Write(LogWriter w)
    {
        w.Text(scene);
        w.Varint((ulong)load);
        foreach (var f in (float[])[deltaTime, time, unscaledDeltaTime, unscaledTime, fixedTime, accumulator, timeScale, fixedDeltaTime])
            w.Float(f);
        w.Varint((ulong)frameCount);
        w.Values(stored);
        w.Values(carried);
        w.Varint((ulong)notices.Count);
        foreach (var n in notices) w.Text(n);
        w.Varint((ulong)noticesRead);
        w.Varint((ulong)(keeper is { } k ? 1 | (k.available ? 2 : 0) | (k.watchable ? 4 : 0) : 0));
        w.Zigzag(keeper?.score ?? -1);
        w.Varint((ulong)input.Length);
        w.Bytes(input);
        w.Varint((ulong)adverts.Length);
        w.Bytes(adverts);
    }

    internal static RunStart Read(LogReader r)
    {
        var s = new RunStart { scene = r.Text(256), load = r.Count(int.MaxValue) };
        (s.deltaTime, s.time, s.unscaledDeltaTime, s.unscaledTime) = (r.Float(), r.Float(), r.Float(), r.Float());
        (s.fixedTime, s.accumulator, s.timeScale, s.fixedDeltaTime) = (r.Float(), r.Float(), r.Float(), r.Float());
        s.frameCount = r.Count(int.MaxValue);
        s.stored = r.Values();
        s.carried = r.Values(256);
        for (int n = r.Count(1024); n > 0; n--) s.notices.Add(r.Text());
        s.noticesRead = r.Count(s.notices.Count);
        int keeper = r.Count(7);
        int score = r.ZigzagInt();
        if ((keeper & 1) != 0) s.keeper = new KeeperState((keeper & 2) != 0, (keeper & 4) != 0, score);
        s.input = r.Bytes(r.Count(4096));
        s.adverts = r.Bytes(r.Count(1 << 16));
        if (s.scene.Length == 0 || !(s.timeScale >= 0f) || !(s.fixedDeltaTime > 0f)) throw r.Fail("a start that no game could have had");
        // The two parts read by their owners: checked now, so a damaged one is found before anything runs.
        try
        {
            new InputState().LoadState(new LogReader(s.input, 0, s.input.Length));
            AdServices.Read(new LogReader(s.adverts, 0, s.adverts.Length));
        }
        catch (RunLogException e)
        {
            throw r.Fail($"its start {e.Message}");
        }
        return s;
    }
}
