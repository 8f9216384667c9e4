using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>
/// The best endless run kept in the data folder and watched from the main menu: hidden without a log
/// that can be watched, replaced by a better run, played back over a copy of its values (nothing
/// stored changes), left with Escape, and dropped when it no longer plays back.
/// </summary>
[Collection("Engine")]
public sealed class BestRunTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-best-");

    public void Dispose() => dir.Delete(recursive: true);

    string Kept => Path.Combine(dir.FullName, BestRun.FileName);

    /// <summary>The game started as the app starts it, with its keeper on this test's folder.</summary>
    ScriptedRun Start(IKeyValueStore? store = null, IBackend? backend = null)
    {
        var s = new ScriptedRun(seed: 5, store: store, backend: backend);
        BestRun.Open(s.host, dir.FullName, () => GameContent.BuildIdentity, h => GameContent.Register(h));
        return s;
    }

    static UIElement WatchButton(ScriptedRun s) => s.controller.menuCanvas.transform.Find("WatchBestRun")!.gameObject.GetComponent<Button>()!;

    static bool Shown(ScriptedRun s) => WatchButton(s).gameObject.activeInHierarchy;

    static string Stored(ScriptedRun s) => string.Join("; ", s.host.store.Snapshot().Select(p => $"{p.Key}={p.Value}"));

    /// <summary>An endless run to its end, its log kept, and back on the menu.</summary>
    static void KeepARun(ScriptedRun s)
    {
        FixtureScripts.EndlessRunToItsEnd(s);
        s.Frames(BestRun.AfterOffer);
        s.Press(Key.Escape, 120);
    }

    [Theory]
    [InlineData("missing", "debug: No best run is kept in")]
    [InlineData("damaged", "warn: The best run")]
    [InlineData("from another build", "was recorded by another build")]
    public void Without_a_log_that_can_be_watched_the_button_is_hidden_and_one_line_says_why(string fault, string says)
    {
        if (fault == "damaged") File.WriteAllText(Kept, "TVRUNLOG and then nothing a log holds");
        if (fault == "from another build")
        {
            var log = RunLog.Parse(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "runs", "ending.tvlog")));
            log.identity = "0.9.0+0123456789abcdef";
            File.WriteAllBytes(Kept, log.ToBytes());
        }

        using var s = Start();
        s.ToMenu();

        Assert.False(Shown(s));
        var line = Assert.Single(s.host.logLines, l => l.Contains("best run", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(says, line);
    }

    [Fact]
    public void The_best_endless_run_is_kept_and_watching_it_plays_it_to_its_end_and_changes_no_stored_value()
    {
        using var s = Start();
        FixtureScripts.EndlessRunToItsEnd(s);
        int score = s.controller.score;
        // The results page names the run's seed in its corner.
        Assert.Equal("seed 5", s.controller.gameOverCanvas!.transform.Find("Seed")!.gameObject.GetComponent<Text>()!.text);
        s.Frames(BestRun.AfterOffer);
        Assert.Equal(score, RunLog.Read(Kept, GameContent.BuildIdentity).score);
        s.Press(Key.Escape, 120);
        Assert.True(Shown(s));
        string before = Stored(s);

        s.Click(WatchButton(s), after: 0);
        s.host.Run(1);

        var watch = s.host.bestRun!.lastWatch!;
        Assert.True(watch.finished && watch.drift == null, watch.drift ?? $"played {watch.played} of {watch.frameCount} frames");
        Assert.Equal(before, Stored(s));
        s.Frames(60);
        Assert.True(Shown(s), "back on the menu with the button");
        Assert.DoesNotContain(s.host.logLines, l => l.Contains("dropped", StringComparison.Ordinal));

        // The game itself plays the kept log too, from the scene load it starts at.
        var run = AppProcess.Run(window: false, "--headless", "--replay", Kept);
        Assert.True(run.exitCode == 0, run.ToString());
    }

    [Theory]
    [InlineData("a symbolic link out of the folder")]
    [InlineData("a hard link to a file outside")]
    [InlineData("a FIFO")]
    [InlineData("left beside a log that is a folder")]
    public void A_stray_new_log_is_never_written_through_and_the_run_is_kept_beside_it(string stray)
    {
        string temp = Kept + ".new", outside = Path.Combine(dir.FullName, "..", $"{dir.Name}-notes.txt");
        File.WriteAllText(outside, "the player's own notes");
        try
        {
            switch (stray)
            {
                case "a symbolic link out of the folder": File.CreateSymbolicLink(temp, outside); break;
                case "a hard link to a file outside":
                    using (var ln = System.Diagnostics.Process.Start("ln", [outside, temp])) ln.WaitForExit();
                    break;
                case "a FIFO": MainFailureTests.MakeFifo(temp); break;
                default:
                    Directory.CreateDirectory(Kept);
                    File.WriteAllText(temp, "half a log from a game that was killed");
                    break;
            }

            using (var s = Start()) KeepARun(s);

            Assert.Equal("the player's own notes", File.ReadAllText(outside));
            Assert.False(File.Exists(temp) || Directory.Exists(temp), "the temporary log is gone");
            if (stray.StartsWith("left beside", StringComparison.Ordinal)) Assert.True(Directory.Exists(Kept));
            else Assert.True(RunLog.Read(Kept, GameContent.BuildIdentity).score > 0);
        }
        finally
        {
            File.Delete(outside);
        }
    }

    [Fact]
    public void A_better_run_replaces_the_kept_one_and_a_worse_one_does_not()
    {
        var store = new MemoryStore();
        using (var s = Start(store)) KeepARun(s);
        var first = RunLog.Read(Kept, GameContent.BuildIdentity);
        using (var keeper = Start(store))
        {
            // The keeper of the next start reads the kept run's score.
            keeper.ToMenu();
            Assert.Equal(first.score, keeper.host.bestRun!.score);
            keeper.host.bestRun.Offer(first.score);
            keeper.host.bestRun.Offer(first.score - 1);
            keeper.Frames(BestRun.AfterOffer + 10);
            Assert.Equal(File.ReadAllBytes(Kept), first.ToBytes());
            keeper.host.bestRun.Offer(first.score + 1);
            keeper.Frames(BestRun.AfterOffer + 10);
            Assert.Equal(first.score + 1, RunLog.Read(Kept, GameContent.BuildIdentity).score);
        }
    }

    [Fact]
    public void Escape_leaves_a_watched_run_for_the_menu()
    {
        var keys = new KeyboardBackend();
        using var s = Start(backend: keys);
        KeepARun(s);

        s.Click(WatchButton(s), after: 0);
        keys.EscapeAfter(90);
        s.host.Run(1);

        var watch = s.host.bestRun!.lastWatch!;
        Assert.True(watch.left && watch.drift == null, $"left {watch.left}, {watch.drift}");
        // What led to the run played unseen first; the keyboard is read from where the run shows.
        Assert.InRange(watch.played, watch.firstRunFrame + 85, watch.firstRunFrame + 95);
        s.Frames(60);
        // Escape is still held as the menu comes back: it does not open the quit question there.
        Assert.True(Shown(s));
        Assert.False(s.controller.menuCanvas.transform.Find("ExitPopUp")!.gameObject.activeSelf);
    }

    [Fact]
    public void A_kept_run_that_no_longer_plays_back_is_dropped_with_one_line_and_the_next_run_takes_its_place()
    {
        var store = new MemoryStore();
        using (var s = Start(store)) KeepARun(s);
        // The kept log with one input changed (as a run kept by an older game plays under a newer one).
        var log = RunLog.Read(Kept, GameContent.BuildIdentity);
        int late = log.frames.FindLastIndex(f => (f.keys & 1UL << (int)Key.Left) != 0) - 30;
        var f = log.frames[late];
        f.keys = 1UL << (int)Key.Right;
        log.frames[late] = f;
        File.WriteAllBytes(Kept, log.ToBytes());

        using var again = Start(store);
        again.ToMenu();
        Assert.True(Shown(again));
        again.Click(WatchButton(again), after: 0);
        again.host.Run(1);
        again.Frames(60);

        Assert.False(Shown(again));
        Assert.False(File.Exists(Kept));
        var line = Assert.Single(again.host.logLines, l => l.Contains("dropped", StringComparison.Ordinal));
        Assert.Contains("replay drifts at frame", line);
        // The next finished run is kept, beating the high score or not.
        FixtureScripts.EndlessRunToItsEnd(again, fromMenu: true);
        again.Frames(BestRun.AfterOffer);
        Assert.Equal(again.controller.score, RunLog.Read(Kept, GameContent.BuildIdentity).score);
    }

    /// <summary>A keyboard with nobody at it but for one press of Escape, some frames after it is asked for, held for a tenth of a second.</summary>
    sealed class KeyboardBackend : IBackend
    {
        int wait = -1, held;
        public bool quitRequested => false;

        public void EscapeAfter(int frames) => wait = frames;

        public void PollInput(InputState input)
        {
            if (wait > 0 && --wait == 0) held = 7;
            if (held == 0) return;
            if (--held > 0) input.keysHeld.Add(Key.Escape);
            else input.keysHeld.Remove(Key.Escape);
        }

        public void Render(GameHost host) { }
        public float MeasureFrameDelta() => 1f / 60f;
        public void Dispose() { }
    }
}
