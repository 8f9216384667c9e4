/*
 * Checks the command line from both sides: the help text as the running game prints it, and
 * Options.Parse called directly. Parse returns a pair, either the options with a null error or
 * null options with a one-line error, and the tests hold it to that. The table of bad command
 * lines also records which options may not be combined.
 */
using Tarvolt.App;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

public sealed class OptionsTests
{
    // Every option of the usage line is said with what it does, under it.
    [Fact]
    public void Help_prints_the_usage_and_what_every_option_does()
    {
        var run = AppProcess.Run(window: false, "--help");
        Assert.Equal(0, run.exitCode);
        var lines = run.stdout.Split('\n');
        Assert.Equal(Options.Usage, lines[0].TrimEnd());
        // Collects the option names out of the usage line itself, so a new option there is checked
        // without a change here. Distinct drops a name that appears twice.
        var named = System.Text.RegularExpressions.Regex.Matches(Options.Usage, "--[a-z-]+").Select(m => m.Value).Distinct().ToList();
        // --help is added by hand in case the usage line leaves it out. A help line counts if it
        // starts with the option and a space and is more than 20 characters longer than its name:
        // over 26 for --seed.
        foreach (var option in named.Append("--help"))
            Assert.Contains(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal) && l.Trim().Length > option.Length + 20);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The value -4 starts with a dash and must still be read as the seed. --replay and --bot
        // are parsed apart from these, because the table below has them refused beside --seed or
        // --touch.
        var (o, error) = Options.Parse(["--data-dir", "saves", "--size", "1920x1080", "--fullscreen", "--touch", "--seed", "-4",
            "--frames", "600", "--screenshot", "shot.png", "--audio-dump", "mix.wav", "--record", "run.tvlog"]);
        Assert.Null(error);
        Assert.Equal("saves", o!.dataDir);
        Assert.Equal((1920, 1080), (o.width, o.height));
        Assert.True(o.fullscreen && o.touch && o.seedGiven);
        Assert.Equal(-4, o.seed);
        Assert.Equal(600, o.frames);
        Assert.Equal("shot.png", o.screenshot);
        Assert.Equal("mix.wav", o.audioDump);
        Assert.Equal("run.tvlog", o.record);
        // Flags that were not given must stay false.
        Assert.False(o.headless || o.bot);
        Assert.Equal("old.tvlog", Options.Parse(["--replay", "old.tvlog", "--headless"]).options!.replay);

        (o, error) = Options.Parse(["--bot", "--shots", "pictures"]);
        Assert.Null(error);
        Assert.True(o!.bot);
        Assert.Equal("pictures", o.shots);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames -3")]
    [InlineData("--frames ten")]
    [InlineData("--size 12x10")]
    [InlineData("--size 1280")]
    [InlineData("--size 1280x720x3")]
    [InlineData("--seed 1.5")]
    [InlineData("--screenshot shot.jpg")]
    [InlineData("--audio-dump mix.mp3")]
    [InlineData("--data-dir")]
    [InlineData("--headless --screenshot shot.png")]
    [InlineData("--shots pictures")]
    [InlineData("--shots")]
    [InlineData("--headless --bot --shots pictures")]
    [InlineData("--touch --bot")]
    [InlineData("--scene Nope")]
    [InlineData("--seed 3 --seed 4")]
    [InlineData("@x")]
    [InlineData("--record")]
    [InlineData("--replay")]
    [InlineData("--replay run.tvlog --seed 3")]
    [InlineData("--touch --replay run.tvlog")]
    public void A_bad_option_gives_one_line_naming_it(string args)
    {
        // A row is split at its spaces, so no argument in the table can itself contain one.
        var (o, error) = Options.Parse(args.Split(' '));
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.DoesNotContain('\n', error);
        Assert.Contains(args.Split(' ')[0].TrimStart('-').Split('-')[0], error);
    }
}
