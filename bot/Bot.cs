using System.Globalization;
using Tarvolt.Platform;

namespace Tarvolt.Bot;

/// <summary>
/// A player made of code. Every frame it looks at the screen (<see cref="Eyes"/>), decides, and writes
/// the devices' raw feed (<see cref="Hands"/>); it never calls into the game. It goes from the splash
/// to the menu, through the garage (buying a car once it can afford one), plays endless runs with a
/// continue by video and a quick restart, tours the menu's pages (a theme, the sound and music
/// switches, rating and its feedback, sharing, the coin shop's video, our other games, the quit
/// question), plays the four challenges in order until the last is won, and then keeps playing
/// endless runs.
/// </summary>
public sealed partial class Bot
{
    enum Stage { FirstRuns, Tour, Challenges, Loop, Done }

    readonly GameHost host;
    readonly Eyes eyes;
    readonly Hands hands = new();
    readonly Driver driver = new();

    /// <summary>What the bot did, a line per step (also handed to <see cref="said"/>).</summary>
    public readonly List<string> log = new();
    /// <summary>Hears every line of the log as it is written.</summary>
    public Action<string>? said;
    /// <summary>Asks for a picture of the frame now being drawn, by name; set, the bot plays for the README's pictures.</summary>
    public Action<string>? shot;

    Stage stage = Stage.FirstRuns;
    Page page = Page.Loading, lastPage = Page.Loading;
    float now, pageSince, waitUntil;

    public Bot(GameHost host)
    {
        this.host = host;
        eyes = new Eyes(host);
    }

    /// <summary>The challenges the bot has won so far, 1 to 4.</summary>
    public IReadOnlyCollection<int> challengesWon => won;
    readonly HashSet<int> won = new();

    /// <summary>Runs started (a continued run is the same run).</summary>
    public int runs { get; private set; }

    /// <summary>Looks, decides and writes this frame's input.</summary>
    public void Feed(InputState input)
    {
        float realDt = host.time.unscaledDeltaTime;
        now = host.time.unscaledTime;
        eyes.Look();
        page = eyes.Top();
        if (page != lastPage)
        {
            // Whatever was held or about to be pressed belonged to the page that went.
            hands.Release();
            pageSince = now;
            Arrived(lastPage, page);
            lastPage = page;
        }
        if (page == Page.Run) Drive(realDt);
        else if (hands.idle && now >= waitUntil) Decide();
        hands.Write(input);
    }

    void Say(string line)
    {
        var text = $"frame {host.time.frameCount.ToString(CultureInfo.InvariantCulture)}: {line}";
        log.Add(text);
        said?.Invoke(text);
    }

    float onPage => now - pageSince;

    /// <summary>Clicks the button if it can be pressed now; false when it cannot (yet).</summary>
    bool Press(string path, string? note = null)
    {
        var b = eyes.ButtonAt(path);
        if (!eyes.Ready(b)) return false;
        hands.Click(eyes.ScreenPoint(b!));
        if (note != null) Say(note);
        // Let the page answer before looking again.
        waitUntil = now + 0.25f;
        return true;
    }

    void Tap(Key key, string? note = null)
    {
        hands.Tap(key);
        if (note != null) Say(note);
        waitUntil = now + 0.25f;
    }

    void Decide()
    {
        switch (page)
        {
            case Page.Loading: break;
            case Page.Advert: Advert(); break;
            case Page.Complete: Complete(); break;
            case Page.Paused: Press("PauseCanvas/Resume", "resumes"); break;
            case Page.Results: Results(); break;
            case Page.CoinOverlay: Script(() => Press("ShopCanvas/Close")); break;
            case Page.Garage: Garage(); break;
            case Page.NotEnoughCoins: Press("GarageCanvas/Garage/NotEnoughCoins/Ok"); break;
            case Page.SaveNotice: Press("MenuCanvas/SaveNotice/Ok", "reads the save's notice"); break;
            case Page.Exit: Script(() => Press(stage == Stage.Done ? "MenuCanvas/ExitPopUp/Yes" : "MenuCanvas/ExitPopUp/No")); break;
            case Page.Unlock: Press("MenuCanvas/UnlockPopUp/Ok"); break;
            case Page.Feedback: break;
            case Page.Rate: Script(() => Press("MenuCanvas/RatePopUp/Close")); break;
            case Page.MoreGames: Script(() => Press("MenuCanvas/MoreGamesPopUp/Close")); break;
            case Page.Controls: Script(() => Press("MenuCanvas/OptionsPage/ControlsPopUp/Close")); break;
            case Page.Options: Script(() => Press("MenuCanvas/OptionsPage/Card/Close")); break;
            case Page.CoinShop: Script(() => Press("MenuCanvas/CoinShopPage/Close")); break;
            case Page.Themes: Script(() => Press("MenuCanvas/ThemePage/BottomStrip/BackButton")); break;
            case Page.Challenges: Challenges(); break;
            case Page.Menu: Menu(); break;
            default:
                // Nothing it knows: after a while, back out as a player would.
                if (onPage > 10f) Tap(Key.Escape, "backs out of a page it does not know");
                break;
        }
    }

