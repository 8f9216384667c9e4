/*
 * Checks what a release ships: one version number everywhere, icon files that hold the painted
 * icon, Linux metadata that its validators accept, and an archive that unpacks and runs.
 * SourceTree looks for the repository above the test binaries, and ReleaseFactAttribute uses it to
 * skip tests whose files or tools are absent. The icon test is a plain fact because it builds its
 * files in memory. Outside tools go through Run, which hands back the exit code and the output for
 * the failure message.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Tarvolt.Content;
using Tarvolt.Icon;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests.Release;

/// <summary>The source tree the tests were built from, for the files that ship beside the game.</summary>
static class SourceTree
{
    /// <summary>
    /// Searched for once, when the class is first used; null when no parent folder holds the
    /// solution file.
    /// </summary>
    public static string? Root { get; } = Find();

    static string? Find()
    {
        // Climbs from the test output folder; Parent is null at the top of the file system, which
        // ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tarvolt.slnx"))) return d.FullName;
        return null;
    }

    /// <summary>
    /// Needs a non-null Root, since Path.Combine throws on null. Call it from tests marked
    /// ReleaseFact, which are skipped when there is no root.
    /// </summary>
    public static string File_(string relative) => Path.Combine(Root!, relative);
}

/// <summary>A fact that needs the source tree and the programs named, skipped with the reason where one is missing.</summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public ReleaseFactAttribute(params string[] programs)
    {
        // A non-null Skip makes xUnit report the test as skipped with this text. The tree is
        // checked before the programs, and just the first missing program is named.
        if (SourceTree.Root == null) Skip = "the tests do not run from a source tree, so there are no packaging files to check";
        else if (programs.FirstOrDefault(p => AppProcess.OnPath(p) == null) is { } missing)
            Skip = $"{missing} is not on PATH (.ci/run installs it with apt-get)";
    }
}

/// <summary>Tests that publish the game: one at a time, since they build into the same output folders.</summary>
[CollectionDefinition("Publishing")]
public sealed class PublishingCollection;

[Collection("Publishing")]
public sealed class ReleaseTests
{
    [ReleaseFact]
    public void The_version_is_the_same_in_the_game_the_changelog_the_metadata_and_on_the_command_line()
    {
        string version = GameVersion.Text;
        // Exactly three numbers: 1.2.0 passes, 1.2.0-beta does not.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);

        var changelog = File.ReadAllText(SourceTree.File_("CHANGELOG.md"));
        // Match stops at the first second-level heading, so the newest version must stand at the
        // top of the changelog. Text after the version on that line is ignored.
        Assert.Equal(version, Regex.Match(changelog, @"^## (\S+)", RegexOptions.Multiline).Groups[1].Value);

        var metainfo = XDocument.Load(SourceTree.File_("packaging/linux/org.tarvolt.Tarvolt.metainfo.xml"));
        // Takes the first release element in document order, so here too the newest comes first.
        Assert.Equal(version, metainfo.Descendants("release").First().Attribute("version")?.Value);

        var run = AppProcess.Run(false, "--version");
        Assert.Equal(0, run.exitCode);
        Assert.Equal($"tarvolt {version} (build {GameContent.BuildIdentity})", run.stdout.Trim());
    }

    [Fact]
    public void The_icon_files_carry_the_painted_icon_at_every_size()
    {
        var pngs = new Dictionary<int, byte[]>();
        // Both containers ask for their pictures through this cache, so a size they share is
        // painted and encoded once for them.
        byte[] Png(int size) => pngs.TryGetValue(size, out var p) ? p : pngs[size] = IconFiles.Png(size, size, GameIcon.Paint(size));

        var ico = IconFiles.Ico(Png);
        // The header is six bytes: a reserved word, the type (1 for icons) and the number of
        // entries, all little-endian.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            // Entries are 16 bytes each after the header, so entry 2 starts at byte 38.
            var entry = ico.AsSpan(6 + 16 * i);
            // The width is a single byte, which cannot hold 256; the format writes 0 for it.
            int size = entry[0] == 0 ? 256 : entry[0];
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            AssertIcon(size, PngImage.Decode(ico.AsSpan(offset, length).ToArray()));
        }

        var icns = IconFiles.Icns(Png);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        // Each block is a four-letter type, a big-endian length that includes these 8 header
        // bytes, then the PNG. A block at 8 with length 108 has its picture in bytes 16 to 115,
        // and the next block starts at 116. A length under 8 throws when the data is sliced, so
        // the loop cannot stall.
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            types.Add(type);
            AssertIcon(IconFiles.IcnsTypes.Single(t => t.type == type).size, PngImage.Decode(icns.AsSpan(at + 8, length - 8).ToArray()));
            at += length;
        }
        // Equal as sequences: no type may be missing, repeated or out of order.
        Assert.Equal(IconFiles.IcnsTypes.Select(t => t.type), types);
    }

    static void AssertIcon(int size, PngImage png)
    {
        Assert.Equal((size, size), (png.width, png.height));
        Assert.Equal(GameIcon.Paint(size), png.rgba);
        // A rounded square: clear in the corners, solid in the middle, and the orange car there.
        Assert.Equal(0, png.rgba[3]);
        // Four bytes a pixel, row by row, with alpha last: at 32 px the centre pixel starts at
        // byte (16 * 32 + 16) * 4 = 2112, its alpha at 2115.
        int centre = (size / 2 * size + size / 2) * 4;
        Assert.Equal(255, png.rgba[centre + 3]);
        // Samples an eighth of the size off the centre, 12 and 16 at 32 px; Max keeps the step at
        // 1 or more for sizes below 8.
        var (r, g, b) = png[size / 2 - Math.Max(1, size / 8), size / 2];
        Assert.True(r > 150 && g > 60 && b < 80, $"the car's body at {size} px is ({r}, {g}, {b}), not orange");
    }

    [ReleaseFact("desktop-file-validate", "appstreamcli")]
    public void The_desktop_entry_and_the_metadata_pass_their_validators()
    {
        foreach (var (tool, args) in new[]
        {
            ("desktop-file-validate", new[] { SourceTree.File_("packaging/linux/tarvolt.desktop") }),
            // Offline: the validator would otherwise try the addresses it finds.
            ("appstreamcli", new[] { "validate", "--no-net", SourceTree.File_("packaging/linux/org.tarvolt.Tarvolt.metainfo.xml") }),
        })
        {
            var (code, output) = Run(tool, args);
            Assert.True(code == 0, $"{tool} refused the file:\n{output}");
        }
    }

    [ReleaseFact("xvfb-run", "tar", "bash")]
    public void The_linux_archive_unpacked_into_a_fresh_folder_starts_to_the_menu()
    {
        var temp = Directory.CreateTempSubdirectory("tarvolt-archive-");
        try
        {
            var (code, output) = Run("bash", [SourceTree.File_("tools/package.sh"), "--out", temp.FullName, "linux-x64"]);
            Assert.True(code == 0, $"package.sh failed:\n{output}");
            // Single fails on no archive as well as on several, so the path used below is certain.
            var archive = Assert.Single(Directory.GetFiles(temp.FullName, "tarvolt-*-linux-x64.tar.gz"));
            // A player's folder: spaces and letters beyond ASCII in its name.
            var home = Directory.CreateDirectory(Path.Combine(temp.FullName, "Spiele für Sonntag"));
            (code, output) = Run("tar", ["-xzf", archive, "-C", home.FullName]);
            Assert.True(code == 0, output);
            // The archive must unpack into one top folder, so that it does not scatter files where
            // the player opens it.
            var game = Path.Combine(Assert.Single(Directory.GetDirectories(home.FullName)), "tarvolt");
            foreach (var shipped in (string[])["LICENSE", "FONTS-LICENSE", "CHANGELOG.md", "assets/fonts/DejaVuSans.ttf", "share/applications/tarvolt.desktop"])
                Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(game)!, shipped)), $"the archive lacks {shipped}");

            var shot = Path.Combine(temp.FullName, "menu.png");
            // The save folder lies inside the temporary one, so the run starts without earlier
            // saves and is deleted with it.
            var run = AppProcess.RunInWindow("1280x720x24", game,
                ["--data-dir", Path.Combine(temp.FullName, "save"), "--seed", "1", "--frames", "420", "--screenshot", shot],
                new Dictionary<string, string?>(), TimeSpan.FromMinutes(10));
            (code, output) = (run.exitCode, run.stdout + run.stderr);
            // Checked before the screenshot is read, so a failed start reports the game's output
            // and not a missing picture.
            Assert.True(code == 0, $"the unpacked game did not run:\n{output}");
            var png = PngImage.Read(shot);
            Assert.Equal((1280, 720), (png.width, png.height));
            // The menu, not the splash: its panels and the world behind them give many colours.
            int colours = png.DistinctColours(8);
            Assert.True(colours > 200, $"the first frames show only {colours} colours");
        }
        finally
        {
            // Runs after a failed assertion too, and removes the archive, the unpacked game and
            // its saves.
            temp.Delete(true);
        }
    }

    static (int code, string output) Run(string program, IEnumerable<string> args)
    {
        var r = AppProcess.RunProgram(program, args, new Dictionary<string, string?>(), TimeSpan.FromMinutes(10));
        // Standard error follows all of standard output, so the text is not in the order it was
        // printed.
        return (r.exitCode, r.stdout + r.stderr);
    }
}
