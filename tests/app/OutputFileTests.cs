/*
 * Points each output option at a target that cannot or must not be written, runs the game, and
 * looks at both its error line and what is left on disk. Refused targets and full disks must give
 * exit code 1, and a link in the pictures folder must give way to a real picture. Run logs and
 * audio dumps are tried headless, while pictures need a window. The game's data goes to a folder
 * of its own, so that the output is the part that fails.
 */
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

/// <summary>
/// Every file the game is asked to write (--record, --audio-dump, --screenshot, --shots) is written
/// whole or not at all: a FIFO or a device is refused at once, a full disk ends in one line and exit 1
/// with nothing half-written left, and a link in a folder the game fills is replaced, never written through.
/// </summary>
public sealed class OutputFileTests : IDisposable
{
    readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("tarvolt-output-");

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>
    /// Kept in a subfolder, so the game's own files do not show up in the top-level search for
    /// leftovers.
    /// </summary>
    string Data => Path.Combine(dir.FullName, "data");

    /// <summary>
    /// Returns the one line that carries the game's prefix. None or several fail the test and show
    /// the whole run.
    /// </summary>
    static string TheLine(AppProcess.Result run)
    {
        // A window's run may also say that it has no sound device; that is not a failure.
        var lines = run.errorLines.Where(l => l.StartsWith("tarvolt: ", StringComparison.Ordinal)).ToArray();
        Assert.True(lines.Length == 1, run.ToString());
        return lines[0];
    }

    [Theory]
    [InlineData("--record", "FIFO", "a FIFO")]
    [InlineData("--audio-dump", "FIFO", "a FIFO")]
    [InlineData("--record", "/dev/full", "a character device")]
    [InlineData("--audio-dump", "folder", "a folder")]
    public void A_named_output_that_is_not_a_regular_file_is_refused_in_one_line(string option, string what, string says)
    {
        // The device is named directly. The other targets get the ending that fits their option,
        // as the parser refuses an audio dump with a wrong one.
        string target = what == "/dev/full" ? "/dev/full" : Path.Combine(dir.FullName, option == "--record" ? "out.tvlog" : "out.wav");
        if (what == "FIFO") MainFailureTests.MakeFifo(target);
        if (what == "folder") Directory.CreateDirectory(target);

        var run = AppProcess.Run(window: false, "--headless", "--frames", "30", "--data-dir", Data, option, target);

        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains(says, TheLine(run));
        // No file ending in .new may stay beside the target once it is refused.
        Assert.Empty(Directory.GetFileSystemEntries(dir.FullName, "*.new"));
    }

    [SmallDiskFact]
    public void A_run_log_or_audio_dump_onto_a_full_tmpfs_ends_in_one_line_and_leaves_no_part_of_a_file()
    {
        using var disk = new SmallDisk(256);
        // The disk is filled before the game starts, so its output finds no room from the
        // beginning. Data is on another disk, so saving is not affected.
        disk.Fill();
        foreach (var (option, name, says) in new[] { ("--record", "run.tvlog", "run log"), ("--audio-dump", "mix.wav", "audio dump") })
        {
            string target = Path.Combine(disk.path, name);
            var run = AppProcess.Run(window: false, "--headless", "--bot", "--frames", "600", "--data-dir", Data, option, target);

            Assert.True(run.exitCode == 1, run.ToString());
            var line = TheLine(run);
            Assert.Contains(says, line);
            Assert.Contains("No space left", line);
            // The list must be exactly the filler, which rules out an empty target as well as a
            // partial one. It is checked inside the loop, before the second option can add files
            // of its own.
            Assert.Equal(["filler"], Directory.GetFiles(disk.path).Select(Path.GetFileName));
        }
    }

    /// <summary>
    /// A window is needed because the options refuse --screenshot together with --headless.
    /// </summary>
    [SmallDiskFact(window: true)]
    public void A_screenshot_onto_a_full_tmpfs_ends_in_one_line_and_leaves_no_empty_picture()
    {
        using var disk = new SmallDisk(256);
        disk.Fill();
        string shot = Path.Combine(disk.path, "shot.png");

        var run = AppProcess.Run(window: true, "--frames", "20", "--size", "640x480", "--data-dir", Data, "--screenshot", shot);

        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains("No space left", TheLine(run));
        Assert.Equal(["filler"], Directory.GetFiles(disk.path).Select(Path.GetFileName));
    }

    [WindowFact]
    public void A_screenshot_onto_a_FIFO_is_refused_and_a_read_only_folder_says_one_line()
    {
        string fifo = Path.Combine(dir.FullName, "shot.png");
        MainFailureTests.MakeFifo(fifo);
        var run = AppProcess.Run(window: true, "--frames", "20", "--size", "640x480", "--data-dir", Data, "--screenshot", fifo);
        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains("a FIFO", TheLine(run));

        // The FIFO half has already been checked here. The read-only half is left out where a
        // folder cannot be made immutable.
        if (Immutable.Unavailable != null) return;
        var shut = Directory.CreateDirectory(Path.Combine(dir.FullName, "shut"));
        Immutable.Set(shut.FullName, true);
        try
        {
            run = AppProcess.Run(window: true, "--frames", "20", "--size", "640x480", "--data-dir", Data, "--screenshot", Path.Combine(shut.FullName, "shot.png"));
            Assert.True(run.exitCode == 1, run.ToString());
            Assert.Contains("shot.png", TheLine(run));
        }
        finally
        {
            // Undone even when a check fails, or Dispose could not delete the folder.
            Immutable.Set(shut.FullName, false);
        }
    }

    [WindowFact]
    public void A_link_in_the_pictures_folder_is_replaced_by_the_picture_and_the_file_it_pointed_at_is_untouched()
    {
        string shots = Directory.CreateDirectory(Path.Combine(dir.FullName, "shots")).FullName;
        string outside = Path.Combine(dir.FullName, "notes.txt");
        File.WriteAllText(outside, "the player's own notes");
        // The link has the name of a picture the bot's run will write, so the game meets it when
        // it saves that picture.
        File.CreateSymbolicLink(Path.Combine(shots, "menu.png"), outside);

        var run = AppProcess.Run(window: true, "--bot", "--frames", "400", "--size", "640x480", "--data-dir", Data, "--shots", shots);

        Assert.True(run.exitCode == 0, run.ToString());
        Assert.Equal("the player's own notes", File.ReadAllText(outside));
        var menu = new FileInfo(Path.Combine(shots, "menu.png"));
        // LinkTarget is null for a plain file, so the link itself has been replaced.
        Assert.Null(menu.LinkTarget);
        // These four bytes open every PNG file, so a real picture took the link's place and not an
        // empty file.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(menu.FullName)[..4]);
        Assert.Empty(Directory.GetFiles(shots, "*.new"));
    }
}
