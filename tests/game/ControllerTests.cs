/*
 * Runs KSTGameController through a whole GameWorld scene: start-up, the start of a run, the clock,
 * pausing, game over and scoring. Stored state such as the navigation flag, GameData and Prefs has
 * to be set between making the world and calling Load, because the controller and the garage read
 * it during the scene's first frame. StartRun then swaps the template in playerObject for a
 * spawned copy, and later frames or key presses drive the controller. Results are read from its
 * fields, from the HUD texts and from which pages are active.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

public sealed class ControllerTests
{
    [Theory]
    [InlineData("", "", "")]
    [InlineData("0", "", "0")]
    [InlineData("chalenges", "challenges", "0")]
    [InlineData("carupgrade", "garage", "0")]
    [InlineData("gamemode", "themes", "0")]
    [InlineData("shop", "coin shop", "0")]
    [InlineData("continue", "garage", "continue")]
    public void Start_up_opens_the_page_the_navigation_flag_names(string flag, string page, string flagAfter)
    {
        using var w = new GameWorld(flag);
        // Non-zero saved values let a restored run be told from a fresh one, which starts at 0.
        GameData.lastScore = 42;
        GameData.numofCarDestroyed = 7;
        GameData.mint = 2f;
        GameData.sec = 3.5f;
        GameData.timer = 123.5f;
        w.Load();

        Assert.Equal(page == "challenges", w.achivementPage.activeSelf);
        Assert.Equal(page == "garage", w.shop.gameObject.activeSelf);
        Assert.Equal(page == "themes", w.gameModePage.activeSelf);
        Assert.Equal(page == "coin shop", w.shopPage.activeSelf);
        // The garage takes the whole screen; every other page opens over the menu.
        Assert.Equal(page != "garage", w.menuCanvas.activeSelf);
        // The scene builds these pages showing, so finding them hidden is the controller's doing.
        Assert.False(w.pauseCanvas.activeSelf || w.gameCanvas.activeSelf || w.gameOverCanvas.activeSelf);
        // A flag that opened a page is set back to "0" so that the next load shows the plain menu.
        // "continue" stays as it is, and so does an empty flag.
        Assert.Equal(flagAfter, GameData.GetCurrentScene());

        bool restored = flag == "continue";
        Assert.Equal(restored ? 42 : 0, w.gc.score);
        Assert.Equal(restored ? 7 : 0, w.gc.numberOfDestroyedCars);
        Assert.Equal(restored ? 123.5f : 0f, w.gc.timer);
        Assert.Equal(restored ? 2f : 0f, w.gc.minutes);
        Assert.Equal(restored ? 3.5f : 0f, w.gc.seconds);
        Assert.Equal(restored ? "42" : "0", w.gc.scoreText!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(restored ? "7" : "0", w.gc.destroyCarsText.text);
    }

    [Fact]
    public void Creation_takes_the_stored_car_and_the_run_starts_with_a_tagged_copy_of_it()
    {
        using var w = new GameWorld();
        // Written before Load because the garage picks its current item from it at creation.
        Prefs.SetInt("CurrentCar", 1);
        w.Load();
        Assert.Equal(1, w.shop.currentItem);
        // Until a run starts, playerObject is the component on the template itself; StartRun
        // replaces it with the copy checked below.
        Assert.Same(w.carB.GetComponent<KSTCar>(), w.gc.playerObject);

        var player = w.StartRun();
        Assert.Equal("CarB(Clone)", player.gameObject.name);
        Assert.Equal("Player", player.gameObject.tag);
        Assert.True(w.gc.gameStarted);
        Assert.True(w.spawner.isSpawning);
        Assert.True(w.gameCanvas.activeSelf);
        Assert.True(w.tutorial.activeSelf);
        // Starting the run both shows the tutorial and stores that it was shown.
        Assert.Equal(1, GameData.GetTutorial());
        Assert.Equal("<color=white>Play Mode</color>\n Infinite", w.gc.playmode.text);
        Assert.Same(player.transform, KSTCar.targetPlayer);
    }

    [Theory]
    [InlineData(0, -0.1f, true)]
    [InlineData(1, -0.1f, true)]
    [InlineData(2, -0.4f, false)]
    [InlineData(3, -0.1f, true)]
    public void The_theme_sets_ground_speed_texture_scale_and_snow(int theme, float speed, bool fineTexture)
    {
        using var w = new GameWorld(theme: theme).Load();
        // Compared by name, since the renderer need not hold the very object from the floors
        // array.
        Assert.Equal(w.floors[theme].name, w.groundRenderer.sharedMaterial!.name);
        w.StartRun();

        Assert.Equal(speed, w.gc.groundTextureSpeed);
        Assert.Equal(fineTexture ? new Vector2(10f, 10f) : Vector2.One, w.groundRenderer.sharedMaterial!.mainTextureScale);
        // The floor material in the array keeps its scale of 1 even when the renderer shows 10, so
        // the controller scales a separate copy and the shared one survives for the next load.
        Assert.Equal(Vector2.One, w.floors[theme].mainTextureScale);
        Assert.Equal(theme == 2, w.gc.snow.activeSelf);
    }

    [Fact]
    public void Ground_and_camera_follow_the_player_and_the_texture_scrolls_with_it()
    {
        using var w = new GameWorld().Load();
        var player = w.StartRun();
        player.transform.position = new Vector3(3f, 0f, 8f);
        w.host.Step(1f / 60f);
        // Read after the step, because the car also drives during that frame and is no longer
        // exactly at (3, 0, 8).
        var p = player.transform.position;
        Assert.Equal(p, w.gc.groundObject!.position);
        Assert.Equal(p, w.gc.cameraHolder!.position);
        var offset = w.groundRenderer.sharedMaterial!.mainTextureOffset;
        // Position times the ground speed of theme 0: x = 3 gives an offset of -0.3.
        Assert.Equal(p.X * -0.1f, offset.X, 4);
        Assert.Equal(p.Z * -0.1f, offset.Y, 4);
    }

    // Whole minutes and seconds rounded half to even, the seconds in two digits and carried into the
    // minute when they round up to 60, on the HUD and on the results page alike.
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(5.4f, "0:05")]
    [InlineData(59.5f, "1:00")]
    [InlineData(60f, "1:00")]
    [InlineData(65f, "1:05")]
    [InlineData(127.4f, "2:07")]
    [InlineData(599.5f, "10:00")]
    [InlineData(720f, "12:00")]
    public void The_clock_reads_two_digit_seconds_that_never_reach_60(float timer, string shown)
    {
        using var w = new GameWorld().Load();
        var player = w.StartRun();
        w.gc.timer = timer;
        // A frame of zero length rewrites the HUD without moving the clock. For 59.5 the seconds
        // round to 60, which is carried and shown as 1:00.
        w.host.Step(0f);
        Assert.Equal(shown, w.gc.timmerText.text);

        // The results page reads the clock the way the HUD does when it opens.
        player.ChangeHealth(-100f);
        Assert.True(FramesUntilResults(w) > 0);
        Assert.Equal("<color=yellow> " + w.gc.timmerText.text + " </color>", w.Result("Base/MidPage/Survived Time/PlayedTime"));
    }

    static int FramesUntilResults(GameWorld w)
    {
        // Gives up after 399 frames, about 6.6 seconds of game time. The result is the 1-based
        // number of the frame that opened the page, or -1, which is why callers test for a value
        // above 0.
        for (int i = 1; i < 400; i++)
        {
            w.host.Step(1f / 60f);
            if (w.gameOverCanvas.activeSelf) return i;
        }
        return -1;
    }

    [Fact]
    public void The_clock_runs_from_the_start_of_the_run_and_shows_on_the_hud()
    {
        using var w = new GameWorld().Load();
        w.StartRun();
        w.gc.timer = 179.5f;
        w.host.Step(0.1f);
        Assert.Equal(2f, w.gc.minutes);
        // 179.5 + 0.1 is 179.6, kept as 2 minutes and 59.6 seconds. The fields stay unrounded;
        // only the text rounds up to 3:00.
        Assert.Equal(59.6f, w.gc.seconds, 3);
        Assert.Equal("3:00", w.gc.timmerText.text);
    }

    [Fact]
    public void The_pause_button_does_nothing_during_the_countdown_then_pauses_and_resumes()
    {
        using var w = new GameWorld().Load();
        // StartRun returns after one frame, so most of the one-second countdown is still ahead
        // when the key is pressed.
        w.StartRun(startDelay: 1f);
        w.Press(Key.Escape);
        Assert.False(w.gc.isPaused);
        Assert.Equal(1f, Clock.timeScale);

        // Enough frames to outlast the countdown; from here on the same key pauses.
        w.host.Frames(70);
        w.Press(Key.Escape);
        Assert.True(w.gc.isPaused);
        Assert.Equal(0f, Clock.timeScale);
        Assert.True(w.pauseCanvas.activeSelf);
        Assert.False(w.gameCanvas.activeSelf);

        w.Press(Key.Escape);
        Assert.False(w.gc.isPaused);
        Assert.Equal(1f, Clock.timeScale);
        Assert.False(w.pauseCanvas.activeSelf);
        Assert.True(w.gameCanvas.activeSelf);
    }

    [Theory]
    [InlineData(Key.Escape, "StartMenu")]
    [InlineData(Key.Enter, GameWorld.SceneName)]
    public void After_game_over_pause_goes_to_the_main_menu_and_confirm_restarts(Key key, string scene)
    {
        using var w = new GameWorld().Load();
        w.StartRun();
        // A restart builds a new controller into w.gc, so the old one must be held to check what
        // became of it.
        var old = w.gc;
        old.StartRoutine(nameof(KSTGameController.GameOver), 1.2f);
        // The flag is up as soon as the routine starts, before its delay has passed.
        Assert.True(old.isGameOver);
        w.Press(key);
        Assert.False(old.isPaused);
        Assert.Equal(scene, w.host.scenes.activeSceneName);
        // With Enter the scene name is the same before and after, so only the old controller's
        // death proves that the scene was loaded again.
        Assert.False(old.IsAlive());
    }

    [Fact]
    public void Score_only_grows_during_a_run_but_its_text_is_always_rewritten()
    {
        using var w = new GameWorld().Load();
        var scoreText = w.gc.scoreText!.gameObject.GetComponent<Text>()!;
        w.gc.score = 5;
        // No run has started, so the 100 is dropped, but the text still changes from "0" to the 5
        // set by hand.
        w.gc.ChangeScore(100);
        Assert.Equal(5, w.gc.score);
        Assert.Equal("5", scoreText.text);

        // Switches off the score earned over time, so the frame inside StartRun adds nothing and
        // the sum is exactly 5 + 100.
        w.gc.scorePerSecond = 0;
        w.StartRun();
        w.gc.ChangeScore(100);
        Assert.Equal(105, w.gc.score);
        Assert.Equal("105", scoreText.text);
    }
}
