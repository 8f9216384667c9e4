using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>Runs in the real GamePlay scene, through its buttons and keys: coins, a crash, the results, a challenge won.</summary>
public sealed class RunEndToEndTests : RealSceneTest
{
    /// <summary>A new process's worth of game: a fresh host on the save file in <see cref="RealSceneTest.saveDir"/>.</summary>
    KSTGameController Start()
    {
        // A new process: class-wide references and the run values go with the old host.
        CloseHost();
        return StartApp(5, tutorialSeen: false);
    }

    /// <summary>Lays copies of the scene's coin template along the player's path, starting a few metres ahead.</summary>
    static void LayCoins(KSTGameController gc, int count, float gap)
    {
        var coin = gc.GetComponent<KSTSpawnAroundObject>()!.spawnGroups
            .SelectMany(g => g!.spawnObjects).First(t => t != null && t.gameObject.name == "Coin")!;
        var car = gc.playerObject!.transform;
        for (int i = 0; i < count; i++)
            Engine.Instantiate(coin.gameObject, car.position + car.forward * (4f + i * gap), Quaternion.Identity);
    }

    // The results of a challenge run say how far it got: coins, the clock (it runs on through the 1.2 s
    // of the crash) or wrecked police against the goal; an endless run has no goal to show.
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "Coins 23 / 50")]
    [InlineData(2, "Time 2:10 / 5:00")]
    [InlineData(3, "Coins 23 / 50   Time 2:10 / 5:00")]
    [InlineData(4, "Wrecked {0} / 50")]
    public void The_results_of_a_challenge_show_how_far_the_run_got(int challenge, string progress)
    {
        OpenHost(new MemoryStore(), 4);
        for (int i = 1; i <= 4; i++) GameData.SetLevelLock(i);
        var gc = Load();
        host.Frames(150);
        if (challenge == 0)
        {
            Press(Key.Enter);
            Press(Key.Enter);
        }
        else gc.OnSelectAchivementPlayMode(challenge);
        host.Frames(90);
        gc.gameCoins = 23;
        gc.numberOfDestroyedCars = 12;
        gc.timer = 128.8f;
        gc.playerObject!.ChangeHealth(-1e6f);
        Assert.True(FramesUntil(() => gc.gameOverCanvas!.activeSelf, 400) >= 0);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, progress, gc.numberOfDestroyedCars),
            TextOf(gc.gameOverCanvas!, "Base/Progress"));
    }

    [Fact]
    public void Coins_fly_to_the_counter_a_crash_shows_the_results_and_the_best_score_outlives_the_app()
    {
        var gc = Start();
        Press(Key.Enter); // PLAY opens the garage
        Press(Key.Enter); // the owned car drives off
        Assert.True(gc.gameStarted);
        LayCoins(gc, 3, 2f);

        bool sawPicture = false;
        Assert.True(FramesUntil(() =>
        {
            sawPicture |= gc.mcanvas.transform.childCount > 1;
            return gc.gameCoins == 3;
        }, 120) >= 0, "the car drove through its three coins");
        Assert.True(sawPicture);
        Assert.Equal("Collected coins : 3", gc.coinsText.text);
        Assert.Equal(6, GameData.GetCoins());
        Assert.Equal("6", gc.totalCoins.text);
        host.Frames(40);
        Assert.Equal(1, gc.mcanvas.transform.childCount);

        host.Frames(120);
        var player = gc.playerObject!;
        player.ChangeHealth(-player.health);
        Assert.True(gc.isGameOver);
        Assert.True(FramesUntil(() => gc.gameOverCanvas!.activeSelf, 200) > 100, "results after the slow-motion crash");

        var page = gc.gameOverCanvas!;
        int score = gc.score;
        Assert.True(score > 300);
        Assert.Equal(" " + score, TextOf(page, "Base/MidPage/Score/TextScore"));
        Assert.Equal(" 3", TextOf(page, "Base/MidPage/Coins/EarnedCoins"));
        Assert.Equal(" " + gc.numberOfDestroyedCars, TextOf(page, "Base/MidPage/CarsCrashes/CarCrashRate"));
        Assert.Equal("<color=yellow> " + KSTGameController.FormatTime(gc.minutes, gc.seconds) + " </color>", TextOf(page, "Base/MidPage/Survived Time/PlayedTime"));
        Assert.Equal(" " + score, TextOf(page, "Base/TextHighScore"));

        // Continue is live with the rewarded video: no greying, no note.
        var cont = Btn(gc.bottom_1, "Continue");
        Assert.True(cont.interactable);
        Assert.False(cont.transform.Find("Unavailable")!.gameObject.activeSelf);
        Assert.True(cont.transform.Find("Label")!.gameObject.GetComponent<Text>()!.color.r > 0.6f);

        // Restart from the results page, then start the app again: money and best score are still there.
        Btn(gc.bottom_1, "Restart").Click();
        host.Frames(2);
        Assert.Equal(score, Prefs.GetInt("Money", 0));
        gc = Start();
        Assert.Equal(score, gc.highScore);
        Assert.Equal(score, Prefs.GetInt("Money", 0));
        Assert.Equal("6", gc.totalCoins.text);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Fifty_coins_in_the_cars_path_complete_challenge_one_and_challenge_two_is_open_after_the_reload()
    {
        var gc = Start();
        Btn(gc.menuCanvas, "ChallengesSlot/TweenChallenges/Button").Click();
        host.Frames(2);
        Assert.True(gc.achivementPage.activeSelf);
        Assert.True(gc.lockedImg[2].activeSelf);
        Btn(gc.achivementPage, "Slot2/Challenge2/Card").Click();
        host.Frames(1);
        Assert.True(gc.munlockPopUp.activeSelf);
        Assert.False(gc.gameStarted);
        Btn(gc.munlockPopUp, "Card/Ok").Click();

        Btn(gc.achivementPage, "Slot1/Challenge1/Card").Click();
        host.Frames(1);
        Assert.True(gc.gameStarted);
        Assert.Equal("coins", gc.gameType);
        Assert.True(gc.coinsMode.activeSelf);
        LayCoins(gc, 50, 1.4f);

        Assert.True(FramesUntil(() => gc.gameCoins >= 50, 900) >= 0, $"collected {gc.gameCoins} of 50");
        Assert.Equal(1, GameData.GetLevelLock(2));
        Assert.True(FramesUntil(() => gc.gameComplete.gameObject.activeSelf, 120) > 40, "the page a second later");
        Assert.Equal(0f, Clock.timeScale);
        Assert.False(gc.isGameOver);

        // The completion page holds the selection: Enter is "Next challenge".
        Press(Key.Enter);
        host.Frames(2);
        gc = Controller();
        Assert.Equal(1f, Clock.timeScale);
        Assert.True(gc.achivementPage.activeSelf);
        Assert.False(gc.lockedImg[2].activeSelf);
        Assert.True(gc.lockedImg[3].activeSelf);
        Btn(gc.achivementPage, "Slot2/Challenge2/Card").Click();
        host.Frames(1);
        Assert.True(gc.gameStarted);
        Assert.Equal(2, gc.gamemode);
        Assert.Equal("<color=white>Play Mode</color>\n Survive 5 Mints", gc.playmode.text);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Closing_the_game_during_the_crash_still_pays_the_run_out()
    {
        var gc = Start();
        Press(Key.Enter);
        Press(Key.Enter);
        host.Frames(150);
        var player = gc.playerObject!;
        player.ChangeHealth(-player.health);
        host.Frames(60);
        int score = gc.score;
        Assert.True(score > 0 && !gc.gameOverCanvas!.activeSelf);

        gc = Start();
        Assert.Equal(score, Prefs.GetInt("Money", 0));
        Assert.Equal(score, gc.highScore);
    }
}
