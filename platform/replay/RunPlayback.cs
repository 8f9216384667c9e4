using System.Globalization;

namespace Tarvolt.Platform;

/// <summary>
/// Plays a run log back in a host of its own: each frame gets the recorded real delta and input feed
/// in place of the devices' (a window still shows it, and Escape there leaves), the log's start is
/// put back at its first scene load, and the state is checked against every digest, the last one
/// and the stored values at the end. The first difference stops the playback with one line.
/// <code>
/// var host = RunPlayback.Open(log, store, backend, register, out var playback);
/// while (!playback.done) host.Step(0f);
/// </code>
/// </summary>
public sealed class RunPlayback
{
    readonly RunLog log;
    int next, digest;
    bool restored, escapeHeld;

    RunPlayback(RunLog log) => this.log = log;

    /// <summary>
    /// A host that plays <paramref name="log"/>: made with the log's seed on <paramref name="store"/>
    /// (which must hold the log's start values, or nothing: it is then given them), its scenes
    /// registered by <paramref name="register"/>, the log's first scene asked for.
    /// </summary>
    public static GameHost Open(RunLog log, IKeyValueStore store, IBackend backend, Action<GameHost> register, out RunPlayback playback,
        bool ownsBackend = true)
    {
        PrepareStore(log, store);
        var host = new GameHost(store, backend, log.seed) { disposesBackend = ownsBackend };
        playback = new RunPlayback(log) { liveEscape = backend is not HeadlessBackend };
        host.playback = playback;
        try
        {
            register(host);
            // A replay opens nothing, shares nothing and quits nothing outside the game.
            host.services = new RecordingServices();
            host.input.isPhone = host.input.mouseIsTouch = log.touch;
            if (!host.scenes.IsRegistered(log.start.scene)) throw new RunLogException($"starts in a scene this game does not have ('{log.start.scene}')");
            host.scenes.LoadScene(log.start.scene);
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    /// <summary>Gives an empty store the log's start values; a store that holds anything else is refused, so no save is overwritten.</summary>
    public static void PrepareStore(RunLog log, IKeyValueStore store)
    {
        var now = store.Snapshot();
        if (now.Count == 0)
        {
            foreach (var (key, value) in log.start.stored)
            {
                switch (value)
                {
                    case int i: store.SetInt(key, i); break;
                    case float f: store.SetFloat(key, f); break;
                    case string s: store.SetString(key, s); break;
                }
            }
            return;
        }
        CheckStored(log, now);
    }

    /// <summary>Refuses a save holding values other than the log's start; an empty one is fine (it is given them).</summary>
    public static void CheckStored(RunLog log, List<KeyValuePair<string, object>> now)
    {
        if (now.Count > 0 && StoredDifference(now, log.start.stored) is { } differs)
            throw new RunLogException($"started from other stored values than this save holds ({differs}); replay it into a fresh --data-dir");
    }

    /// <summary>Escape (or the pad's B) on the devices stops the playback: a window's.</summary>
    public bool liveEscape;

    /// <summary>Off: the inputs are played and nothing is compared (a log of an earlier build played by this one, to be recorded anew).</summary>
    public bool checks = true;

    /// <summary>Frames played so far.</summary>
    public int played => next;
    public int frameCount => log.frames.Count;
    /// <summary>Where and how the run went another way than the log, in one line; null while it follows it.</summary>
    public string? drift { get; private set; }
    /// <summary>Escape left the playback early.</summary>
    public bool left { get; private set; }
    public bool finished => next >= log.frames.Count;
    public bool done => finished || drift != null || left;

    internal float NextDelta() => log.frames[next].delta;

    /// <summary>
    /// Plays on in a window at the pace the run was played: a frame waits for the clock, and a host
    /// that falls behind catches up without drawing. <paramref name="from"/> frames are played unseen
    /// first, as fast as they go.
    /// </summary>
    public void PlayInWindow(GameHost host, int from = 0, int? frames = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double played = 0;
        while (!done && !host.backend.quitRequested && (frames == null || next < frames))
        {
            if (next < from)
            {
                StepUnseen(host);
                if (next == from) clock.Restart();
                continue;
            }
            bool behind = clock.Elapsed.TotalSeconds > played + 0.25;
            double ahead = played - clock.Elapsed.TotalSeconds;
            if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            played += Clamped(NextDelta());
            if (behind) StepUnseen(host);
            else host.Step(0f);
        }
    }

    static double Clamped(float delta) => float.IsNaN(delta) ? 0 : Math.Clamp(delta, 0f, 0.1f);

    /// <summary>One frame played as the window would, but not drawn nor heard.</summary>
    void StepUnseen(GameHost host)
    {
        var (shown, sink) = (host.backend, host.audioSink);
        (host.backend, host.audioSink) = (unseen, null);
        try
        {
            host.Step(0f);
        }
        finally
        {
            (host.backend, host.audioSink) = (shown, sink);
        }
    }

    readonly HeadlessBackend unseen = new();

    /// <summary>Where the run itself begins: a second or two before the first digest with the run's timer going (0 when none has).</summary>
    public int firstRunFrame
    {
        get
        {
            foreach (var (frame, d) in log.digests)
                if (d.timer > 0f) return Math.Max(0, frame - 120);
            return 0;
        }
    }

    internal void Feed(InputState input)
    {
        if (liveEscape)
        {
            bool held = input.keysHeld.Contains(Key.Escape) || input.gamepadCancel;
            if (held && !escapeHeld) left = true;
            escapeHeld = held;
        }
        log.frames[next].FeedInto(input);
    }

    internal void Activating(GameHost host)
    {
        if (restored) return;
        restored = true;
        log.start.Restore(host);
    }

    internal void EndFrame(GameHost host)
    {
        int frame = next++;
        if (!checks) return;
        if (!restored)
        {
            drift = $"replay drifts at frame {frame + 1}: the log starts at a load of '{log.start.scene}' that did not happen";
            return;
        }
        for (; digest < log.digests.Count && log.digests[digest].frame <= frame; digest++)
        {
            if (log.digests[digest].frame < frame) continue;
            if (Compare(host.Digest(), log.digests[digest].digest, frame)) return;
        }
        if (!finished) return;
        if (Compare(host.Digest(), log.end, frame)) return;
        if (log.endStored != null && StoredDifference(host.store.Snapshot(), log.endStored) is { } differs)
            drift = $"replay drifts by its end (frame {frame + 1}): the stored values differ ({differs})";
    }

    bool Compare(in StateDigest now, in StateDigest logged, int frame)
    {
        if (now.Differences(logged) is not { } differs) return false;
        drift = $"replay drifts at frame {frame + 1} ({log.SecondsTo(frame).ToString("0.00", CultureInfo.InvariantCulture)} s in): {differs}";
        return true;
    }

    /// <summary>The first few differences between two sets of stored values, or null when they are the same.</summary>
    internal static string? StoredDifference(List<KeyValuePair<string, object>> now, List<KeyValuePair<string, object>> logged)
    {
        var a = now.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var b = logged.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
        var said = new List<string>();
        foreach (var key in a.Keys.Union(b.Keys).Order(StringComparer.Ordinal))
        {
            bool inA = a.TryGetValue(key, out var va), inB = b.TryGetValue(key, out var vb);
            if (inA && inB && Same(va!, vb!)) continue;
            said.Add($"{key} {(inA ? Show(va!) : "unset")} where the log has {(inB ? Show(vb!) : "unset")}");
            if (said.Count == 3) break;
        }
        return said.Count == 0 ? null : string.Join(", ", said);
    }

    static bool Same(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        _ => a.Equals(b),
    };

    static string Show(object v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        string s => $"\"{s}\"",
        _ => v.ToString() ?? "",
    };
}
