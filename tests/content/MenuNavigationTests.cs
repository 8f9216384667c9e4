/*
 * Loads the real game scene through the helpers of RealSceneTest and checks where each way of
 * navigating ends up. The theme tests compare the card in view, the marked card and the stored
 * theme. The shortcut test fills the store, pauses a run, calls one shortcut and inspects the
 * scene after the reload. The walkthrough and the challenge retry send keys and clicks, and Wreck
 * ends a run on demand. A reload brings a new KSTGameController, so a test must fetch it again
 * before it looks at the new scene.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The theme page, every navigation flag through a real reload, and a player's pass through the menus with keys and clicks.</summary>
public sealed class MenuNavigationTests : RealSceneTest
{
    public MenuNavigationTests() : base(13) { }

    /// <summary>
    /// The marker is the card's first child, so the child order under a card matters. activeSelf
    /// ignores hidden parents, so the mark can be read while the page is closed.
    /// </summary>
    static bool Marked(Menu m, int i) => m.scenes[i].transform.GetChild(0).gameObject.activeSelf;

    /// <summary>
    /// 'N' calls Next and any other letter Previous. With (1, "NPN", 2) the index goes 1, 2, 1, 2;
    /// with (2, "NNN", 3) it reaches 3 and stays there for the last two steps.
    /// </summary>
    [Theory]
    [InlineData(0, "P", 0)]
    [InlineData(0, "N", 1)]
    [InlineData(2, "N", 3)]
    [InlineData(3, "N", 3)]
    [InlineData(2, "NNN", 3)]
    [InlineData(1, "PP", 0)]
    [InlineData(3, "PPPP", 0)]
    [InlineData(1, "NPN", 2)]
    public void Next_and_previous_show_one_card_and_stop_at_both_ends_without_storing_or_moving_markers(int from, string steps, int index)
    {
        GameData.SetSelectedScene(1);
        var gc = Load();
        var menu = MenuOf(gc);
        menu.current_Index = from;
        foreach (var step in steps)
            if (step == 'N') menu.Next(); else menu.Previous();

        Assert.Equal(index, menu.current_Index);
        // A step stopped at an end leaves the cards as they were, so (0, "P", 0) expects all of
        // them active; after a real move just the current one is. Several steps count as a move
        // even if they end where they began, so such a row must leave its start at least once.
        bool moved = index != from || steps.Length > 1;
        for (int i = 0; i < menu.scenes.Length; i++)
            Assert.Equal(!moved || i == index, menu.scenes[i].activeSelf);
        // Paging changes neither the stored theme nor the mark: both stay on 1, whichever card is
        // in view.
        Assert.Equal(1, GameData.GetSelectedScene());
        Assert.Equal([false, true, false, false], Enumerable.Range(0, 4).Select(i => Marked(menu, i)));
    }

    [Fact]
    public void The_stored_theme_is_marked_and_on_the_ground_a_card_left_with_back_is_not_marked_and_use_applies_at_once()
    {
        GameData.SetSelectedScene(2);
        var gc = Load();
        var menu = MenuOf(gc);
        var ground = gc.groundObject!.gameObject.GetComponent<Renderer>()!;
        Assert.Same(gc.floorMaterial[2].mainTexture, ground.sharedMaterial!.mainTexture);
        Assert.Equal(2, gc.themeLook!.currentTheme);
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => Marked(menu, i)));

        var page = menu.theme_Page;
        Btn(gc.menuCanvas, "ThemesSlot/TweenGameMode/Button").Click();
        // Slot names count from one and theme indices from zero, so Slot4 is theme 3 and Slot1
        // further down is theme 0.
        Btn(page, "Slot4/Scene4/Card/Button").Click();
        Assert.True(Marked(menu, 3) && !Marked(menu, 2));
        Btn(page, "BottomSlot/BottomStrip/BackButton").Click();
        host.Frames(30);
        Assert.False(page.activeSelf);
        Assert.Equal(2, GameData.GetSelectedScene());

        // Back on the page, the card in use is the marked one.
        Btn(gc.menuCanvas, "ThemesSlot/TweenGameMode/Button").Click();
        Assert.Equal([false, false, true, false], Enumerable.Range(0, 4).Select(i => Marked(menu, i)));
        Btn(page, "Slot1/Scene1/Card/Button").Click();
        Btn(page, "BottomSlot/BottomStrip/Use").Click();
        // No frame runs between the click on Use and these checks, so the store, the ground and
        // the look must all change within the click itself.
        Assert.Equal(0, GameData.GetSelectedScene());
        Assert.Same(gc.floorMaterial[0].mainTexture, ground.sharedMaterial!.mainTexture);
        Assert.Equal(0, gc.themeLook.currentTheme);
        Assert.Equal(0, host.exceptionCount);
    }

    /// <summary>
    /// Home and Restart both end on the bare menu. QuickRestart2 is no method of its own: it stands
    /// for QuickRestart called from a run of challenge 2.
    /// </summary>
    [Theory]
    [InlineData("ShopfromGameOver", "coin shop")]
    [InlineData("CarUpgrade", "garage")]
    [InlineData("GameMode", "themes")]
    [InlineData("NextLevel", "challenges")]
    [InlineData("Home", "menu")]
    [InlineData("Restart", "menu")]
    [InlineData("QuickRestart", "run")]
    [InlineData("QuickRestart2", "challenge 2")]
    public void Each_shortcut_reloads_the_scene_onto_its_page(string op, string page)
    {
        GameData.SetCoins(250);
        GameData.SetLevelLock(2);
        var gc = Load();
        // The third car, owned, is the one the garage last showed.
        var car = gc.shopMenu!.items[2].itemIcon!;
        // Ownership is stored under the car's name plus "(Clone)", which is also the name the
        // player's car has in a run, as the check on playerObject shows. The first load serves to
        // learn that name; the second lets the scene start from the stored values.
        Prefs.SetInt(car.gameObject.name + "(Clone)", 1);
        Prefs.SetInt("CurrentCar", 2);
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(2);
        gc = Controller();

        if (op == "QuickRestart2") gc.OnSelectAchivementPlayMode(2);
        else
        {
            gc.menuCanvas.SetActive(false);
            gc.StartGame();
        }
        host.Frames(60);
        // The shortcuts are called from a pause, where time stands still, so the way to the new
        // scene must also bring timeScale back to 1.
        gc.Pause(true);
        Assert.Equal(0f, Clock.timeScale);
        Action act = op switch
        {
            "ShopfromGameOver" => gc.ShopfromGameOver,
            "CarUpgrade" => gc.CarUpgrade,
            "GameMode" => gc.GameMode,
            "NextLevel" => gc.NextLevel,
            "Home" => gc.Home,
            "Restart" => gc.Restart,
            _ => gc.QuickRestart,
        };
        act();
        host.Frames(1);
        // The garage shortcut shows an interstitial first; the reload waits for it.
        Assert.Equal(op == "CarUpgrade", host.adverts.showing);
        Assert.True(FramesUntil(() => !host.adverts.showing, 3600) >= 0, "the advert never ended");
        host.Frames(3);
        var after = Controller();
        Assert.NotSame(gc, after);
        Assert.Equal(1f, Clock.timeScale);
        // An empty flag and "0" both count as no pending page. The flag that steered this reload
        // has to be used up by now, or it could steer the next one too.
        Assert.Equal("0", GameData.GetCurrentScene() is "" ? "0" : GameData.GetCurrentScene());

        Assert.Equal(page == "coin shop", after.ShopPage.activeSelf);
        Assert.Equal(page == "garage", after.shopMenu!.gameObject.activeSelf);
        Assert.Equal(page == "themes", MenuOf(after).theme_Page.activeSelf);
        Assert.Equal(page == "challenges", after.achivementPage.activeSelf);
        bool run = page is "run" or "challenge 2";
        Assert.Equal(run, after.gameStarted);
        // The coin shop, themes and challenges open over a menu that stays active; in the garage
        // and in a run the menu is off.
        Assert.Equal(!run && page != "garage", after.menuCanvas.activeSelf);
        if (page == "coin shop") Assert.All(after.allScoreText, t => Assert.Equal("250", t.text));
        if (run)
        {
            Assert.Equal(car.gameObject.name + "(Clone)", after.playerObject!.gameObject.name);
            Assert.Equal(page == "run" ? 0 : 2, after.gamemode);
        }
        Assert.Equal(0, host.exceptionCount);
    }

    SceneObject? Selected => EventSystem.current?.currentSelectedGameObject;

    [Fact]
    public void A_player_goes_through_the_menus_a_run_and_back_with_keys_and_clicks_and_escape_backs_out_of_every_page()
    {
        var gc = Load();
        host.Frames(150);
        Assert.Same(Btn(gc.menuCanvas, "PlaySlot/TweenPlayBtn/Button").gameObject, Selected);

        // Escape on the menu asks before quitting; again closes, and again asks.
        Press(Key.Escape);
        Assert.True(gc.menuCanvas.transform.Find("ExitPopUp")!.gameObject.activeSelf);
        Press(Key.Escape);
        Assert.False(gc.menuCanvas.transform.Find("ExitPopUp")!.gameObject.activeSelf);
        Press(Key.Escape);
        Assert.True(gc.menuCanvas.transform.Find("ExitPopUp")!.gameObject.activeSelf);
        Press(Key.Enter);
        Assert.False(gc.menuCanvas.transform.Find("ExitPopUp")!.gameObject.activeSelf);

        // Every page and pop-up opened from the menu closes with Escape, the menu's selection back under Enter.
        (string button, Func<SceneObject> page)[] pages =
        [
            ("ChallengesSlot/TweenChallenges/Button", () => gc.achivementPage),
            ("ThemesSlot/TweenGameMode/Button", () => MenuOf(gc).theme_Page),
            ("DownSlot/TweenDownBtns/Options", () => gc.mOption_Page),
            ("DownSlot/TweenDownBtns/CoinShop", () => gc.ShopPage),
            ("Balance/Plus", () => gc.shopCanvas),
        ];
        foreach (var (path, page) in pages)
        {
            var opener = Btn(gc.menuCanvas, path);
            // The selection expected back is the one held before the click, which need not be the
            // opener.
            var before = Selected;
            Click(opener);
            host.Frames(60);
            Assert.True(page().activeSelf, path);
            Assert.NotNull(Selected);
            Assert.True(EventSystem.current!.InScope(Selected!.transform), $"{path}: selection left the page");
            Press(Key.Escape);
            host.Frames(40);
            Assert.False(page().activeSelf, $"{path} stayed after Escape");
            // One Escape may close one layer only; if it also reached the menu, the quit question
            // would be open here.
            Assert.False(gc.menuCanvas.transform.Find("ExitPopUp")!.gameObject.activeSelf);
            Assert.Same(before, Selected);
        }

        // A locked challenge's pop-up goes first, then the page.
        Click(Btn(gc.menuCanvas, "ChallengesSlot/TweenChallenges/Button"));
        host.Frames(60);
        Click(Btn(gc.achivementPage, "Slot3/Challenge3/Card"));
        Assert.True(gc.munlockPopUp.activeSelf);
        Press(Key.Escape);
        host.Frames(5);
        Assert.False(gc.munlockPopUp.activeSelf);
        Assert.True(gc.achivementPage.activeSelf);
        Press(Key.Escape);
        host.Frames(40);
        Assert.False(gc.achivementPage.activeSelf);

        // Garage and back with Escape; garage again, Enter drives.
        Press(Key.Enter);
        host.Frames(30);
        Assert.True(gc.shopMenu!.gameObject.activeSelf);
        Press(Key.Escape);
        host.Frames(5);
        Assert.False(gc.shopMenu.gameObject.activeSelf);
        Assert.True(gc.menuCanvas.activeSelf);
        Press(Key.Enter);
        host.Frames(30);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        Assert.False(gc.menuCanvas.activeSelf);

        // Pause with Escape, quick restart with F5: a new run at once, no menu on the way.
        host.Frames(90);
        Press(Key.Escape);
        Assert.True(gc.pauseCanvas!.activeSelf);
        Press(Key.F5);
        host.Frames(2);
        gc = Controller();
        Assert.True(gc.gameStarted);
        Assert.False(gc.menuCanvas.activeSelf);

        // The results: F5 runs again; the coin shop shortcut by click; Escape backs out to the menu.
        Wreck(gc);
        Press(Key.F5);
        host.Frames(2);
        gc = Controller();
        Assert.True(gc.gameStarted);
        Wreck(gc);
        Click(Btn(gc.gameOverCanvas!, "Base/Bottom1/Shop"));
        host.Frames(2);
        gc = Controller();
        Assert.True(gc.ShopPage.activeSelf);
        host.Frames(60);
        Press(Key.Escape);
        host.Frames(40);
        Assert.False(gc.ShopPage.activeSelf);
        Click(Btn(gc.menuCanvas, "PlaySlot/TweenPlayBtn/Button"));
        host.Frames(30);
        Click(Btn(gc.shopMenu!.gameObject, "FooterSlot/Footer/Select"));
        Assert.True(gc.gameStarted);
        Wreck(gc);
        Press(Key.Escape);
        host.Frames(2);
        gc = Controller();
        Assert.False(gc.gameStarted);
        Assert.True(gc.menuCanvas.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Try_again_after_a_failed_challenge_starts_that_challenge_again_after_the_interstitial()
    {
        GameData.SetLevelLock(2);
        var gc = Load();
        gc.OnSelectAchivementPlayMode(2);
        Wreck(gc);
        var tryAgain = Btn(gc.gameOverCanvas!, "Base/Bottom2/Retry");
        // A button can be visible before it accepts a click, so both states are awaited.
        Assert.True(FramesUntil(() => tryAgain.gameObject.activeInHierarchy && tryAgain.interactable, 600) >= 0, "no Try again button");
        host.Frames(60);
        Click(tryAgain);
        bool advert = false;
        Assert.True(FramesUntil(() =>
        {
            // The wait ends with the advert gone, so a sighting has to be collected frame by
            // frame; |= keeps it once it was seen.
            advert |= host.adverts.showing;
            // Closing the game during the advert must not leave the flag in the save.
            if (host.adverts.showing) Assert.Equal("0", GameData.GetCurrentScene() is "" ? "0" : GameData.GetCurrentScene());
            return KSTGameController.instance != gc && !host.adverts.showing;
        }, 3600) >= 0, "the scene never reloaded");
        Assert.True(advert, "no interstitial before the reload");
        host.Frames(3);
        var after = Controller();
        Assert.True(after.gameStarted);
        Assert.Equal(2, after.gamemode);
        Assert.False(after.menuCanvas.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    /// <summary>
    /// Needs a run in progress, because the damage goes through playerObject. The frames after it
    /// give the results time to open, so on return gameOverCanvas is active and the caller can act
    /// on it.
    /// </summary>
    void Wreck(KSTGameController gc)
    {
        host.Frames(60);
        gc.playerObject!.ChangeHealth(-1e6f);
        host.Frames(200);
        Assert.True(gc.gameOverCanvas!.activeSelf);
    }
}
