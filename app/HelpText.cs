/*
 * Holds the option table that Program.Main writes to the console under Options.Usage when --help
 * parses without error; parsing takes nothing from it, so an option added, renamed or given new
 * limits in Options has to be changed here by hand as well.
 */
namespace Tarvolt.App;

/// <summary>What each option does, printed by --help under the usage line (docs/command-line.md has the same table).</summary>
public static class HelpText
{
    /// <summary>
    /// The closing quotes' indentation is cut from each row: rows start at 10 spaces and the quotes
    /// at 8, so 2 are printed. Moving the quotes right of the rows' text breaks the build. The
    /// literal is not interpolated, so $XDG_DATA_HOME prints as written.
    /// </summary>
    public const string Options = """
          --data-dir DIR         where the save file tarvolt.db lives (default $XDG_DATA_HOME/tarvolt/, else ~/.local/share/tarvolt/)
          --size WxH             window size, e.g. 1920x1080
          --fullscreen           start fullscreen (borderless)
          --touch                play as on a phone: the mouse is the touch, the steering slider shows
          --seed N               seed of all the game's randomness, for repeatable runs
          --frames N             quit after N frames
          --headless             no window: the same game stepped at a fixed 1/60 s (bots, benchmarks, CI)
          --screenshot FILE.png  save the last frame as a PNG at exit
          --audio-dump FILE.wav  also write everything the game plays into a WAV file
          --record FILE          write the run's log to FILE as it is played
          --replay FILE          play a run's log back instead of live input (not with --record, --bot, --seed or --touch, which the log holds)
          --bot                  the bot plays instead of you (headless as fast as it can, in the window for you to watch)
          --shots DIR            with --bot, in the window: the bot saves the README's pictures into DIR
          --version              print the version and the build's identity and exit
          --help                 print this and exit
        """;
}