    void Advert()
    {
        var ad = host.adverts.current;
        if (ad == null) return;
        TakeShot("advert", onPage > 1f);
        // A video is watched to its end, for what it pays; the other kind is closed once it may be.
        if (!ad.rewarded && host.adverts.canClose) Tap(Key.Escape, "closes the advert");
    }

    void Menu()
    {
        if (Script(null)) return;
        TakeShot("menu", eyes.Ready("MenuCanvas/TweenPlayBtn/Button", 30) && eyes.Ready("MenuCanvas/TweenDownBtns/Options", 30));
        if (shot != null && !taken.Contains("menu")) return;
        // A car the coins now reach is bought at once, whatever comes next.
        if (CanBuyACar("MenuCanvas/Balance/Value"))
        {
            Press("MenuCanvas/TweenPlayBtn/Button", "goes to buy a car");
            return;
        }
        switch (stage)
        {
            case Stage.Tour:
                if (!StartTour()) NextStage();
                break;
            case Stage.Challenges:
                Press("MenuCanvas/TweenChallenges/Button", "opens the challenges");
                break;
            case Stage.Done:
                Press("MenuCanvas/TweenDownBtns/Quit", "quits");
                break;
            default:
                if (shot != null && AllRunShots()) stage = Stage.Challenges;
                else if (themeDue) ChangeTheme();
                else Press("MenuCanvas/TweenPlayBtn/Button", "plays");
                break;
        }
    }

    void NextStage()
    {
        stage = stage switch
        {
            Stage.FirstRuns => Stage.Tour,
            // For the pictures, a run on every theme comes before the challenges.
            Stage.Tour => shot != null && !AllRunShots() ? Stage.Loop : Stage.Challenges,
            Stage.Challenges => shot != null ? Stage.Done : Stage.Loop,
            _ => stage,
        };
        Say($"moves on to {stage.ToString().ToLowerInvariant()}");
    }

    void Challenges()
    {
        if (Script(null)) return;
        if (stage != Stage.Challenges)
        {
            Press("MenuCanvas/ChallengePage/BottomItem/BackButton", "leaves the challenges");
            return;
        }
        if (CanBuyACar("MenuCanvas/ChallengePage/BottomItem/Balance"))
        {
            Press("MenuCanvas/ChallengePage/BottomItem/BackButton", "leaves the challenges to buy a car");
            return;
        }
        int next = 1;
        while (won.Contains(next)) next++;
        if (next > 4)
        {
            NextStage();
            return;
        }
        if (eyes.Shown($"MenuCanvas/ChallengePage/Challenge{next}/Card/Lock{next}") && onPage > 2f)
        {
            Say($"finds challenge {next} locked");
            NextStage();
            return;
        }
        Press($"MenuCanvas/ChallengePage/Challenge{next}/Card", $"starts challenge {next}");
    }

    void Complete()
    {
        TakeShot("challenge-complete", eyes.Ready("GameComplete/Next", 20));
        if (shot != null && !taken.Contains("challenge-complete")) return;
        if (mode is >= 1 and <= 4 && won.Add(mode)) Say($"wins challenge {mode}");
        Press("GameComplete/Next", "goes on to the next challenge");
    }

    /// <summary>A picture of this frame, once per name, when the moment is right.</summary>
    void TakeShot(string name, bool now)
    {
        if (shot == null || !now || !taken.Add(name)) return;
        shot(name);
        lastShotAt = this.now;
        Say($"takes the picture {name}");
        if (name.StartsWith("run-", StringComparison.Ordinal)) themesShot.Add(name);
        if (shotsWanted.All(taken.Contains) && AllRunShots() && stage != Stage.Done)
        {
            stage = Stage.Done;
            Say("has every picture");
        }
    }

    readonly HashSet<string> taken = new();
    float lastShotAt = float.NegativeInfinity;
    readonly List<string> shotsWanted = ["menu", "garage", "rocket", "results", "advert", "challenge-complete", "colour-safe", "captions"];
}
