using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>
/// The window going away and coming back, as the backend reports it, on every page that sets the
/// time scale: the game stands still while away and gets back exactly the speed it had.
/// </summary>
public sealed class FocusPauseTests : RealSceneTest
{
    public FocusPauseTests() : base(17) { }

    /// <summary>Play, drive the garage's car, and wait out the countdown.</summary>
    void Run(KSTGameController gc)
    {
        Press(Key.Enter);
        Press(Key.Enter);
        Assert.True(gc.gameStarted);
        host.Frames(90);
    }

    void Crash(KSTGameController gc)
    {
        Run(gc);
        gc.playerObject!.ChangeHealth(-1e6f);
        host.Frames(20);
    }

    void Results(KSTGameController gc)
    {
        Crash(gc);
        Assert.True(FramesUntil(() => gc.gameOverCanvas!.activeSelf, 400) >= 0);
        host.Frames(10);
    }

    void Open(string page, KSTGameController gc)
    {
        switch (page)
        {
            case "menu": break;
            case "run": Run(gc); break;
            case "pause": Run(gc); Press(Key.Escape); break;
            case "crash": Crash(gc); break;
            case "results": Results(gc); break;
            case "challenge complete":
                gc.OnSelectAchivementPlayMode(1);
                host.Frames(90);
                gc.Levelcomplete();
                Assert.True(FramesUntil(() => gc.gameComplete.gameObject.activeSelf, 120) >= 0);
                host.Frames(10);
                break;
            case "advert":
                Results(gc);
                Btn(gc.bottom_1, "Continue").Click();
                Assert.True(host.adverts.showing);
                break;
        }
    }

    // page, speed it runs at, whether the pause page is up after the window came back
    [Theory]
    [InlineData("menu", 1f, false)]
    [InlineData("run", 1f, true)]
    [InlineData("pause", 0f, true)]
    [InlineData("crash", 0.5f, false)]
    [InlineData("results", 0.5f, false)]
    [InlineData("challenge complete", 0f, false)]
    [InlineData("advert", 0.5f, false)]
    public void Away_the_game_stands_still_and_back_it_gets_exactly_the_speed_it_had(string page, float speed, bool pausePage)
    {
        var gc = Load();
        host.Frames(150);
        Open(page, gc);
        Assert.Equal(speed, Clock.timeScale);
        bool resultsShown = gc.gameOverCanvas!.activeSelf, completeShown = gc.gameComplete.gameObject.activeSelf;

        // The frame that reports the window away still runs; from the next one on nothing moves.
        host.input.focused = false;
        host.Frames(1);
        float timer = gc.timer, advertLeft = host.adverts.secondsLeft;
        host.Frames(120);
        // Nothing moves while the window is away: not the run's clock, not an advert's countdown.
        Assert.Equal(timer, gc.timer);
        Assert.Equal(advertLeft, host.adverts.secondsLeft, 2);
        Assert.Equal(page == "run" || page == "pause", gc.pauseCanvas!.activeSelf);

        host.input.focused = true;
        host.Frames(2);
        if (page == "advert")
        {
            Assert.True(host.adverts.showing);
            Press(Key.Escape);
            host.Frames(2);
        }
        // A run waits on its pause page for the player; everything else goes on as it was.
        Assert.Equal(pausePage ? 0f : speed, Clock.timeScale);
        Assert.Equal(pausePage, gc.pauseCanvas!.activeSelf);
        Assert.Equal(pausePage, gc.isPaused);
        Assert.Equal(resultsShown, gc.gameOverCanvas!.activeSelf);
        Assert.Equal(completeShown, gc.gameComplete.gameObject.activeSelf);
        if (speed == 0f)
        {
            host.Frames(60);
            Assert.Equal(timer, gc.timer);
        }
        if (page == "crash") Assert.True(FramesUntil(() => gc.gameOverCanvas!.activeSelf, 400) >= 0, "the results follow the crash");
        if (pausePage)
        {
            Btn(gc.pauseCanvas!, "Card/Resume").Click();
            Assert.Equal(1f, Clock.timeScale);
        }
        Assert.Equal(0, host.exceptionCount);
    }
}
