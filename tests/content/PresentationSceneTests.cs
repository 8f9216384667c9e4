/*
 * Plays the game from its first scene through splash and loading to the menu, then checks what
 * crosses a scene load: coins, an ended run, bombs, music and the fullscreen choice. ToMenu does
 * the walk for each test and returns the controller. A reload puts a new controller in
 * KSTGameController.instance, so tests compare the old one with the new and read results from the
 * new. Adverts run on host frames, and RecordingServices notes what would go to the desktop. The
 * tests rely on static state, which is why they sit in one collection and run one after another.
 */
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The real scenes from the first one on, headless: splash, loading, menu, videos for coins and a continue, the lasting music.</summary>
[Collection("Engine")]
public sealed class PresentationSceneTests : RealSceneTest
{
    public PresentationSceneTests() : base(11) { }

    KSTGameController ToMenu()
    {
        GameContent.Register(host);
        host.scenes.LoadScene(GameContent.FirstScene);
        host.Frames(1);
        Assert.Equal("Splash", host.scenes.activeSceneName);
        // The walk is counted in frames: 1 shows the splash, 121 more the loading screen, 100 more
        // fill its bar, and 30 more reach the game, 252 in all. Changing the length of either
        // screen means changing these counts.
        host.Frames(121);
        Assert.Equal("Splashscreen", host.scenes.activeSceneName);
        host.Frames(100);
        Assert.Equal("Splashscreen", host.scenes.activeSceneName);
        // A full bar does not end the loading screen at once: progress is 1 while the scene is
        // still the old one.
        Assert.Equal(1f, Engine.FindObjectOfType<LoadingScreen>()!.progress);
        host.Frames(30);
        Assert.Equal("GamePlay", host.scenes.activeSceneName);
        Assert.Equal(0, host.exceptionCount);
        return KSTGameController.instance!;
    }

    List<SceneObject> MusicObjects()
    {
        var found = new List<SceneObject>();
        // The search goes by tag, so a second music object left by a reload would show up here and
        // fail the callers' Assert.Single.
        Engine.FindAllWithTag("Music", found);
        return found;
    }

    /// <summary>Watches the video on screen to its end; the game stands still meanwhile.</summary>
    void WatchToTheEnd()
    {
        Assert.True(host.adverts.showing);
        // Clock.time must not move over 30 frames, though the video itself goes on and ends within
        // 3600.
        float gameTime = Clock.time;
        host.Frames(30);
        Assert.Equal(gameTime, Clock.time);
        Assert.True(FramesUntil(() => !host.adverts.showing, 3600) >= 0, "the video never ended");
        // Two more frames let the reload that follows the reward happen before the caller reads
        // the new controller.
        host.Frames(2);
    }

    [Fact]
    public void The_first_scene_leads_to_the_menu_with_music_and_a_coin_video_pays_twenty_and_reloads_with_the_same_music()
    {
        var gc = ToMenu();
        Assert.True(gc.menuCanvas.activeSelf);
        var music = Assert.Single(MusicObjects()).GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        Assert.Equal(PresentationObjects.MusicVolume, music.volume);
        Assert.NotNull(ADs_Handler.instance);
        Assert.True(PrimaryAds.instance!.rewardedAd!.IsLoaded());

        var ui = GamePlayUI.services!;
        // 5 coins before the video and 20 for watching it give the 25 expected below.
        Prefs.SetInt("Coins", 5);
        gc.TweenShopPage();
        var coinsButton = Btn(gc.ShopPage, "Card/CoinsSlot/Coins/Reward");
        Assert.True(coinsButton.interactable);
        float musicAt = music.time;
        coinsButton.Click();
        WatchToTheEnd();
        Assert.Equal(25, Prefs.GetInt("Coins", 0));
        Assert.NotSame(gc, KSTGameController.instance);
        Assert.Equal("none", GameData.RewardType);
        // The reload lands on the main menu, as after every reward but a continue.
        Assert.False(KSTGameController.instance!.ShopPage.activeSelf);
        Assert.True(KSTGameController.instance.menuCanvas.activeSelf);
        // The reload kept the one music object, playing on from where it was.
        Assert.Same(music, Assert.Single(MusicObjects()).GetComponent<AudioSource>());
        Assert.True(music.time > musicAt);
        // This load comes without a video, so the music object has to outlast a plain scene load
        // as well.
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(3);
        Assert.Same(music, Assert.Single(MusicObjects()).GetComponent<AudioSource>());
        Assert.Equal(0, host.exceptionCount);
        Assert.NotNull(ui);
    }

