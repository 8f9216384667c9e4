/*
 * Holds recipes that bring the real scene to a named page, as two dictionaries from a name to an
 * action on the controller and host. Open is the way in: it sets the garage flag if needed, loads
 * the scene through the caller's delegate, lets the menu settle for 150 frames and then runs the
 * recipe. The recipes press buttons by their path in the scene or call the controller directly,
 * and lean on Options, StartRun and Wreck for shared routes. They assume the menu is showing,
 * except those for the garage, which Open has already brought up.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>How a player gets to each page and pop-up of the real scene, from a fresh start of it.</summary>
static class ScenePages
{
    /// <summary>Every page with buttons to press.</summary>
    public static readonly Dictionary<string, Action<KSTGameController, GameHost>> Pages = new()
    {
        ["menu"] = (_, _) => { },
        ["challenges"] = (gc, _) => Click(gc.menuCanvas, "ChallengesSlot/TweenChallenges/Button"),
        ["locked challenge"] = (gc, h) =>
        {
            Click(gc.menuCanvas, "ChallengesSlot/TweenChallenges/Button");
            h.Frames(90);
            // Reaches the pop-up only while challenge 3 is locked in the save that the load
            // delegate uses.
            Click(gc.achivementPage, "Slot3/Challenge3/Card");
        },
        ["themes"] = (gc, _) => Click(gc.menuCanvas, "ThemesSlot/TweenGameMode/Button"),
        ["options"] = (gc, _) => Click(gc.menuCanvas, "DownSlot/TweenDownBtns/Options"),
        ["coin shop"] = (gc, _) => Click(gc.menuCanvas, "DownSlot/TweenDownBtns/CoinShop"),
        ["plus pop-up"] = (gc, _) => Click(gc.menuCanvas, "Balance/Plus"),
        ["exit pop-up"] = (gc, _) => Click(gc.menuCanvas, "DownSlot/TweenDownBtns/Quit"),
        ["rate pop-up"] = (gc, h) =>
        {
            Options(gc, h);
            Click(gc.mOption_Page, "Card/RateSlot/Rate/Button");
        },
        ["controls"] = (gc, h) =>
        {
            Options(gc, h);
            GamePlayUI.services!.controlsButton.Click();
        },
        ["rebind"] = (gc, h) =>
        {
            Options(gc, h);
            GamePlayUI.services!.controlsButton.Click();
            Click(gc.mOption_Page, "ControlsPopUp/Card/Rebind");
        },
        ["garage"] = (_, _) => { },
        ["run"] = (gc, h) => StartRun(gc, h),
        ["pause"] = (gc, h) =>
        {
            StartRun(gc, h);
            h.Frames(90);
            // Calls the controller directly, after 90 frames of driving, so the run is under way
            // when it stops.
            gc.Pause(true);
        },
        ["results"] = (gc, h) => Wreck(gc, h, challenge: 0),
        ["challenge results"] = (gc, h) => Wreck(gc, h, challenge: 1),
        ["challenge complete"] = (gc, h) =>
        {
            // Starts challenge 1 without the menu and declares it won, which spares collecting its
            // coins.
            gc.OnSelectAchivementPlayMode(1);
            h.Frames(60);
            gc.Levelcomplete();
        },
    };

    /// <summary>What else a player sees: pop-ups without buttons of their own, and runs with more on the HUD.</summary>
    public static readonly Dictionary<string, Action<KSTGameController, GameHost>> MoreSights = new()
    {
        ["more games"] = (_, _) => GamePlayUI.services!.moreGamesButton.Click(),
        ["thanks for rating"] = (gc, h) =>
        {
            Options(gc, h);
            Click(gc.mOption_Page, "Card/RateSlot/Rate/Button");
            GamePlayUI.services!.rateConfirmButton.Click();
            h.Frames(30);
        },
        ["not enough coins"] = (gc, _) =>
        {
            // Relies on Open having started in the garage: Next moves to another car, and Select
            // then asks for one the balance must not cover.
            Click(gc.shopMenu!.gameObject, "ArrowSlot/Arrows/Next");
            Click(gc.shopMenu.gameObject, "FooterSlot/Footer/Select");
        },
        ["first run"] = (gc, h) =>
        {
            // Has to come before the run starts, so that the run begins with the tutorial marked
            // as unseen.
            GameData.SetTutorial(0);
            StartRun(gc, h);
        },
        ["coin challenge"] = (gc, _) => gc.OnSelectAchivementPlayMode(1),
        ["touch run"] = (gc, h) =>
        {
            // Both flags are set before the run starts, so it begins under touch input.
            h.input.isPhone = h.input.mouseIsTouch = true;
            StartRun(gc, h);
        },
    };

    /// <summary>Opens the page on a freshly loaded scene, with the menu settled first as a player would wait.</summary>
    public static KSTGameController Open(string page, Func<KSTGameController> load)
    {
        // The garage opens at start-up from its navigation flag, as after the results page shortcut.
        if (page is "garage" or "not enough coins") GameData.SetCurrentScene("carupgrade");
        // The flag above must be written before this call, since it is at start-up that the scene
        // reads it; that is why the "garage" recipe itself is empty. The host is fetched only
        // after loading, so the frames go to the one then current.
        var gc = load();
        var host = Engine.Host;
        host.Frames(150);
        // A name found in neither dictionary ends in a KeyNotFoundException from MoreSights.
        if (Pages.TryGetValue(page, out var open)) open(gc, host);
        else MoreSights[page](gc, host);
        return gc;
    }

    /// <summary>
    /// A wrong path and an object without a Button both throw here with the path in the message, so
    /// a renamed scene object shows up at once.
    /// </summary>
    static Button Btn(SceneObject root, string path) =>
        root.transform.Find(path)?.gameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at {path}");

    static void Click(SceneObject root, string path) => Btn(root, path).Click();

    /// <summary>
    /// The 90 frames let the options page come in before a caller presses something on it.
    /// </summary>
    static void Options(KSTGameController gc, GameHost h)
    {
        Click(gc.menuCanvas, "DownSlot/TweenDownBtns/Options");
        h.Frames(90);
    }

    /// <summary>Play, then drive the car the garage shows.</summary>
    static void StartRun(KSTGameController gc, GameHost h)
    {
        Click(gc.menuCanvas, "PlaySlot/TweenPlayBtn/Button");
        h.Frames(60);
        // Select is pressed only if the garage is actually showing. No frames pass afterwards, so
        // callers that need the run under way must step the host themselves.
        if (gc.shopMenu.IsAlive() && gc.shopMenu!.gameObject.activeInHierarchy) Click(gc.shopMenu.gameObject, "FooterSlot/Footer/Select");
    }

    /// <summary>
    /// Challenge 0 means an endless run from the menu. The damage of a million is meant to exceed
    /// any health, and the 240 frames carry the crash through to the results page.
    /// </summary>
    static void Wreck(KSTGameController gc, GameHost h, int challenge)
    {
        if (challenge == 0) StartRun(gc, h);
        else gc.OnSelectAchivementPlayMode(challenge);
        h.Frames(90);
        gc.playerObject!.ChangeHealth(-1e6f);
        h.Frames(240);
    }
}
