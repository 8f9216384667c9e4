/*
 * Drives the GamePlay scene as a player would: each test loads it, presses keys or clicks buttons
 * found by their path, and reads the result from the controller's flags, pages and counters or
 * from the stored game data. Frames are stepped between an action and its check where the effect
 * takes time, such as a page closing or the ready-go copy ending. The scene tree's paths and the
 * controller's fields are both relied on, so renaming a child breaks the tests that look it up.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The GamePlay scene's pages and HUD, driven through their buttons and keys.</summary>
public sealed class UIGamePlayTests : RealSceneTest
{
    public UIGamePlayTests() : base(3, tutorialSeen: false) { }

    [Fact]
    public void Every_UI_reference_of_the_controller_is_set_and_the_named_children_exist()
    {
        var gc = Load();
        Assert.Equal(0, host.exceptionCount);

        SceneObject?[] objects =
        [
            gc.gameCanvas, gc.healthCanvas, gc.pauseCanvas, gc.gameOverCanvas, gc.gameComplete.gameObject, gc.bottom_1, gc.bottom_2,
            gc.menuCanvas, gc.munlockPopUp, gc.achivementPage, gc.gameModePage, gc.shopMenu?.gameObject, gc.shopCanvas, gc.ShopPage,
            gc.mOption_Page, gc.coinsMode, gc.steeringWheel?.gameObject, gc.tutorial, gc.scoreText?.gameObject, gc.mcanvas,
            gc.healthPosition, gc.fadeBlinkAnim, gc.TweenPlayBtn, gc.TweenChallenges, gc.TweenGameMode, gc.TweenDownBtns,
            gc.tweenChallengeOne, gc.tweenChallengeTwo, gc.tweenChallengeThree, gc.tweenChallengeFour, gc.tweenBottomItem,
            gc.tweenSound, gc.tweenMusic, gc.tweenRateBtn, gc.tweenHomeBtn, gc.tweenShopBtn, gc.fiftyCoins1, gc.fiveBomb2,
            gc.fiftyCoins, gc.fiveBombs,
        ];
        Assert.All(objects, o => Assert.True(o.IsAlive()));
        Text[] texts = [gc.timmerText, gc.totalCoins, gc.destroyCarsText, gc.coinsText, gc.playmode, gc.m_bombText, gc.m_RocketText, .. gc.allScoreText];
        Assert.All(texts, t => Assert.True(t.IsAlive()));
        Assert.NotEmpty(gc.allScoreText);
        Assert.NotNull(gc.scoreText!.gameObject.GetComponent<Animation>());

        // Templates stay outside the scene until the controller copies them.
        Assert.All(new[] { gc.readyGoEffect!.gameObject, gc.movingCoin, gc.movingBomb, gc.movingRocket, gc.movingHealth },
            t => Assert.True(t.isTemplate));

        // With this save the entry at index 1 is already open, its lock image hidden, while those
        // at 2 and 4 still show theirs. The pop-up test below needs such a locked challenge.
        Assert.Equal(5, gc.lockedImg.Length);
        Assert.False(gc.lockedImg[1].activeSelf);
        Assert.True(gc.lockedImg[2].activeSelf && gc.lockedImg[4].activeSelf);

        var full = gc.healthCanvas!.transform.Find("Full")!.gameObject.GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, full.type);
        Assert.NotNull(gc.healthCanvas.transform.Find("Text")!.gameObject.GetComponent<Text>());
        Assert.NotNull(gc.steeringWheel!.transform.Find("Wheel"));
        // The wheel's output runs from full left at -1 to full right at 1.
        Assert.Equal((-1f, 1f), (gc.steeringWheel.minValue, gc.steeringWheel.maxValue));

        foreach (var path in new[] { "Base/MidPage/Score/TextScore", "Base/MidPage/CarsCrashes/CarCrashRate", "Base/MidPage/Survived Time/PlayedTime",
                     "Base/MidPage/Coins/EarnedCoins", "Base/TextHighScore" })
            Assert.NotNull(gc.gameOverCanvas!.transform.Find(path)?.gameObject.GetComponent<Text>());
    }

    [Fact]
    public void Steering_with_the_arrows_in_a_run_selects_no_HUD_button_so_enter_neither_pauses_nor_spends_a_bomb()
    {
        var gc = Load();
        // The first Enter opens the garage from the main menu and the second one drives off.
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        // Two bombs in stock, so that one dropped by accident would show in the count; at 0 the
        // last check could not tell.
        gc.numberOfBombs = 2;
        // In a menu the arrows move the selection. If they did so here, one of the HUD's buttons
        // would be left selected and the Enter below would click it.
        foreach (var key in new[] { Key.Left, Key.Right, Key.Up, Key.Down, Key.Left })
        {
            Press(key);
            host.Frames(5);
        }
        Assert.Null(EventSystem.current!.currentSelectedGameObject);

        Press(Key.Enter);
        Assert.False(gc.isPaused);
        Assert.Equal(2, gc.numberOfBombs);
    }

    [Fact]
    public void Enter_on_the_main_menu_opens_the_garage_enter_there_drives_and_escape_pauses_with_resume_under_enter()
    {
        var gc = Load();
        Press(Key.Enter);
        Assert.True(gc.shopMenu!.gameObject.activeInHierarchy);
        Assert.False(gc.gameStarted);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        Assert.False(gc.menuCanvas.activeSelf);
        Assert.True(gc.gameCanvas!.activeSelf);
        Assert.Equal("<color=white>Play Mode</color>\n Infinite", gc.playmode.text);

        host.Frames(80);
        Btn(gc.gameCanvas, "Pause").Click();
        Assert.True(gc.isPaused);
        Assert.True(gc.pauseCanvas!.activeSelf);
        Assert.False(gc.gameCanvas.activeSelf);

        // The pause page takes the selection, so Enter resumes.
        Press(Key.Enter);
        Assert.False(gc.isPaused);
        // Time must run at its normal rate again; hiding the pause page alone would not be a full
        // resume.
        Assert.Equal(1f, Clock.timeScale);
        Assert.True(gc.gameCanvas.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void The_ready_go_copy_plays_and_removes_itself()
    {
        var gc = Load();
        Btn(gc.menuCanvas, "PlaySlot/TweenPlayBtn/Button").Click();
        host.Frames(1);
        Btn(gc.shopMenu!.gameObject, "FooterSlot/Footer/Select").Click();
        host.Frames(1);
        // Found by the start of its name, since a copy's name ends in a suffix such as "(Clone)".
        var copy = host.Registry<Canvas>().FirstOrDefault(c => c.gameObject.name.StartsWith("ReadyGo", StringComparison.Ordinal));
        Assert.NotNull(copy);
        host.Frames(40);
        // At 41 frames after the click "Go" has grown past 0.3 of its size, which shows that the
        // animation really runs; by 101 frames the copy must have destroyed itself.
        Assert.True(copy!.transform.Find("Go")!.localScale.X > 0.3f);
        host.Frames(60);
        Assert.False(copy.IsAlive());
    }

    [Fact]
    public void A_locked_challenge_opens_the_pop_up_and_a_chosen_theme_is_stored_from_its_card()
    {
        var gc = Load();
        Btn(gc.menuCanvas, "ChallengesSlot/TweenChallenges/Button").Click();
        Assert.True(gc.achivementPage.activeSelf);
        Btn(gc.achivementPage, "Slot3/Challenge3/Card").Click();
        Assert.True(gc.munlockPopUp.activeSelf);
        Assert.False(gc.gameStarted);
        // Behind the pop-up the page's own buttons are out of reach of the arrows and the pointer.
        var es = EventSystem.current!;
        // The pop-up narrows the event system's scope to itself. The same card is asked about
        // again once Ok has closed it, to prove that the scope is given back.
        Assert.False(es.InScope(Btn(gc.achivementPage, "Slot1/Challenge1/Card").transform));
        Btn(gc.munlockPopUp, "Card/Ok").Click();
        Assert.False(gc.munlockPopUp.activeSelf);
        Assert.True(es.InScope(Btn(gc.achivementPage, "Slot1/Challenge1/Card").transform));
        Btn(gc.achivementPage, "BottomSlot/BottomItem/BackButton").Click();
        // The page takes some frames to leave, so it is checked only after 30 of them.
        host.Frames(30);
        Assert.False(gc.achivementPage.activeInHierarchy);

        var themes = gc.menuCanvas.transform.Find("ThemePage")!.gameObject;
        Btn(gc.menuCanvas, "ThemesSlot/TweenGameMode/Button").Click();
        Assert.True(themes.activeSelf);
        Btn(themes, "Slot3/Scene3/Card/Button").Click();
        // Clicking a card only turns on its first child; the stored theme stays 0 until Use is
        // clicked. Scene3 is then stored as 2, because the index counts from 0.
        Assert.True(themes.transform.Find("Slot3/Scene3/Card")!.GetChild(0).gameObject.activeSelf);
        Assert.Equal(0, GameData.GetSelectedScene());
        Btn(themes, "BottomSlot/BottomStrip/Use").Click();
        Assert.Equal(2, GameData.GetSelectedScene());
        host.Frames(30);
        Assert.False(themes.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    [Theory]
    [InlineData(1136, 640)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void Flight_targets_sit_where_they_are_drawn_at_any_window_shape(int w, int h)
    {
        var gc = Load();
        // The window changes shape after the scene has loaded, so the targets have to follow the
        // new size and not the one they were loaded with. The two frames below give them time to.
        host.input.screenWidth = w;
        host.input.screenHeight = h;
        gc.StartGame();
        host.Frames(2);
        var canvas = gc.gameCanvas!.GetComponent<Canvas>()!.RectFor(w, h);
        // Coins and health keep to the top left corner, the weapons to the bottom right.
        (Transform target, Vector2 corner)[] targets =
        [
            (gc.totalCoins.transform, new(-1, 1)), (gc.healthPosition.transform, new(-1, 1)),
            (gc.m_bombText.transform, new(1, -1)), (gc.m_RocketText.transform, new(1, -1)),
        ];
        foreach (var (target, corner) in targets)
        {
            var rect = target.gameObject.GetComponent<UIElement>()!.GetRect(w, h);
            // Taken from the canvas's centre, because that is the origin the target's position is
            // compared in. A coin flying to that position then ends where the counter is seen, to
            // within half a unit.
            var drawn = rect.center - canvas.center;
            var p = target.position;
            Assert.InRange(Vector2.Distance(drawn, new Vector2(p.X, p.Y)), 0f, 0.5f);
            Assert.True(canvas.Contains(rect.center));
            // The corner's signs turn an offset towards that corner into a positive number, so one
            // test serves both corners. A quarter of the canvas size is halfway from the centre to
            // the edge: on a canvas 1136 units wide, a target on the left needs an X below -284.
            Assert.True(drawn.X * corner.X > canvas.size.X * 0.25f && drawn.Y * corner.Y > canvas.size.Y * 0.25f, $"{target.gameObject.name} at {drawn}");
        }
    }
}
