/*
 * Loads the scene as a continued run with 72 seconds on its clock, clicks Select in the shop, then
 * samples the timer text over 120 frames.
 */
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>A run continued after a video: its clock is back from the first frame the HUD shows.</summary>
[Collection("Engine")]
public sealed class ContinueClockTests : RealSceneTest
{
    public ContinueClockTests() : base(7) { }

    [Fact]
    public void After_a_continue_the_clock_never_shows_zero_before_the_run_time()
    {
        GameData.SetCurrentScene("continue");
        GameData.lastScore = 40;
        GameData.mint = 1f;
        GameData.sec = 12f;
        GameData.timer = 72f;
        var gc = Load();
        host.Frames(70);
        Click(Btn(gc.shopMenu!.gameObject, "FooterSlot/Footer/Select"));
        Assert.True(gc.gameStarted);
        var shown = new List<string>();
        for (int i = 0; i < 120; i++)
        {
            // Read before the frame steps, so the first sample is what the click itself left.
            if (gc.gameCanvas!.activeInHierarchy) shown.Add(gc.timmerText.text);
            host.Frames(1);
        }
        Assert.NotEmpty(shown);
        // The prefix admits 1:10 to 1:19, so 1:12 may run on but zero fails.
        Assert.All(shown, t => Assert.StartsWith("1:1", t));
        Assert.Equal(0, host.exceptionCount);
    }
}
