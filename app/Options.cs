using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Tarvolt.App;

/// <summary>The command line.</summary>
public sealed record Options
{
    public string? dataDir;
    public int width = 1280, height = 720;
    public bool sizeGiven;
    public bool fullscreen;
    public bool touch;
    public int seed = Environment.TickCount & 0x7fffffff;
    public bool seedGiven;
    public int? frames;
    public bool headless;
    public string? screenshot;
    public string? audioDump;
    /// <summary>The bot plays instead of the devices.</summary>
    public bool bot;
    /// <summary>With the bot: the folder its pictures of the game go into.</summary>
    public string? shots;
    /// <summary>Where the run's log goes (--record FILE).</summary>
    public string? record;
    /// <summary>A log to play back instead of live input (--replay FILE).</summary>
    public string? replay;
    /// <summary>The scene the game opens with; not set from the command line.</summary>
    public string scene = Tarvolt.Content.GameContent.FirstScene;
    public bool help;
    public bool version;

    public const string Usage =
        "usage: tarvolt [--data-dir DIR] [--size WxH] [--fullscreen] [--touch] [--seed N] [--frames N] [--headless] [--screenshot FILE.png] [--audio-dump FILE.wav] [--record FILE | --replay FILE] [--bot] [--shots DIR] [--version]";

    /// <summary>
    /// Options a replay cannot take: the log holds its own seed, touch and inputs, and a replay is
    /// not recorded again. The bot's option is named here so that "--bot --replay" is refused too.
    /// </summary>
    static readonly string[] ReplayConflicts = ["--record", "--bot", "--seed", "--touch"];

    static readonly Option<string?> DataDir = Valued("--data-dir", v =>
        string.IsNullOrWhiteSpace(v) ? Fail<string>("--data-dir needs a folder") : v);

