namespace Tarvolt.Bench;

/// <summary>The benchmark scenarios by name; each measures in fresh hosts and adds its figures.</summary>
internal static class Scenarios
{
    /// <summary>
    /// runs is the repeat count for the scenarios that use it, and window false skips the window
    /// scenario. child is true in a bench started by another one, which keeps it from starting a
    /// further child.
    /// </summary>
    public sealed record Options(bool quick, int runs, bool window, bool child = false);

    public static readonly (string name, Action<Results, Options> run)[] All =
    [
        ("store", Store),
        ("store-kill", (r, o) => StoreKillBench.Run(r, o.quick)),
        ("runlog", (r, o) => RunLogBench.Run(r, o.quick, o.runs)),
        ("physics", Physics),
        ("chase", Chase),
        ("mortal", Mortal),
        ("play", Play),
        ("restart", Restart),
        ("reload-memory", ReloadMemory),
        ("startup", Startup),
        ("window", Window),
        ("window-play", WindowPlay),
        ("soak", SoakBench.Figures),
    ];

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its run order, which the run-by-run ratios depend
    /// on. An even count averages the middle two: 1, 2, 3, 10 gives 2.5. No values give NaN.
    /// </summary>
    internal static double Median(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>
    /// Runs a scenario in a child bench, so a fault in the native graphics library ends that scenario
    /// with a line in the table's place instead of the whole run.
    /// </summary>
    static void InChild(Results r, Options o, string name)
    {
        // The process id keeps two benches running at the same time from sharing a file.
        var rows = Path.Combine(Path.GetTempPath(), $"tarvolt-bench-{name}-{Environment.ProcessId}.json");
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("cannot find the bench executable");
        var info = new System.Diagnostics.ProcessStartInfo(self);
        // When started through the dotnet host, the executable is dotnet itself, which needs the
        // assembly's path ahead of the bench's own options.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(Scenarios).Assembly.Location);
        // --rows is what makes the new process a child. The run count is passed outright, so it
        // wins over the default that --quick sets.
        foreach (var a in new[] { "--only", name, "--runs", o.runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--rows", rows }) info.ArgumentList.Add(a);
        if (o.quick) info.ArgumentList.Add("--quick");
        // The child's table is read and dropped, since its figures come through the rows file; its
        // progress on standard error still shows.
        info.RedirectStandardOutput = true;
        // A native fault under a heavily loaded display server has been seen now and then: one more try.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var p = System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("the child bench did not start");
                // Reading to the end has to come before waiting: a child facing a full output pipe
                // would block, and the wait would not end.
                p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // An exit code other than 0 also comes from a scenario that threw and was caught
                // in the child, so that is tried again too.
                if (p.ExitCode == 0 || attempt == 2)
                {
                    // Taken even after a second failed attempt, so figures finished before the end
                    // still reach the table; the exception below then makes Main mark the bench as
                    // failed.
                    if (File.Exists(rows)) r.AddRows(rows);
                    if (p.ExitCode != 0) throw new InvalidOperationException($"the {name} scenario's process ended with code {p.ExitCode}, twice");
                    return;
                }
                Console.Error.WriteLine($"bench: the {name} scenario's process ended with code {p.ExitCode}; running it again");
            }
            finally
            {
                // Runs after each attempt, so the second one starts without the first one's rows.
                if (File.Exists(rows)) File.Delete(rows);
            }
        }
    }

    static void Store(Results r, Options o)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarvolt-bench-" + Environment.ProcessId);
        try
        {
            double us = StoreBench.MicrosecondsPerWrite(dir, o.quick ? 2000 : 20000);
            r.Add("store write", us, "us", "< 100");
        }
        finally
        {
            // Reached when the measurement throws as well, so the store's files do not stay behind
            // in the temporary directory.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static void Physics(Results r, Options o)
    {
        // 1000 here means 1000 moving cars plus half as many obstacle triggers, 1500 colliders in
        // all. It is measured once whatever --runs says, so the rows have no min or max.
        var (median, p99, bytes) = PhysicsBench.MovingThroughTriggers(1000, o.quick ? 120 : 600);
        r.Add("physics 1000 colliders median", median, "ms");
        r.Add("physics 1000 colliders p99", p99, "ms");
        r.Add("physics 1000 colliders alloc/frame", bytes, "bytes", "0");
    }

    static void Chase(Results r, Options o)
    {
        int frames = o.quick ? 120 : 600, warmup = o.quick ? 60 : 240;
        // A run of each first, thrown away, so the measured runs see compiled code and not the warm-up.
        ChaseBench.Stress(300, 120, 600);
        RulesBaseline.Run(300, 120, 600);
        BaselineBench.MedianMs(300, 600);
        // The keys are the crowd sizes. Only 500 and 1000 have a rules baseline, so the lookups in
        // rules pass over 100.
        var runs = new Dictionary<int, List<FrameStats>> { [100] = new(), [500] = new(), [1000] = new() };
        var rules = new Dictionary<int, List<RulesBaseline.Result>> { [500] = new(), [1000] = new() };
        var bare = new List<double>();
        var ratios = new List<double>();
        // Side by side in each run, so the machine's load of the moment weighs on both alike.
        for (int k = 0; k < o.runs; k++)
        {
            // Adding to the lists leaves the dictionary itself unchanged, so its keys can be
            // walked meanwhile.
            foreach (int n in runs.Keys)
            {
                runs[n].Add(ChaseBench.Stress(n, warmup, frames));
                if (rules.TryGetValue(n, out var list)) list.Add(RulesBaseline.Run(n, warmup, frames));
                if (n == 500) bare.Add(BaselineBench.MedianMs(500, frames));
            }
            // The last entries are the ones just added, so both medians come from the same round:
            // 8 ms over 4 ms gives 2.
            ratios.Add(runs[1000][^1].medianMs / runs[500][^1].medianMs);
        }
        foreach (var (n, list) in runs)
        {
            r.Add($"chase {n} police median", list.Select(s => s.medianMs), "ms");
            r.Add($"chase {n} police p99", list.Select(s => s.p99Ms), "ms");
            r.Add($"chase {n} police alloc/frame", list.Select(s => s.bytesPerFrame), "bytes", "0");
            r.Add($"chase {n} police: physics step (mean)", list.Select(s => s.physicsMs), "ms");
            r.Add($"chase {n} police: updates and scheduled (mean)", list.Select(s => s.updateMs), "ms");
            r.Add($"chase {n} police: after-update and animation (mean)", list.Select(s => s.lateMs), "ms");
            // The police all chase one car and pile up round it: touching pairs grow faster than the crowd.
            r.Add($"chase {n} police: touching pairs per step (mean)", list.Select(s => s.contactPairs), "pairs");
            if (!rules.TryGetValue(n, out var own)) continue;
            r.Add($"rules baseline {n} police median", own.Select(b => b.medianMs), "ms");
            r.Add($"rules baseline {n} police: touching pairs per step (mean)", own.Select(b => b.contactPairs), "pairs");
            // The baseline stands for the game only while it piles up as the game does.
            r.Add($"rules baseline {n} / chase touching pairs", list.Zip(own, (g, b) => b.contactPairs / g.contactPairs), "x", "0.9 to 1.1");
            // Both lists gain one entry per round, so Zip divides run by run and the median is
            // taken of the ratios. Game 3, 4, 6 over baseline 2, 4, 3 gives 1.5, 1 and 2, so 1.5,
            // where dividing the medians would give 4 / 3.
            r.Add($"chase {n} / rules baseline", list.Zip(own, (g, b) => g.medianMs / b.medianMs), "x", "<= 1.5");
        }
        // The old yardsticks, for information: the crowd's growth and the bare loop of move, feelers and contacts.
        r.Add("chase 1000/500 ratio", ratios, "x");
        r.Add("bare loop 500 cars median", bare, "ms");
        r.Add("chase 500 / bare loop", runs[500].Zip(bare, (g, b) => g.medianMs / b), "x");
    }

    static void Mortal(Results r, Options o)
    {
        int frames = o.quick ? 120 : 600, warmup = o.quick ? 120 : 300;
        // Each entry keeps the frame figures together with the wreck count of the same run.
        var runs = new Dictionary<int, List<(FrameStats stats, int wrecked)>> { [500] = new(), [1000] = new() };
        for (int k = 0; k < o.runs; k++)
            foreach (int n in runs.Keys) runs[n].Add(ChaseBench.MortalCrowd(n, warmup, frames));
        foreach (var (n, list) in runs)
        {
            r.Add($"mortal crowd {n} alloc/frame", list.Select(x => x.stats.bytesPerFrame), "bytes", "0");
            r.Add($"mortal crowd {n} median", list.Select(x => x.stats.medianMs), "ms");
            r.Add($"mortal crowd {n}: police wrecked while measured", list.Select(x => (double)x.wrecked), "cars");
            r.Add($"mortal crowd {n}: police on the road at the end", list.Select(x => (double)x.stats.carsAtEnd), "cars");
        }
    }

    static void Play(Results r, Options o)
    {
        float seconds = o.quick ? 30f : 180f;
        var list = new List<(FrameStats stats, int wrecked)>();
        for (int k = 0; k < o.runs; k++) list.Add(ChaseBench.RealPlay(seconds, o.quick ? 10f : 20f));
        // The length is part of this name, "real play 180 s median" or 30 s with --quick, so the
        // two kinds of run have different keys in the JSON file.
        r.Add($"real play {seconds:0} s median", list.Select(x => x.stats.medianMs), "ms");
        r.Add($"real play p99", list.Select(x => x.stats.p99Ms), "ms");
        r.Add($"real play alloc/frame", list.Select(x => x.stats.bytesPerFrame), "bytes", "0");
        r.Add($"real play police wrecked", list.Select(x => (double)x.wrecked), "cars");
        r.Add($"real play police on the road at the end", list.Select(x => (double)x.stats.carsAtEnd), "cars");
    }

    static void Restart(Results r, Options o)
    {
        // One value comes back, so the row has no spread and --runs has no effect on it.
        r.Add("restart (reload frame) median", ChaseBench.RestartMs(o.quick ? 5 : 21), "ms", "<= 50");
    }

    static void ReloadMemory(Results r, Options o)
    {
        int reloads = o.quick ? 60 : 500;
        // Growth is counted from the tenth reload, which leaves out what the first ones add: 50 MB
        // after 10 and 52 MB after the last give 2.
        var (after10, afterAll) = ChaseBench.ReloadMemory(reloads);
        r.Add("reload memory after 10", after10, "MB");
        r.Add($"reload memory after {reloads}", afterAll, "MB");
        r.Add($"reload memory growth 10->{reloads}", afterAll - after10, "MB", "<= 3");
    }

    static void Startup(Results r, Options o)
    {
        int frames = StartupBench.FramesToMenu();
        int runs = o.quick ? 3 : 7;
        r.Add("frames before the menu (splash and loading)", frames, "frames");
        r.Add("start to first menu frame (headless)", StartupBench.Seconds(AppContext.BaseDirectory, runs, frames), "s", "<= 0.5");
        r.Add("start to first frame, the splash (headless)", StartupBench.Seconds(AppContext.BaseDirectory, runs, 1), "s");
        // The notice is said once the store is open, before the host and its first frame.
        r.Add("start to the save's notice, save held by another program (headless)",
            StartupBench.MedianSeconds(runs, frames, saveHeld: true, untilLine: "locked"), "s", "<= 2");
        // Its exit tries to save once more and waits a second for the holder.
        r.Add("start to exit after the first menu frame, save held by another program (headless)",
            StartupBench.MedianSeconds(runs, frames, saveHeld: true), "s");
        var published = StartupBench.Publish(out var why);
        if (published == null)
        {
            Console.Error.WriteLine($"bench: published start skipped: {why}");
            return;
        }
        try
        {
            // The build a player gets: compiled ahead of time, started as the README says.
            r.Add("start to first menu frame, headless (published)", StartupBench.Seconds(published, Math.Max(runs, o.runs), frames), "s", "<= 0.2");
            if (o.window && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) WindowStart(r, published, Math.Max(runs, o.runs), frames);
            else Console.Error.WriteLine("bench: the window's start skipped: no DISPLAY (run under xvfb-run)");
        }
        finally
        {
            Directory.Delete(published, true);
        }
    }

    /// <summary>The published game's first window frame beside a bare Raylib-cs program's, and its menu less the designed waits.</summary>
    static void WindowStart(Results r, string published, int runs, int framesToMenu)
    {
        var bare = StartupBench.PublishBareWindow(out var why);
        if (bare == null)
        {
            Console.Error.WriteLine($"bench: the window's start skipped: {why}");
            return;
        }
        try
        {
            using var hold = DisplayHold.Open();
            var (game, yardstick) = StartupBench.WindowStarts(published, bare, runs, 1);
            r.Add("start to first window frame (published)", game, "s");
            r.Add("bare window's first frame (published)", yardstick, "s");
            r.Add("start to first window frame (published) / bare window", game.Zip(yardstick, (g, b) => g / b), "x", "<= 1.5");
            // At 60 frames a second the splash and loading pages take their frames whatever the start costs.
            var (menu, _) = StartupBench.WindowStarts(published, bare, Math.Min(runs, 3), framesToMenu);
            r.Add("start to first menu frame in a window (published), less the designed waits", menu.Select(s => s - (framesToMenu - 1) / 60.0), "s");
        }
        finally
        {
            Directory.Delete(bare, true);
        }
    }

    static void Window(Results r, Options o)
    {
        if (!o.window) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: window scenario skipped: no DISPLAY (run under xvfb-run)");
            return;
        }
        if (!o.child)
        {
            InChild(r, o, "window");
            return;
        }
        using var hold = DisplayHold.Open();
        var result = WindowBench.Compare(frames: o.quick ? 120 : 300, rounds: o.quick ? 1 : 3);
        r.Add("window bare fps (300 cars)", result.bareFps, "fps");
        r.Add("window engine fps (300 cars)", result.engineFps, "fps");
        r.Add("window frame time ratio", result.frameTimeRatio, "x", "<= 1.15");

        foreach (var police in new[] { 100, 500 })
        {
            var games = new List<WindowGameResult>();
            for (int k = 0; k < o.runs; k++) games.Add(WindowGameBench.Run(police, o.quick ? 120 : 300));
            string name = $"window real game {police} police";
            r.Add($"{name} fps", Median(games.Select(g => g.gameFps)), "fps");
            r.Add($"window bare loop fps, same meshes as {police} police", Median(games.Select(g => g.bareFps)), "fps");
            r.Add($"{name}: meshes in the bare loop", Median(games.Select(g => (double)g.meshes)), "meshes");
            // The yardstick: a bare loop that skips what the camera cannot see, as the game does.
            var culled = games.Select(g => g.culledRatio).ToArray();
            r.Add($"window culled loop fps, same meshes as {police} police", Median(games.Select(g => g.culledFps)), "fps");
            r.Add($"{name}: meshes in view of the culled loop", Median(games.Select(g => g.culledMeshes)), "meshes");
            r.Add($"{name} / culled loop", Median(culled), "x", "<= 1.0");
            r.Add($"{name} / culled loop, min of {culled.Length}", culled.Min(), "x");
            r.Add($"{name} / culled loop, max of {culled.Length}", culled.Max(), "x");
            // For information: the loop that draws every mesh, culled or not.
            var ratios = games.Select(g => g.frameTimeRatio).ToArray();
            r.Add($"{name} / bare loop", Median(ratios), "x");
            r.Add($"{name} / bare loop, min of {ratios.Length}", ratios.Min(), "x");
            r.Add($"{name} / bare loop, max of {ratios.Length}", ratios.Max(), "x");
            // For comparison with earlier tables: that bare loop drew textures untiled, so its ground was cheaper than the game's.
            r.Add($"window bare loop fps, same meshes as {police} police, textures untiled", Median(games.Select(g => g.untiledFps)), "fps");
            r.Add($"{name} / bare loop with textures untiled", Median(games.Select(g => g.untiledRatio)), "x");
            // Where the game's frame goes, as the main thread sees it (means over the measured frames).
            var p = games.Select(g => g.profile).ToArray();
            r.Add($"{name}: frame (mean)", Median(p.Select(x => x.frame)), "ms");
            r.Add($"{name}: simulation (mean)", Median(p.Select(x => x.simulation)), "ms");
            r.Add($"{name}: gathering and culling (mean)", Median(p.Select(x => x.gather)), "ms");
            r.Add($"{name}: opaque pass (mean)", Median(p.Select(x => x.opaque)), "ms");
            r.Add($"{name}: transparent pass (mean)", Median(p.Select(x => x.transparent)), "ms");
            r.Add($"{name}: health bars (mean)", Median(p.Select(x => x.healthBars)), "ms");
            r.Add($"{name}: HUD (mean)", Median(p.Select(x => x.screen)), "ms");
            r.Add($"{name}: swap, waiting for the rasteriser (mean)", Median(p.Select(x => x.present)), "ms");
            r.Add($"{name}: draw calls of the 3D pass", Median(p.Select(x => x.drawCalls)), "calls");
        }
    }

    /// <summary>
    /// The bot's play in a window, each run in a fresh process: what is painted and compiled once a
    /// process must show as it does to a player who has just started the game.
    /// </summary>
    static void WindowPlay(Results r, Options o)
    {
        if (!o.window) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("bench: window-play scenario skipped: no DISPLAY (run under xvfb-run)");
            return;
        }
        const string longest = "window longest frame after the first menu";
        const string over = "window frames over 33 ms after the first menu";
        if (o.child)
        {
            var play = BotPlayBench.Run(o.quick ? 20000 : 26000);
            Console.Error.WriteLine($"bench: longest frame {play.longestMs:0.0} ms at frame {play.longestFrame} ({play.doing}); {play.framesOver33} of {play.frames} frames over 33 ms; challenges won {play.challengesWon}");
            foreach (var (ms, frame, doing) in play.slowest) Console.Error.WriteLine($"bench:   {ms,6:0.0} ms at frame {frame} ({doing})");
            r.Add(longest, play.longestMs, "ms");
            r.Add(over, play.framesOver33, "frames");
            return;
        }
        using var hold = DisplayHold.Open();
        var longestRuns = new List<double>();
        var overRuns = new List<double>();
        for (int k = 0; k < Math.Max(1, o.quick ? 1 : o.runs); k++)
        {
            var one = new Results();
            InChild(one, o with { runs = 1 }, "window-play");
            if (one.values.TryGetValue(longest, out var ms)) longestRuns.Add(ms);
            if (one.values.TryGetValue(over, out var n)) overRuns.Add(n);
        }
        if (longestRuns.Count == 0) return;
        r.Add(longest, longestRuns, "ms", "<= 33");
        r.Add(over, overRuns, "frames");
    }
}
