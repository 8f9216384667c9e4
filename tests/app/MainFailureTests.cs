/*
 * Runs the game with a fault planted in its arguments, environment or data folder, then judges it
 * by its exit code, error lines and standard output. Faults that stop the game must give one line
 * and a code from 1 to 4. Faults in the settings file or the save must give one line as well, but
 * the game plays on and exits with 0. Each test plants its fault in a temporary folder, makes its
 * run through AppProcess, and afterwards reads back files the game had no business changing. The
 * held save is tested in a class of its own, because there the lock has to be let go while the
 * game is running.
 */
using Tarvolt.Platform;
using Tarvolt.StoreWriter;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>Every way the game can fail to start or stop early ends in one line and the README's exit code.</summary>
public sealed class MainFailureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so every failure starts in an empty folder
    /// and no row sees another's lock or settings file.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-main-");

    /// <summary>
    /// The recursive delete removes symbolic links themselves, not what they point at, so the links
    /// to /dev/full and /dev/zero made below do no harm here.
    /// </summary>
    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>A display number no server answers on.</summary>
    static string DeadDisplay()
    {
        // A number is taken only if it has neither a socket nor a lock file. With X97 present and
        // .X98-lock left behind, the answer is ":99".
        for (int n = 97; ; n++)
            if (!File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock")) return $":{n}";
    }

    /// <summary>
    /// Each string is both the row's name and the key of the switch below. "option the README does
    /// not list" has no case of its own and is served by default, so a misspelt new row would be
    /// run as a bad --scene too.
    /// </summary>
    public static TheoryData<string> Failures =>
    [
        "second game on the folder", "display server not there", "no display at all", "audio dump onto a full disk",
        "audio dump into a missing folder", "option the README does not list", "a response file",
        "lock file is a link out of the folder", "lock file is a folder", "lock file is a FIFO",
    ];

    /// <summary>A named pipe at <paramref name="path"/>, made as a player's shell would.</summary>
    internal static void MakeFifo(string path)
    {
        // The path goes over as one argument of its own, with no shell in between, so spaces in it
        // need no quoting.
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        // ExitCode can be read only once the process has ended.
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"mkfifo {path} failed");
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_ends_in_one_line_and_its_exit_code(string failure)
    {
        var env = new Dictionary<string, string?>();
        string data = dir.FullName;
        DataFolderLock? held = null;
        (int code, string says) expected;
        // Both stay null unless a case sets them, and null skips the matching check after the run.
        string? neverSaid = null, outside = null;
        string[] args;
        switch (failure)
        {
            case "second game on the folder":
                // The test itself plays the first game: it holds the lock on the same folder that
                // is passed as --data-dir.
                held = DataFolderLock.TryTake(data);
                args = ["--headless", "--frames", "5"];
                expected = (3, "already running");
                break;
            case "display server not there":
                env["DISPLAY"] = DeadDisplay();
                // Both variables are overridden, so that a Wayland session on the tester's machine
                // does not stand in for the dead X display.
                env["WAYLAND_DISPLAY"] = null;
                args = ["--frames", "5"];
                expected = (4, env["DISPLAY"]!);
                break;
            case "no display at all":
                env["DISPLAY"] = null;
                env["WAYLAND_DISPLAY"] = null;
                args = ["--frames", "5"];
                expected = (4, "DISPLAY");
                break;
            case "audio dump onto a full disk":
                Assert.True(File.Exists("/dev/full"), "no /dev/full to stand in for a full disk");
                string full = Path.Combine(data, "full.wav");
                // The link gives the full device a name ending in .wav. The option parser turns
                // down a wrong ending such as .mp3, which would end the run before anything is
                // written.
                File.CreateSymbolicLink(full, "/dev/full");
                args = ["--headless", "--frames", "120", "--audio-dump", full];
                expected = (1, "audio dump");
                break;
            case "audio dump into a missing folder":
                args = ["--headless", "--frames", "5", "--audio-dump", Path.Combine(data, "missing", "mix.wav")];
                expected = (1, "audio dump");
                break;
            case "a response file":
                // Expanded, "@FILE" would put the file's first word in the error line.
                string words = Path.Combine(data, "words");
                // The file holds a word that appears nowhere in the arguments, so finding it in
                // the error line proves that the file was opened and expanded.
                File.WriteAllText(words, "--secret-word-from-the-file");
                args = ["@" + words, "--headless", "--frames", "5"];
                (expected, neverSaid) = ((2, "@" + words), "secret-word");
                break;
            case "lock file is a link out of the folder":
                // The data folder moves one level down, so notes.txt lies outside it and is still
                // removed with the test's own folder.
                data = Directory.CreateDirectory(Path.Combine(dir.FullName, "data")).FullName;
                outside = Path.Combine(dir.FullName, "notes.txt");
                File.WriteAllText(outside, "the player's own notes");
                File.CreateSymbolicLink(Path.Combine(data, DataFolderLock.FileName), outside);
                args = ["--headless", "--frames", "5"];
                expected = (3, "symbolic link");
                break;
            case "lock file is a folder":
                Directory.CreateDirectory(Path.Combine(data, DataFolderLock.FileName));
                args = ["--headless", "--frames", "5"];
                expected = (3, "folder");
                break;
            case "lock file is a FIFO":
                // Opening a FIFO for reading or writing alone waits until someone opens the other
                // end, so the game has to recognise it before such an open or the run would hang.
                MakeFifo(Path.Combine(data, DataFolderLock.FileName));
                args = ["--headless", "--frames", "5"];
                expected = (3, "FIFO");
                break;
            default:
                args = ["--scene", "Nope"];
                expected = (2, "--scene");
                break;
        }

        AppProcess.Result run;
        // The lock is let go after the game has ended, not before. In the other cases held is
        // null, which a using statement accepts.
        using (held)
            run = AppProcess.Run(window: false, env, [.. args, "--data-dir", data]);

        Assert.True(run.exitCode == expected.code, run.ToString());
        // Single fails on no line as well as on two, so a silent exit is caught too.
        var line = Assert.Single(run.errorLines);
        Assert.StartsWith("tarvolt: ", line);
        Assert.Contains(expected.says, line);
        if (neverSaid != null) Assert.DoesNotContain(neverSaid, line);
        // Had the game written its lock through the link, these notes would have changed.
        if (outside != null) Assert.Equal("the player's own notes", File.ReadAllText(outside));
        // The three lock rows are found by the start of their names, so a renamed row would lose
        // this check without failing.
        if (failure.StartsWith("lock file", StringComparison.Ordinal)) Assert.Contains(DataFolderLock.FileName, line);
        Assert.Empty(run.stdout.Trim());
    }

    /// <summary>
    /// The last row, "over 1 MB", is built by the default case of the switch. Each second value is
    /// a part of the line that tells this fault from the others.
    /// </summary>
    [Theory]
    [InlineData("two values for one name", "storePage")]
    [InlineData("a null advert identifier", "testDeviceId is null")]
    [InlineData("a FIFO", "FIFO")]
    [InlineData("a link to a device that never ends", "character device")]
    [InlineData("over 1 MB", "larger than 1 MB")]
    public void A_settings_file_that_cannot_be_used_is_said_in_one_line_and_the_game_runs_on_the_built_in_settings(string fault, string says)
    {
        string settings = Path.Combine(dir.FullName, "settings.json");
        switch (fault)
        {
            case "two values for one name":
                // This is well-formed JSON with one name given twice, so the fault is found by
                // looking for repeats, not by a syntax error.
                File.WriteAllText(settings, """{ "storePage": "https://a.example/store", "storePage": "https://b.example/store" }""");
                break;
            case "a null advert identifier":
                File.WriteAllText(settings, """{ "testDeviceId": null }""");
                break;
            case "a FIFO":
                MakeFifo(settings);
                break;
            case "a link to a device that never ends":
                Assert.True(File.Exists("/dev/zero"), "no /dev/zero to stand in for an endless device");
                // Reading /dev/zero never reaches an end, so a game that first read the whole file
                // would not get as far as its error line.
                File.CreateSymbolicLink(settings, "/dev/zero");
                break;
            default:
                // The letters alone fill the limit and the 22 characters around them push the file
                // over it: MaxBytes + 22 bytes, all ASCII.
                File.WriteAllText(settings, "{ \"shareSubject\": \"" + new string('x', Tarvolt.Content.Settings.MaxBytes) + "\" }");
                break;
        }

        var run = AppProcess.Run(window: false, "--headless", "--frames", "120", "--data-dir", dir.FullName);

        Assert.True(run.exitCode == 0, run.ToString());
        var line = Assert.Single(run.errorLines);
        Assert.StartsWith($"tarvolt: Ignored the settings file '{settings}'", line);
        Assert.Contains(says, line);
        Assert.EndsWith("using the built-in settings.", line);
    }

    [Fact]
    public void A_save_that_cannot_be_used_is_said_in_one_line_and_the_game_still_runs()
    {
        // A plain file is given as the data folder, so nothing can be created beneath it.
        string notAFolder = Path.Combine(dir.FullName, "plain-file");
        File.WriteAllText(notAFolder, "not a folder");

        var run = AppProcess.Run(window: false, "--headless", "--frames", "30", "--data-dir", notAFolder);

        Assert.True(run.exitCode == 0, run.ToString());
        var line = Assert.Single(run.errorLines);
        Assert.Contains("will not be saved", line);
        Assert.Contains(notAFolder, line);
        // The game must neither replace the file with a folder nor write into it.
        Assert.Equal("not a folder", File.ReadAllText(notAFolder));
    }
}