    [Fact]
    public void A_continue_video_brings_back_the_ended_runs_score_time_and_wrecks()
    {
        var gc = ToMenu();
        gc.StartGame();
        host.Frames(5);
        gc.score = 77;
        gc.numberOfDestroyedCars = 4;
        // The clock fields are set to agree: 65 seconds is 1 minute and 5 seconds.
        gc.timer = 65f;
        gc.minutes = 1f;
        gc.seconds = 5f;
        gc.StartRoutine(gc.GameOver(0f));
        host.Frames(2);
        Assert.True(gc.gameOverCanvas!.activeSelf);
        var cont = Btn(gc.gameOverCanvas, "Base/Bottom1/Continue");
        Assert.True(cont.interactable);
        cont.Click();
        WatchToTheEnd();
        var next = KSTGameController.instance!;
        Assert.NotSame(gc, next);
        Assert.Equal(77, next.score);
        Assert.Equal(4, next.numberOfDestroyedCars);
        // Compared to one decimal place, since the timer is a float.
        Assert.Equal(65f, next.timer, 1);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Rating_five_stars_opens_the_store_page_and_the_challenge_goes_to_the_clipboard()
    {
        var desktop = new RecordingServices();
        // The recorder goes in before ToMenu, so the scenes start up with it in place.
        host.services = desktop;
        var gc = ToMenu();
        var s = GamePlayUI.services!;
        gc.mOption_Page.SetActive(true);
        Btn(gc.mOption_Page, "Card/RateSlot/Rate/Button").Click();
        Assert.True(s.ratePopUp.activeSelf);
        s.starButtons[5].Click();
        s.rateConfirmButton.Click();
        Assert.Equal([Settings.Defaults.storePage], desktop.opened);
        gc.StartGame();
        gc.score = 31;
        gc.StartRoutine(gc.GameOver(0f));
        host.Frames(2);
        s.challengeButton.Click();
        // The shared text carries the score set above, then the store page on a line of its own.
        Assert.Contains("defeat my score 31\n" + Settings.Defaults.storePage, Assert.Single(desktop.shared).text);
        Assert.StartsWith("Challenge copied", KSTNotice.lastText);
    }

    [Fact]
    public void A_run_pauses_when_the_window_loses_focus_and_shows_the_pause_page_on_return()
    {
        var gc = ToMenu();
        gc.StartGame();
        host.Frames(5);
        // Losing focus pauses the run at once, but the pause page is only checked after focus
        // returns.
        host.input.focused = false;
        host.Frames(2);
        Assert.True(gc.isPaused);
        Assert.Equal(0f, Clock.timeScale);
        host.input.focused = true;
        host.Frames(2);
        Assert.True(gc.pauseCanvas!.activeSelf);
        Assert.True(gc.isPaused);

        // In the menu, no run: losing focus changes nothing.
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(2);
        host.input.focused = false;
        host.Frames(2);
        Assert.False(KSTGameController.instance!.isPaused);
        host.input.focused = true;
    }

    [Fact]
    public void A_run_spends_the_stored_bomb_stock_first_and_writes_it_down()
    {
        // Stored before the scenes load, because the new controller takes its bomb count from this
        // stock.
        GameData.SetBombs(2);
        var gc = ToMenu();
        Assert.Equal(2, gc.numberOfBombs);
        gc.StartGame();
        host.Frames(5);
        gc.numberOfBombs += 1; // a bomb picked up on the road is the run's own
        // 2 stored and 1 picked up make 3 bombs, so the fourth call finds none left. Both counts
        // must stop at 0 and not go below.
        for (int i = 0; i < 4; i++) gc.InstBomb();
        Assert.Equal(0, gc.numberOfBombs);
        Assert.Equal(0, GameData.GetBombs());
    }

    [Fact]
    public void Restarting_from_the_results_shows_an_interstitial_then_reloads_and_the_promotions_open_our_games()
    {
        var desktop = new RecordingServices();
        host.services = desktop;
        var gc = ToMenu();
        var s = GamePlayUI.services!;
        s.moreGamesButton.Click();
        Assert.True(s.moreGamesPopUp.activeSelf);
        s.promotedButtons[2].Click();
        s.allGamesButton.Click();
        // Button 2 must open the game at index 2 of the promoted list, and the order of the two
        // addresses counts too.
        Assert.Equal([Settings.Defaults.promotedGames[2].address, Settings.Defaults.developerPage], desktop.opened);
        s.moreGamesCloseButton.Click();

        gc.StartGame();
        host.Frames(5);
        gc.StartRoutine(gc.GameOver(0f));
        host.Frames(2);
        Btn(gc.gameOverCanvas!, "Base/Bottom1/Restart").Click();
        // No frame runs between the click and this check, so the advert has to start within the
        // click itself.
        Assert.True(host.adverts.showing);
        Assert.False(host.adverts.current!.rewarded);
        Assert.True(FramesUntil(() => !host.adverts.showing, 3600) >= 0, "the video never ended");
        // The reload comes only after the advert has closed, so it gets frames of its own.
        host.Frames(30);
        Assert.NotSame(gc, KSTGameController.instance);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void A_page_with_no_browser_to_open_it_is_told_in_a_notice_and_its_address_is_on_the_clipboard()
    {
        var desktop = new RecordingServices { noOpener = true };
        host.services = desktop;
        ToMenu();
        var s = GamePlayUI.services!;
        s.moreGamesButton.Click();
        s.allGamesButton.Click();
        host.Frames(2);
        Assert.Equal(KSTNotice.NotOpenedText, KSTNotice.lastText);
        Assert.Equal(Settings.Defaults.developerPage, desktop.clipboard);
        // The failed attempt is recorded as well, so exactly one try to open the page was made.
        Assert.Equal(Settings.Defaults.developerPage, Assert.Single(desktop.opened));
    }

    [Fact]
    public void The_garage_shortcut_from_the_results_shows_an_interstitial_then_reloads_onto_the_garage()
    {
        var gc = ToMenu();
        gc.StartGame();
        host.Frames(5);
        gc.StartRoutine(gc.GameOver(0f));
        host.Frames(2);
        // Counted before the click, so the check below sees exactly one new advert whatever was
        // shown earlier.
        int shown = host.adverts.shownCount;
        Btn(gc.gameOverCanvas!, "Base/Bottom1/Garage").Click();
        host.Frames(1);
        Assert.True(host.adverts.showing);
        Assert.False(host.adverts.current!.rewarded);
        Assert.Equal(shown + 1, host.adverts.shownCount);
        // The reload waits behind the advert.
        host.Frames(30);
        Assert.Same(gc, KSTGameController.instance);
        Assert.True(FramesUntil(() => !host.adverts.showing, 3600) >= 0, "the advert never ended");
        host.Frames(3);
        var reloaded = KSTGameController.instance!;
        Assert.NotSame(gc, reloaded);
        Assert.True(reloaded.shopMenu!.gameObject.activeSelf);
        Assert.Equal("0", GameData.GetCurrentScene());
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void The_fullscreen_switch_is_remembered_and_put_back_at_the_next_start()
    {
        var desktop = new RecordingServices();
        host.services = desktop;
        var gc = ToMenu();
        gc.OnClickOptions();
        host.Frames(60);
        var s = GamePlayUI.services!;
        var label = s.fullscreenButton.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("FULLSCREEN:OFF", label.text);
        s.fullscreenButton.Click();
        Assert.True(desktop.fullscreen);
        Assert.Equal("FULLSCREEN:ON", label.text);
        Assert.Equal(1, Prefs.GetInt(KSTFullscreenSwitch.Key, 0));

        // Turning the window back by hand while the saved switch stays at 1 imitates a new start.
        // Only the load of the first scene can then make it fullscreen again.
        desktop.fullscreen = false;
        host.scenes.LoadScene(GameContent.FirstScene);
        host.Frames(2);
        Assert.True(desktop.fullscreen);
    }
}
