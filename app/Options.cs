using System.Globalization;

namespace Tarvolt.App;

/// <summary>The command line.</summary>
public sealed record Options
{
    public string? dataDir;
    public int width = 1280, height = 720;
    public bool fullscreen;
    public bool touch;
    public int seed = Environment.TickCount & 0x7fffffff;
    public bool seedGiven;
    public int? frames;
    public bool headless;
    public string? screenshot;
    public string? audioDump;
    public string scene = Tarvolt.Content.GameContent.FirstScene;
    public bool help;

    public const string Usage =
        "usage: tarvolt [--data-dir DIR] [--size WxH] [--fullscreen] [--touch] [--seed N] [--frames N] [--headless] [--screenshot FILE.png] [--audio-dump FILE.wav]";

    /// <summary>Parses the arguments; a bad one gives a one-line error instead.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h":
                    o.help = true;
                    break;
                case "--data-dir":
                    o.dataDir = Value();
                    if (string.IsNullOrWhiteSpace(o.dataDir)) return (null, "--data-dir needs a folder");
                    break;
                case "--size":
                {
                    var v = Value();
                    if (v == null) return (null, "--size needs WIDTHxHEIGHT, e.g. 1280x720");
                    var parts = v.ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
                        || w < 320 || h < 200 || w > 16384 || h > 16384)
                        return (null, $"--size '{v}' is not a window size like 1280x720 (at least 320x200)");
                    o.width = w;
                    o.height = h;
                    break;
                }
                case "--fullscreen": o.fullscreen = true; break;
                case "--touch": o.touch = true; break;
                case "--headless": o.headless = true; break;
                case "--seed":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                        return (null, $"--seed needs a whole number{(v == null ? "" : $", not '{v}'")}");
                    o.seed = s;
                    o.seedGiven = true;
                    break;
                }
                case "--frames":
                {
                    var v = Value();
                    if (v == null || !int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f < 1)
                        return (null, $"--frames needs a positive whole number{(v == null ? "" : $", not '{v}'")}");
                    o.frames = f;
                    break;
                }
                case "--screenshot":
                    o.screenshot = Value();
                    if (o.screenshot == null) return (null, "--screenshot needs a file name ending in .png");
                    if (!o.screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, $"--screenshot '{o.screenshot}' must end in .png");
                    break;
                case "--audio-dump":
                    o.audioDump = Value();
                    if (o.audioDump == null) return (null, "--audio-dump needs a file name ending in .wav");
                    if (!o.audioDump.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return (null, $"--audio-dump '{o.audioDump}' must end in .wav");
                    break;
                case "--scene":
                    o.scene = Value() ?? "";
                    if (o.scene.Length == 0) return (null, "--scene needs a scene name");
                    break;
                default:
                    return (null, $"unknown option '{a}'");
            }
        }
        if (o.headless && o.screenshot != null) return (null, "--screenshot needs a window; drop --headless");
        return (o, null);
    }
}
