/*
 * Queues button presses that span several menu pages and plays them back one at a time as those
 * pages come up. Run fills the queue, and the page handlers reached from Decide call Script, which
 * presses the front move or, with nothing queued, runs the handler's fallback. Menu asks StartTour
 * or ChangeTheme for more only after Script returns false, so one visit's moves finish or are
 * dropped before the next begin. ChooseTheme also sets the name under which run pictures are
 * taken.
 */
namespace Tarvolt.Bot;

public sealed partial class Bot
{
    const string MenuRow = "MenuCanvas/TweenDownBtns";
    const string Options = "MenuCanvas/OptionsPage";
    /// <summary>
    /// A marker rather than a button path: Script swaps it for the card ChooseTheme finds once the
    /// themes page is up.
    /// </summary>
    const string NextTheme = "next theme";

    /// <summary>A press the bot means to make on a page, once that page is up.</summary>
    readonly record struct Move(Page on, string path, string? note = null);

    readonly Queue<Move> script = new();
    /// <summary>
    /// Time of the last scripted press or of the last Run call; the 8 second wait in Script counts
    /// from it.
    /// </summary>
    float moveSince;
    int tourItem;
    bool themeDue;
    int themeIndex;
    /// <summary>
    /// Names the run's picture through RunShot until a theme is chosen, so the first is
    /// "run-meadow".
    /// </summary>
    string themeName = "Meadow";
    readonly HashSet<string> themesShot = new();

    /// <summary>
    /// Makes the next press of the script when its page is up; true while a script runs. With none,
    /// the page's own way out is taken, if it has one.
    /// </summary>
    bool Script(Func<bool>? otherwise)
    {
        if (script.Count == 0)
        {
            otherwise?.Invoke();
            return false;
        }
        var m = script.Peek();
        string? note = m.note;
        // The press is tried before the time limit is checked, so a page that comes up late still
        // gets its move.
        if (page == m.on && Press(m.path == NextTheme ? ChooseTheme(out note) : m.path, note))
        {
            script.Dequeue();
            moveSince = now;
            return true;
        }
        if (now - moveSince > 8f)
        {
            Say($"gives up waiting to press {m.path}");
            // The whole script goes, since later moves rely on the page this one would have
            // opened. The fallback gets its turn on the next call.
            script.Clear();
        }
        return true;
    }

    void Run(params Move[] moves)
    {
        foreach (var m in moves) script.Enqueue(m);
        moveSince = now;
    }

    /// <summary>The menu's pages, one visit each; false once every one was seen.</summary>
    bool StartTour()
    {
        // The counter advances before the visit is played, so a visit that is given up is not
        // tried again.
        switch (tourItem++)
        {
            case 0:
                ChangeTheme();
                return true;
            case 1:
                Run(new Move(Page.Menu, MenuRow + "/Options", "opens the options"),
                    new Move(Page.Options, Options + "/Sound/Switch", "switches the sound off"),
                    new Move(Page.Options, Options + "/Music/Switch", "switches the music off"),
                    new Move(Page.Options, Options + "/Sound/Switch", "switches the sound on"),
                    new Move(Page.Options, Options + "/Music/Switch", "switches the music on"),
                    new Move(Page.Options, Options + "/Rate/Button", "opens the rating"),
                    new Move(Page.Rate, "MenuCanvas/RatePopUp/Star3", "gives three stars"),
                    new Move(Page.Rate, "MenuCanvas/RatePopUp/Rate", "rates, and reads the feedback note"),
                    new Move(Page.Options, Options + "/Card/Close", "closes the options"));
                return true;
            case 2:
                Run(new Move(Page.Menu, MenuRow + "/Share", "shares the game"));
                return true;
            case 3:
                // No closing move is needed: with the queue empty, the coin shop's fallback in
                // Decide closes it.
                Run(new Move(Page.Menu, MenuRow + "/CoinShop", "opens the coin shop"),
                    new Move(Page.CoinShop, "MenuCanvas/CoinShopPage/Coins/Reward", "watches a video for coins"));
                return true;
            case 4:
                Run(new Move(Page.Menu, "MenuCanvas/Balance/Plus", "opens the coins pop-up"),
                    new Move(Page.CoinOverlay, "ShopCanvas/Close", "closes it"));
                return true;
            case 5:
                Run(new Move(Page.Menu, MenuRow + "/MoreGames", "looks at our other games"),
                    new Move(Page.MoreGames, "MenuCanvas/MoreGamesPopUp/Close", "closes them"));
                return true;
            case 6:
                Run(new Move(Page.Menu, MenuRow + "/Quit", "asks to quit"),
                    new Move(Page.Exit, "MenuCanvas/ExitPopUp/No", "stays"));
                return true;
            default:
                return false;
        }
    }

    void ChangeTheme()
    {
        themeDue = false;
        Run(new Move(Page.Menu, "MenuCanvas/TweenGameMode/Button", "opens the themes"),
            new Move(Page.Themes, NextTheme),
            new Move(Page.Themes, "MenuCanvas/ThemePage/BottomStrip/Use", "uses the theme"));
    }

    /// <summary>The card after the chosen one (its marker shows which), named as it reads.</summary>
    string ChooseTheme(out string note)
    {
        int count = 0, chosen = 0;
        while (eyes.Find($"MenuCanvas/ThemePage/Scene{count + 1}/Card") != null)
        {
            if (eyes.Shown($"MenuCanvas/ThemePage/Scene{count + 1}/Card/Marker")) chosen = count;
            count++;
        }
        // Wraps past the last card: with four cards and the fourth marked, chosen is 3 and (3 + 1)
        // % 4 gives 0, the first. With no marker seen chosen stays 0, giving the second; the zero
        // check avoids a division by zero.
        themeIndex = count == 0 ? 0 : (chosen + 1) % count;
        string card = $"MenuCanvas/ThemePage/Scene{themeIndex + 1}/Card/Button";
        themeName = eyes.TextAt(card + "/Name") ?? $"theme{themeIndex + 1}";
        note = $"picks the {themeName} theme";
        return card;
    }

    /// <summary>
    /// TakeShot adds each "run-" picture's name to this set, so a theme played twice counts once.
    /// </summary>
    bool AllRunShots() => themesShot.Count >= 4;
}
