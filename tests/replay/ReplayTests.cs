/*
 * Feeds recorded runs to the executable as a child process and judges it by exit code, output and
 * the data folder it leaves: 0 for a match, 1 for drift, 2 for a log or option it refuses. Logs
 * come from Fixture, which records a fixture anew when another build made it, or from a
 * ScriptedRun played in the test. Write puts them in the test's own temporary folder, and StoredIn
 * with Show turns a save into text that can be compared. The shared collection keeps these tests
 * from running beside others that make a game host current in this process.
 */
using System.Text;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>
/// Recorded runs played back by the game itself (tarvolt --replay): the fixtures from short scripted
/// runs, a log with one input changed, logs that are not whole logs of this build, and a replay into a
/// fresh data folder.
/// </summary>
[Collection("Engine")]
public sealed class ReplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a folder of its own
    /// and fixed names such as "data" and "run.tvlog" cannot collide.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-replay-");

    public void Dispose() => dir.Delete(recursive: true);

    public static TheoryData<string> Fixtures => new(FixtureScripts.Names);

    /// <summary>
    /// A fixture as this build plays it. The logs were made by earlier builds; one whose build is not
    /// this one has its inputs played by this build and recorded anew (its own bytes must still read),
    /// so the fixture's inputs stay the test and a change of the game does not break it.
    /// </summary>
    internal static RunLog Fixture(string name)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fixtures", "runs", name + ".tvlog");
        // An empty value counts as unset. When a folder is given, the fixture is made there and
        // read back from there, so the copy beside the test binaries plays no part in that run.
        if (Environment.GetEnvironmentVariable("TARVOLT_WRITE_FIXTURES") is { Length: > 0 } into)
        {
            path = Path.Combine(into, name + ".tvlog");
            File.WriteAllBytes(path, FixtureScripts.Make(name));
        }
        Assert.True(File.Exists(path), $"no fixture {path}: run the fixture test with TARVOLT_WRITE_FIXTURES set to tests/fixtures/runs to make it");
        var log = RunLog.Parse(File.ReadAllBytes(path));
        return log.identity == GameContent.BuildIdentity ? log : Rerecord(log);
    }

    /// <summary>
    /// Plays the old log's inputs in a headless host while a recorder writes them out again under
    /// this build's identity. Checks are off because digests taken by another build may rightly
    /// differ here. The recorder has to be attached before the first step, or the new log would
    /// miss frames.
    /// </summary>
    static RunLog Rerecord(RunLog old)
    {
        var output = new MemoryStream();
        var host = RunPlayback.Open(old, new MemoryStore(), new HeadlessBackend(), h => GameContent.Register(h), out var playback);
        host.echoLog = false;
        playback.checks = false;
        RunRecorder.Attach(host, output, GameContent.BuildIdentity, old.touch, old.width, old.height);
        while (!playback.done) host.Step(0f);
        // The end of the host completes the log, so the output is read only after this, as
        // ScriptedRun.Finish does.
        host.Dispose();
        return RunLog.Parse(output.ToArray());
    }

    string Write(RunLog log, string name = "run.tvlog") => Write(log.ToBytes(), name);

    string Write(byte[] bytes, string name = "run.tvlog")
    {
        string path = Path.Combine(dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Floats are written in round-trip form with the invariant culture, so two different values
    /// never look equal and the machine's locale does not matter. The order of the pairs counts in
    /// the comparison.
    /// </summary>
    static string Show(IEnumerable<KeyValuePair<string, object>> values) =>
        string.Join("; ", values.Select(p => $"{p.Key}={(p.Value is float f ? f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : p.Value)}"));

    /// <summary>
    /// The store is closed again before the list is returned, which leaves the folder free for
    /// another process or for deletion.
    /// </summary>
    static List<KeyValuePair<string, object>> StoredIn(string folder)
    {
        using var store = SqliteStore.Open(folder).Store;
        return store.Snapshot();
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_recorded_run_plays_back_in_the_game_frame_for_frame_and_leaves_the_stored_values_it_ended_with(string name)
    {
        var log = Fixture(name);
        string data = Path.Combine(dir.FullName, "data");

        var run = AppProcess.Run(window: false, "--headless", "--replay", Write(log), "--data-dir", data);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Empty(run.errorLines);
        Assert.Contains($"matches its log: {log.frames.Count} frames", run.stdout);
        // The log carries the values its run ended with; the replay starts from an empty folder
        // and must arrive at the same ones through play alone.
        Assert.Equal(Show(log.endStored!), Show(StoredIn(data)));
    }

    [Fact]
    public void A_log_with_one_input_changed_is_said_to_drift_at_the_first_digest_after_it()
    {
        var log = Fixture("run");
        // One bit per key, at the key's own number, as in the keys field of a frame. All three
        // steering keys are in the mask so the search finds a frame whichever of them is held.
        ulong steering = 1UL << (int)Key.Left | 1UL << (int)Key.A | 1UL << (int)Key.D;
        // A frame late in the run with a steering key held, a few frames before a digest: that key let go for one frame.
        var (frame, digest) = log.digests.Select(d => (frame: d.frame - 5, digest: d.frame)).Last(c => c.frame > 0 && (log.frames[c.frame].keys & steering) != 0);
        var changed = log.frames[frame];
        // Only the steering bits go; any other key held in that frame stays down.
        changed.keys &= ~steering;
        log.frames[frame] = changed;

        // The log is written out whole again with its identity untouched, so it is accepted and
        // played, and the fault shows as drift (exit code 1) and not as a refusal (2).
        var run = AppProcess.Run(window: false, "--headless", "--replay", Write(log));

        Assert.True(run.exitCode == 1, run.ToString());
        var line = Assert.Single(run.errorLines);
        // The message counts one higher than the frame number in the digest: with a digest at
        // frame 600, frame 595 is changed and the line must name frame 601.
        Assert.StartsWith($"tarvolt: replay drifts at frame {digest + 1} ", line);
        Assert.Contains("the player at", line);
    }

    /// <summary>
    /// Each row is a fault, which the switch in the test below turns into a file or extra options,
    /// and a piece of the line the game must print. A new row needs its own case there, or it falls
    /// into the default one.
    /// </summary>
    public static TheoryData<string, string> BadLogs => new()
    {
        { "from another build", "another build" },
        { "in another format version", "format 99" },
        { "cut short", "cut short" },
        { "empty", "is empty" },
        { "huge", "larger than 64 MB" },
        { "not a log at all", "not a run log" },
        { "damaged inside", "damaged" },
        { "beside --bot", "--bot cannot go with --replay" },
        { "beside --record", "--record cannot go with --replay" },
    };

    [Theory]
    [MemberData(nameof(BadLogs))]
    public void A_log_that_cannot_be_played_is_said_in_one_line_with_exit_code_2_and_nothing_else_happens(string fault, string says)
    {
        var log = Fixture("menus");
        var bytes = log.ToBytes();
        string file = Path.Combine(dir.FullName, "bad.tvlog"), data = Path.Combine(dir.FullName, "data"), record = Path.Combine(dir.FullName, "again.tvlog");
        string[] extra = [];
        switch (fault)
        {
            case "from another build":
                // Only the identity changes and the log is written out anew, so nothing else in it
                // gives a reason to refuse it.
                log.identity = "0.9.0+0123456789abcdef";
                Write(log, "bad.tvlog");
                break;
            case "in another format version":
                // The bytes are altered after they were made, so the check at the end no longer
                // fits; the test still expects the format to be named, which means the version is
                // looked at first.
                bytes[RunLogMagicLength] = 99;
                Write(bytes, "bad.tvlog");
                break;
            case "cut short":
                Write(bytes[..(bytes.Length / 2)], "bad.tvlog");
                break;
            case "empty":
                Write([], "bad.tvlog");
                break;
            case "huge":
                // One byte over the limit, made by setting the length without writing contents.
                // The block closes the file before the child process opens it.
                using (var f = File.Create(file)) f.SetLength(RunLog.MaxBytes + 1);
                break;
            case "not a log at all":
                Write(Encoding.UTF8.GetBytes("<html>not what you think</html>"), "bad.tvlog");
                break;
            case "damaged inside":
                // XOR with a value other than zero is sure to change the byte, whatever it was.
                bytes[bytes.Length / 2] ^= 0x5A;
                Write(bytes, "bad.tvlog");
                break;
            default:
                // The log is whole here, so the clash of options is the only thing to refuse.
                Write(bytes, "bad.tvlog");
                extra = fault == "beside --bot" ? ["--bot"] : ["--record", record];
                break;
        }

        var run = AppProcess.Run(window: false, ["--headless", "--replay", file, .. extra, "--data-dir", data]);

        Assert.True(run.exitCode == 2, run.ToString());
        var line = Assert.Single(run.errorLines);
        Assert.StartsWith("tarvolt: ", line);
        Assert.Contains(says, line);
        // A clash of options is no fault of the file, so only the other cases must name it.
        if (!fault.StartsWith("beside", StringComparison.Ordinal)) Assert.Contains($"the run log '{file}'", line);
        Assert.Empty(run.stdout.Trim());
        // The test itself creates neither path, so finding either one would mean the child process
        // got further than the refusal.
        Assert.False(Directory.Exists(data), "the data folder was made");
        Assert.False(File.Exists(record), "a log was written");
    }

    [Fact]
    public void A_replay_into_a_folder_with_another_save_leaves_that_save_alone_and_says_so()
    {
        string data = Path.Combine(dir.FullName, "played");
        using (var save = SqliteStore.Open(data).Store) save.SetInt("Coins", 99);
        // Takes the lock and lets it go once, so that whatever this leaves in the folder is
        // already there when the "before" picture is taken.
        DataFolderLock.TryTake(data)!.Dispose();
        // One line per entry with its name and a hash of its contents, sorted because the file
        // system promises no order. An added, removed, renamed or altered file changes the text.
        static string Folder(string path) => string.Join("\n", Directory.GetFileSystemEntries(path).Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetFileName(f)} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}"));
        string before = Folder(data);

        var run = AppProcess.Run(window: false, "--headless", "--replay", Write(Fixture("menus")), "--data-dir", data);

        Assert.True(run.exitCode == 2, run.ToString());
        var line = Assert.Single(run.errorLines);
        Assert.Contains("started from other stored values than this save holds (Coins 99 where the log has unset)", line);
        // Not even the lock's process id or the save's opened row is written.
        Assert.Equal(before, Folder(data));
        // Comes after the comparison of files, since opening the store may itself write to the
        // folder.
        Assert.Equal("Coins=99", Show(StoredIn(data)));
    }

    /// <summary>Where the format version sits: after the magic.</summary>
    const int RunLogMagicLength = 8;

    [Fact]
    public void A_replay_into_a_fresh_folder_ends_with_the_stored_values_the_recorded_run_left_in_its_own()
    {
        string recorded = Path.Combine(dir.FullName, "recorded"), fresh = Path.Combine(dir.FullName, "fresh");
        byte[] bytes;
        // The app on a save folder of its own: a video's 20 coins, then an endless run to its end.
        using (var s = new ScriptedRun(seed: 5, store: SqliteStore.Open(recorded).Store))
        {
            s.ToMenu();
            s.Click(s.Button("CoinShop"), 60);
            s.Click(s.Button("Reward"));
            s.Until(() => !s.host.adverts.showing && s.host.loads >= 4, 900, "the video's end and the reload");
            s.Frames(120);
            // The reload after the video has already led back to the menu, so the walk through the
            // first scene is skipped.
            FixtureScripts.EndlessRunToItsEnd(s, fromMenu: true);
            bytes = s.Finish();
        }
        var left = StoredIn(recorded);
        // These two make sure the run stored something; without them, two empty saves would pass
        // as equal below.
        Assert.Contains(left, p => p.Key == "Coins");
        Assert.Contains(left, p => p.Key == GamePlayScene.Name + "HighScore");

        var run = AppProcess.Run(window: false, "--headless", "--replay", Write(bytes), "--data-dir", fresh);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal(Show(left), Show(StoredIn(fresh)));
    }

    [Fact]
    public void The_same_seed_and_inputs_make_the_same_run_and_another_seed_another()
    {
        // Each call gets a memory store of its own, so nothing saved by one run can reach the
        // next.
        static byte[] Play(int seed)
        {
            using var s = new ScriptedRun(seed);
            s.ToMenu();
            s.Press(Key.Enter, 40);
            s.Press(Key.Enter);
            for (int i = 0; i < 6; i++) s.Hold(i % 2 == 0 ? Key.Left : Key.Right, 40);
            s.Frames(300);
            return s.Finish();
        }

        var first = Play(9);
        Assert.Equal(first, Play(9));
        var other = RunLog.Parse(Play(10));
        // Compares the digests alone: the seed is part of the log, so the bytes would differ even
        // if both runs played out the same.
        Assert.NotEqual(RunLog.Parse(first).digests.Select(d => d.digest), other.digests.Select(d => d.digest));
    }

    [WindowFact]
    public void A_replay_plays_in_the_window_at_the_recorded_pace_of_its_log()
    {
        var log = Fixture("run");
        string shot = Path.Combine(dir.FullName, "replay.png");

        var run = AppProcess.Run(window: true, "--replay", Write(log), "--frames", "300", "--screenshot", shot);

        // Stopping early at the frame limit still counts as success, as long as the frames played
        // so far matched.
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains($"stopped at frame 300 of {log.frames.Count}; it matched its log so far", run.stdout);
        Assert.True(File.Exists(shot), run.ToString());
    }
}
