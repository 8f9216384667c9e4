namespace Tarvolt.App;

/// <summary>What each option does, printed by --help under the usage line (docs/command-line.md has the same table).</summary>
public static class HelpText
{
    public const string Options = """
          --data-dir DIR         where the save file tarvolt.db lives (default: Linux $XDG_DATA_HOME/tarvolt/, else ~/.local/share/tarvolt/; Windows %LOCALAPPDATA%\tarvolt\; macOS ~/Library/Application Support/tarvolt/); crash logs go to its logs folder
          --size WxH             window size, e.g. 1920x1080
          --fullscreen           start fullscreen (borderless)
          --touch                play as on a phone: the mouse is the touch, the steering slider shows
          --seed N               seed of all the game's randomness, for repeatable runs
          --frames N             quit after N frames
          --headless             no window: the same game stepped at a fixed 1/60 s (bots, benchmarks, CI)
          --screenshot FILE.png  save the last frame as a PNG at exit
          --audio-dump FILE.wav  also write everything the game plays into a WAV file
          --record FILE          write the run's log to FILE as it is played (see Record and replay)
          --replay FILE          play a run's log back instead of live input, headless as fast as it goes or in the window at its own pace (Escape leaves); not with --record, --bot, --seed or --touch, which the log holds
          --bot                  the bot plays instead of you (headless as fast as it can, in the window for you to watch)
          --version              print the version and the build's identity (the one run logs name) and exit
          --shots DIR            with --bot, in the window: the bot saves the README's pictures into DIR; frames step a fixed 1/60 s, so the same seed makes the same pictures
          --help                 print what each option does and exit
        """;
}