/// <summary>
/// The game's start against a save another program holds: the game saves within its wall-clock retry,
/// so it runs alone rather than behind a machine busy with the other tests.
/// </summary>
[Collection("Engine")]
public sealed class HeldSaveStartTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-main-");

    public void Dispose() => dir.Delete(recursive: true);

    [Fact]
    public void A_save_another_program_holds_at_the_start_is_said_in_one_line_and_saved_once_it_lets_go()
    {
        string data = dir.FullName, db = Path.Combine(data, SqliteStore.FileName);
        // The store is closed before the holder takes the file, so the lock the game meets is the
        // holder's. The 12 coins show later that the old save survived.
        using (var before = SqliteStore.Open(data).Store) before.SetInt("Coins", 12);
        AppProcess.Result run;
        // The callback lets the file go as soon as the game says "locked", while its frames are
        // still running. The using disposes the holder a second time, which also covers a run that
        // never says the word.
        using (var holder = SaveHolder.Exclusive(db))
            run = AppProcess.RunWatching(window: false, new Dictionary<string, string?>(),
                line => { if (line.Contains("locked", StringComparison.Ordinal)) holder.Dispose(); },
                "--headless", "--frames", "600", "--data-dir", data);

        Assert.True(run.exitCode == 0, run.ToString());
        var line = Assert.Single(run.errorLines);
        Assert.Contains("another program has the save file locked", line);
        Assert.Contains(db, line);
        using var after = SqliteStore.Open(data).Store;
        // A reopened save with no notices was opened without trouble, so the wait did not damage
        // it.
        Assert.Empty(after.notices.all);
        Assert.Equal(12, after.GetInt("Coins"));
        // The game's own first write, made while the file was held, reached it once it was let go.
        Assert.True(after.HasKey("SelectedScene"), run.ToString());
    }
}