    static readonly Option<(int w, int h)?> Size = Valued<(int w, int h)>("--size", v =>
    {
        if (v == null) return Fail<(int, int)>("--size needs WIDTHxHEIGHT, e.g. 1280x720");
        var parts = v.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 320 || h < 200 || w > 16384 || h > 16384)
            return Fail<(int, int)>($"--size '{v}' is not a window size like 1280x720 (at least 320x200)");
        return (w, h);
    });

    static readonly Option<int?> Seed = Valued<int>("--seed", v =>
        v != null && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s)
            ? s : Fail<int>($"--seed needs a whole number{(v == null ? "" : $", not '{v}'")}"));

    static readonly Option<int?> Frames = Valued<int>("--frames", v =>
        v != null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f >= 1
            ? f : Fail<int>($"--frames needs a positive whole number{(v == null ? "" : $", not '{v}'")}"));

    static readonly Option<string?> Screenshot = Valued("--screenshot", v =>
        v == null ? Fail<string>("--screenshot needs a file name ending in .png")
        : v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? v : Fail<string>($"--screenshot '{v}' must end in .png"));

    static readonly Option<string?> AudioDump = Valued("--audio-dump", v =>
        v == null ? Fail<string>("--audio-dump needs a file name ending in .wav")
        : v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? v : Fail<string>($"--audio-dump '{v}' must end in .wav"));

    static readonly Option<string?> Record = Valued("--record", v =>
        string.IsNullOrWhiteSpace(v) ? Fail<string>("--record needs a file to write the run's log to") : v);

    static readonly Option<string?> Replay = Valued("--replay", v =>
        string.IsNullOrWhiteSpace(v) ? Fail<string>("--replay needs a run log to play") : v);

    static readonly Option<string?> Shots = Valued("--shots", v =>
        string.IsNullOrWhiteSpace(v) ? Fail<string>("--shots needs a folder") : v);

    static readonly Option<bool> Bot = new("--bot");
    static readonly Option<bool> Fullscreen = new("--fullscreen");
    static readonly Option<bool> Touch = new("--touch");
    static readonly Option<bool> Headless = new("--headless");
    static readonly Option<bool> Help = new("--help", "-h");
    static readonly Option<bool> Version = new("--version");

    static readonly RootCommand Command = BuildCommand();

    // "@FILE" would splice a file's words into the command line (and echo them in errors); the game
    // takes only its own options.
    static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    static RootCommand BuildCommand()
    {
        var root = new RootCommand("Tarvolt, a 3D arcade car chase.");
        // The library's own help and version would print pages; the game prints its one usage line.
        root.Options.Clear();
        foreach (Option o in (Option[])[DataDir, Size, Fullscreen, Touch, Seed, Frames, Headless, Screenshot, AudioDump, Record, Replay, Bot, Shots, Help, Version])
            root.Options.Add(o);
        return root;
    }

    /// <summary>Parses the arguments; a bad one gives a one-line error instead.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        // Before the parser, so that an option another part of the game adds is refused beside a replay from the start.
        if (Given(args, "--replay") && ReplayConflicts.FirstOrDefault(c => Given(args, c)) is { } conflict)
            return (null, $"{conflict} cannot go with --replay: a replay plays the log's own seed, options and inputs");
        var result = Command.Parse(args.ToArray(), Parsing);
        if (result.Errors.Count > 0)
            return (null, Describe(result.Errors[0]));

        var o = new Options
        {
            dataDir = result.GetValue(DataDir),
            fullscreen = result.GetValue(Fullscreen),
            touch = result.GetValue(Touch),
            headless = result.GetValue(Headless),
            frames = result.GetValue(Frames),
            screenshot = result.GetValue(Screenshot),
            audioDump = result.GetValue(AudioDump),
            bot = result.GetValue(Bot),
            shots = result.GetValue(Shots),
            record = result.GetValue(Record),
            replay = result.GetValue(Replay),
            help = result.GetValue(Help),
            version = result.GetValue(Version),
        };
        if (result.GetValue(Size) is var (w, h))
            (o.width, o.height, o.sizeGiven) = (w, h, true);
        if (result.GetValue(Seed) is int seed)
            (o.seed, o.seedGiven) = (seed, true);
        if (o.headless && o.screenshot != null) return (null, "--screenshot needs a window; drop --headless");
        if (o.bot && o.touch) return (null, "--touch: the bot plays with the keys and the mouse; drop --touch");
        if (o.shots != null && !o.bot) return (null, "--shots takes the bot's pictures; add --bot");
        if (o.shots != null && o.headless) return (null, "--shots needs a window; drop --headless");
        return (o, null);
    }

    static bool Given(IReadOnlyList<string> args, string name) =>
        args.Any(a => a == name || a.StartsWith(name + "=", StringComparison.Ordinal) || a.StartsWith(name + ":", StringComparison.Ordinal));

    static string Describe(ParseError error)
    {
        if (error.SymbolResult is null or CommandResult && error.Message.StartsWith("Unrecognized", StringComparison.Ordinal))
        {
            int quote = error.Message.IndexOf('\'');
            int end = error.Message.LastIndexOf('\'');
            if (quote >= 0 && end > quote) return $"unknown option '{error.Message[(quote + 1)..end]}'";
        }
        return error.Message.ReplaceLineEndings(" ").TrimEnd('.');
    }

    /// <summary>An option with one value read by <paramref name="read"/>, which names what is wrong in one line.</summary>
    static Option<T?> Valued<T>(string name, Func<string?, T?> read) where T : struct => new(name)
    {
        // Zero or one token, so a missing value reaches the reader and gets its message, not the library's.
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => Run(r, read),
    };

    static Option<string?> Valued(string name, Func<string?, string?> read) => new(name)
    {
        Arity = ArgumentArity.ZeroOrOne,
        CustomParser = r => Run(r, read),
    };

    static T? Run<T>(ArgumentResult r, Func<string?, T?> read)
    {
        string? value = r.Tokens.Count == 0 ? null : r.Tokens[0].Value;
        // An option name where a value belongs means the value was left out.
        if (value != null && value.StartsWith("--", StringComparison.Ordinal)) value = null;
        try
        {
            return read(value);
        }
        catch (BadOption e)
        {
            r.AddError(e.Message);
            return default;
        }
    }

    static T Fail<T>(string message) => throw new BadOption(message);

    sealed class BadOption(string message) : Exception(message);
}
