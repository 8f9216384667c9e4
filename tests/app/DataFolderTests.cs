/*
 * Checks the folder rules first by direct calls to SqliteStore and CrashLogs, then by starting
 * real game processes and reading their exit codes and error lines. Tests that need an installed
 * game run a copy made by Unpack, so they can mount it read-only or delete files from it without
 * touching the build output. Everything is created under one temporary directory per test case,
 * which Dispose removes.
 */
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>
/// Where the game keeps what it writes: the save in the platform's own folder, crash logs in a logs
/// folder beside it (the newest few, named at the next start), and nothing at all in the game's own
/// folder, which may be read-only, have spaces and letters of any language in its path, or miss a file.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases share no saves or logs.
    /// </summary>
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-folders-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// The first row shows XDG_DATA_HOME winning over the home folder on Linux; the Windows row
    /// sets it too and expects it to be ignored.
    /// </summary>
    [Theory]
    [InlineData(SqliteStore.OsFamily.Linux, "/data/xdg", "/home/p", null, "/data/xdg/tarvolt")]
    [InlineData(SqliteStore.OsFamily.Linux, null, "/home/p", "/home/p/.local/share", "/home/p/.local/share/tarvolt")]
    [InlineData(SqliteStore.OsFamily.Windows, "/data/xdg", "/Users/p", "/Users/p/AppData/Local", "/Users/p/AppData/Local/tarvolt")]
    [InlineData(SqliteStore.OsFamily.MacOS, null, "/Users/p", "/Users/p/Library/Application Support", "/Users/p/Library/Application Support/tarvolt")]
    public void The_save_lives_in_the_platforms_own_folder_and_no_Linux_save_moves(SqliteStore.OsFamily os, string? xdg, string home, string? local, string expected) =>
        Assert.Equal(expected, SqliteStore.DefaultDataDir(os, xdg, home, local));

    [Fact]
    public void Crash_logs_keep_the_newest_few_and_the_last_is_named_once()
    {
        var start = new DateTime(2027, 1, 5, 3, 0, 0);
        // The logs are a minute apart, the last at minute Kept + 1. The extra one below reuses
        // that minute, making Kept + 3 in all, so the three oldest must be gone.
        var written = Enumerable.Range(0, CrashLogs.Kept + 2).Select(i => CrashLogs.Write(dir.FullName, $"crash {i}", start.AddMinutes(i))).ToList();
        // Two in the same second keep both.
        written.Add(CrashLogs.Write(dir.FullName, "crash again", start.AddMinutes(CrashLogs.Kept + 1)));

        // GetFiles promises no order, so both sides are sorted the same way before they are
        // compared.
        var kept = Directory.GetFiles(CrashLogs.Folder(dir.FullName), "*.log").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(written.TakeLast(CrashLogs.Kept).Order(StringComparer.Ordinal), kept);
        Assert.Equal("crash again", File.ReadAllText(written[^1]));
        // The first call hands over the newest log and the second finds nothing, which is what
        // keeps a later start from reporting the same crash again.
        Assert.Equal(written[^1], CrashLogs.TakeLast(dir.FullName));
        Assert.Null(CrashLogs.TakeLast(dir.FullName));
    }

    [Theory]
    [InlineData("XDG_DATA_HOME")]
    [InlineData("HOME")]
    public void After_a_crash_the_next_start_says_in_one_line_where_its_log_is_without_a_data_dir(string set)
    {
        string xdg = Path.Combine(dir.FullName, "xdg"), home = Path.Combine(dir.FullName, "home");
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = set == "HOME" ? null : xdg };
        // With XDG_DATA_HOME null the save is expected under .local/share in the home folder. The
        // test works the path out itself, so the log planted there is found only if the game picks
        // the same folder.
        string save = set == "HOME" ? Path.Combine(home, ".local", "share", "tarvolt") : Path.Combine(xdg, "tarvolt");
        string log = CrashLogs.Write(save, "System.InvalidOperationException: as a crash leaves it", DateTime.Now);

        var first = AppProcess.Run(window: false, env, "--headless", "--frames", "5");
        var again = AppProcess.Run(window: false, env, "--headless", "--frames", "5");

        Assert.True(first.exitCode == 0, first.ToString());
        Assert.Equal($"tarvolt: The game stopped on an error last time; the details are in {log}.", Assert.Single(first.errorLines));
        Assert.True(File.Exists(Path.Combine(save, SqliteStore.FileName)), "the save is in the platform's folder");
        // The first run used up the notice, so the second must print no error line at all.
        Assert.True(again.exitCode == 0 && again.errorLines.Length == 0, again.ToString());
    }

    /// <summary>The game's files as a player unpacks them, into a folder with spaces and non-ASCII letters.</summary>
    string Unpack()
    {
        string game = Path.Combine(dir.FullName, "Spiele und Sachen", "Tarvolt – Ünïcødé");
        string from = AppContext.BaseDirectory;
        Directory.CreateDirectory(game);
        // Only the top level is read here: the assemblies and the files whose names start with
        // "tarvolt.", such as tarvolt.dll, which the tests launch.
        foreach (string file in Directory.GetFiles(from))
            if (file.EndsWith(".dll", StringComparison.Ordinal) || Path.GetFileName(file).StartsWith("tarvolt.", StringComparison.Ordinal))
                File.Copy(file, Path.Combine(game, Path.GetFileName(file)));
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        // Native libraries are copied for the current runtime identifier only, the one this
        // machine loads.
        foreach (string sub in new[] { "assets", Path.Combine("runtimes", rid) })
            foreach (string file in Directory.GetFiles(Path.Combine(from, sub), "*", SearchOption.AllDirectories))
            {
                // The path relative to the build output is kept, so a file in assets/x lands in
                // assets/x of the copy.
                string to = Path.Combine(game, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
        return game;
    }

    /// <summary>
    /// One sorted line per file with its path and length, so a file added, removed or resized
    /// changes the string.
    /// </summary>
    static string Listing(string folder) => string.Join("\n", Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(f => $"{f} {new FileInfo(f).Length}"));

    [WindowFact]
    public void The_unpacked_game_runs_from_a_read_only_folder_with_spaces_and_non_ASCII_letters_and_writes_only_its_data_folder()
    {
        string game = Unpack(), data = Path.Combine(dir.FullName, "data");
        string before = Listing(game);
        bool readOnly = true;
        try
        {
            // The folder is bound onto itself to make it a mount of its own; the remount can then
            // turn just that mount read-only and leave the rest of the file system writable.
            AppProcess.RunTool("mount", "--bind", game, game);
            AppProcess.RunTool("mount", "-o", "remount,bind,ro", game, game);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // Without a read-only mount the listing still shows that nothing was written there.
            readOnly = false;
        }
        try
        {
            var run = AppProcess.RunDll(true, Path.Combine(game, "tarvolt.dll"), new Dictionary<string, string?>(), null,
                "--frames", "30", "--size", "640x480", "--data-dir", data, "--screenshot", Path.Combine(data, "shot.png"));
            Assert.True(run.exitCode == 0, run.ToString());
            // A start-up problem would show as a line beginning "tarvolt: " or naming a font, as
            // the missing-file test below relies on.
            Assert.DoesNotContain(run.errorLines, l => l.StartsWith("tarvolt: ", StringComparison.Ordinal) || l.Contains("Font", StringComparison.Ordinal));
            Assert.True(File.Exists(Path.Combine(data, "shot.png")));
            Assert.Equal(before, Listing(game));
        }
        finally
        {
            // This has to happen before Dispose, whose recursive delete would fail on a read-only
            // mount.
            if (readOnly) AppProcess.RunTool("umount", game);
        }
    }

    /// <summary>
    /// The two losses differ in weight: without the font the game still runs and exits with 0,
    /// without the native window library it stops with 1.
    /// </summary>
    [WindowFact]
    public void A_file_missing_from_the_game_folder_is_named_in_one_line()
    {
        string game = Unpack(), data = Path.Combine(dir.FullName, "data");
        string rid = System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier;
        // Single makes the test fail unless exactly one such font exists, and its full path is
        // what the error line must contain.
        string font = Directory.GetFiles(Path.Combine(game, "assets"), "DejaVuSans.ttf", SearchOption.AllDirectories).Single();
        File.Delete(font);
        var run = AppProcess.RunDll(true, Path.Combine(game, "tarvolt.dll"), new Dictionary<string, string?>(), null,
            "--frames", "10", "--size", "640x480", "--data-dir", data);
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Contains(font, Assert.Single(run.errorLines, l => l.Contains("Font", StringComparison.Ordinal)));

        // The font is still missing in this second run, so the check below picks its line by the
        // "tarvolt: " prefix.
        foreach (string native in Directory.GetFiles(Path.Combine(game, "runtimes", rid), "*raylib*", SearchOption.AllDirectories)) File.Delete(native);
        run = AppProcess.RunDll(true, Path.Combine(game, "tarvolt.dll"), new Dictionary<string, string?>(), null,
            "--frames", "10", "--size", "640x480", "--data-dir", data);
        Assert.True(run.exitCode == 1, run.ToString());
        var line = Assert.Single(run.errorLines, l => l.StartsWith("tarvolt: ", StringComparison.Ordinal));
        Assert.Contains("window library (raylib) is missing", line);
    }
}
