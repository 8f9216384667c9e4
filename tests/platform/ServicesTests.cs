/*
 * Covers the host's outside services: opening web addresses and showing adverts. Address tests go
 * through Application.OpenURL into a RecordingServices put on the host, or start a real program
 * through SystemOpener. Advert tests initialise a service, step the host until an advert has
 * loaded, show it, and collect its callbacks in a list whose order is compared. Frames are a
 * sixtieth of a second by default, so the frame counts are chosen to fall just before or after a
 * configured delay.
 */
using Tarvolt.Platform;
using Tarvolt.Tests.Desktop;

namespace Tarvolt.Tests;

public sealed class ServicesTests
{
    [Theory]
    [InlineData("https://example.org/tarvolt", true)]
    [InlineData("http://example.org", true)]
    [InlineData("  https://example.org/a?b=c  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("example.org", false)]
    [InlineData("https://", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_web_addresses_are_opened(string? address, bool opened)
    {
        using var host = TestHost.Make();
        var record = new RecordingServices();
        host.services = record;
        Assert.Equal(opened, Application.OpenURL(address));
        // A refused address must not reach the services at all, and an accepted one must reach
        // them once. The padded row shows that blanks around an address do not make it fail.
        Assert.Equal(opened ? 1 : 0, record.opened.Count);
    }

    // The desktop's opener started for real: one that cannot start, or ends saying it failed, hands
    // the address back; one that succeeds does not. ("true" and "false" stand in for an opener.)
    [UnixTheory]
    [InlineData("false", true)]
    [InlineData("true", false)]
    [InlineData("tarvolt-no-such-opener", true)]
    public void An_address_the_opener_fails_on_comes_back(string program, bool comesBack)
    {
        var opener = new SystemOpener(program);
        var address = new Uri("https://example.org/tarvolt");
        opener.Open(address);
        Uri? back = null;
        // The opener's failure becomes known only after Open has returned, so it is polled for up
        // to 100 times 20 ms, about two seconds. The succeeding program uses the whole wait, since
        // nothing coming back is the result it has to prove.
        for (int i = 0; i < 100 && back == null; i++)
        {
            back = opener.TakeNotOpened();
            if (back == null) Thread.Sleep(20);
        }
        Assert.Equal(comesBack ? address : null, back);
        // Taking the address clears it, so a second call finds nothing.
        Assert.Null(opener.TakeNotOpened());
    }

    [Fact]
    public void An_address_nothing_opened_goes_to_the_clipboard_and_is_handed_back_once()
    {
        using var host = TestHost.Make();
        var record = new RecordingServices { noOpener = true };
        host.services = record;
        // True although nothing could open it: the result tells that the address was accepted, and
        // the failure is learned from TakeNotOpened.
        Assert.True(Application.OpenURL("https://example.org/store"));
        Assert.Equal("https://example.org/store", Application.TakeNotOpened());
        Assert.Equal("https://example.org/store", record.clipboard);
        Assert.Null(Application.TakeNotOpened());
    }

    [Fact]
    public void A_rewarded_ad_loads_after_its_delay_in_real_time_pays_when_watched_and_not_when_skipped()
    {
        using var host = TestHost.Make();
        var service = host.adverts.primary;
        service.Initialize("app");
        service.settings.loadDelay = 0.5f;
        service.settings.showSeconds = 1f;
        service.settings.closeAfter = 0.25f;
        var events = new List<string>();
        RewardedAd Make()
        {
            var ad = new RewardedAd(host.adverts.primary, "rewarded");
            ad.OnAdLoaded += () => events.Add("loaded");
            ad.OnAdOpening += () => events.Add("opening");
            ad.OnUserEarnedReward += r => events.Add($"reward {r.Type} {r.Amount}");
            ad.OnAdClosed += () => events.Add("closed");
            // Loading starts only after the handlers are attached, so no event can be missed.
            ad.LoadAd(new AdRequest());
            return ad;
        }
        var first = Make();
        // 20 frames are 0.33 s, short of the 0.5 s delay. The next 20 make 0.67 s and pass it,
        // though the game clock stands still.
        host.Frames(20);
        Assert.Empty(events);
        Clock.timeScale = 0f; // adverts run in real time, over a paused game
        host.Frames(20);
        Assert.Equal(["loaded"], events);
        first.Show();
        Assert.True(host.adverts.showing);
        float gameTime = Clock.time;
        // 70 frames are 1.17 s, past the 1 s showing time, so the advert ends by itself and pays
        // before it reports closing.
        host.Frames(70);
        Assert.Equal(["loaded", "opening", "reward coins 20", "closed"], events);
        Assert.Equal(gameTime, Clock.time);

        events.Clear();
        var second = Make();
        host.Frames(40);
        second.Show();
        // Five frames are 0.08 s, before closeAfter at 0.25 s. After 20 more it is 0.42 s: late
        // enough to skip, too early to have earned the reward.
        host.Frames(5);
        Assert.False(host.adverts.Dismiss()); // the skip button is not there yet
        host.Frames(20);
        Assert.True(host.adverts.Dismiss());
        Assert.Equal(["loaded", "opening", "closed"], events);
        Clock.timeScale = 1f;
    }

    [Theory]
    [InlineData(0f, 0f, "failed to load: No fill")]
    [InlineData(1f, 1f, "failed to show")]
    public void Fill_and_failure_rates_make_a_service_empty_or_failing(float fill, float fail, string expected)
    {
        using var host = TestHost.Make();
        var service = host.adverts.primary;
        service.Initialize("app");
        service.settings.fillRate = fill;
        service.settings.failRate = fail;
        var events = new List<string>();
        var ad = new RewardedAd(host.adverts.primary, "rewarded");
        ad.OnAdFailedToLoad += m => events.Add("failed to load: " + m);
        ad.OnAdFailedToShow += _ => events.Add("failed to show");
        ad.LoadAd(new AdRequest());
        host.Frames(60);
        // With no fill there is nothing loaded, and this call must add no event of its own. With
        // fill and a fail rate of 1 the advert loads, and the failure appears only here.
        ad.Show();
        Assert.Equal([expected], events);
        Assert.False(host.adverts.showing);

        var fallback = host.adverts.fallback;
        fallback.settings.fillRate = fill;
        fallback.settings.failRate = fail;
        fallback.Initialize("game");
        host.Frames(90);
        // A failing service still reports ready, because the fail rate acts on showing and not on
        // loading. Show answers Failed in both rows, whether nothing was loaded or the showing
        // failed.
        Assert.Equal(fill > 0f, fallback.IsReady());
        ShowResult? result = null;
        fallback.Show(FallbackAdService.RewardedPlacement, new ShowOptions { resultCallback = r => result = r });
        Assert.Equal(ShowResult.Failed, result);
    }

    [Fact]
    public void The_fallback_reports_results_by_placement_and_the_overlay_takes_the_input()
    {
        using var host = TestHost.Make();
        var record = new RecordingServices();
        host.services = record;
        var ads = host.adverts;
        ads.houseAds.Add(new HouseAd("Dune Dash", "x", Color.white, "https://example.org/dune"));
        var fallback = ads.fallback;
        fallback.settings.showSeconds = 2f;
        fallback.settings.closeAfter = 0.5f;
        Assert.False(fallback.IsReady());
        fallback.Initialize("game");
        host.Frames(70);
        Assert.True(fallback.IsReady());
        Assert.True(fallback.IsReady(FallbackAdService.RewardedPlacement));
        Assert.False(fallback.IsReady("elsewhere"));

        var results = new List<ShowResult>();
        fallback.Show(FallbackAdService.RewardedPlacement, new ShowOptions { resultCallback = results.Add });
        Assert.False(fallback.IsReady(), "nothing else shows while an advert is on screen");
        // The close button sits at the card's top right; the game under it hears nothing.
        var layout = AdOverlayLayout.For(host.input.screenWidth, host.input.screenHeight);
        // 40 frames are 0.67 s: past closeAfter at 0.5 s, so the close button is there, and well
        // before the 2 s at which the advert would finish by itself.
        host.Frames(40);
        // Five units in from the button's corner, to land inside it. Pressing this button opens
        // the house advert's address and leaves the overlay up.
        host.input.pointerPosition = new System.Numerics.Vector2(layout.action.x + 5, layout.action.y + 5);
        host.input.pointerHeld = true;
        host.Frames(1);
        host.input.pointerHeld = false;
        host.Frames(1);
        Assert.Equal(["https://example.org/dune"], record.opened);
        host.input.pointerPosition = new System.Numerics.Vector2(layout.close.x + 5, layout.close.y + 5);
        host.input.pointerHeld = true;
        // One frame with the pointer down is enough to close: the result is checked before any
        // frame plays the release.
        host.Frames(1);
        host.input.pointerHeld = false;
        Assert.Equal([ShowResult.Skipped], results);
        Assert.False(ads.showing);

        host.Frames(70);
        fallback.Show(FallbackAdService.RewardedPlacement, new ShowOptions { resultCallback = results.Add });
        // 130 frames are 2.17 s, past the 2 s showing time, so this one ends as Finished without a
        // press.
        host.Frames(130);
        Assert.Equal([ShowResult.Skipped, ShowResult.Finished], results);
    }

    [Fact]
    public void An_interstitial_reports_leaving_the_application_once_and_a_destroyed_one_nothing_more()
    {
        using var host = TestHost.Make();
        var record = new RecordingServices();
        host.services = record;
        host.adverts.houseAds.Add(new HouseAd("Dune Dash", "x", Color.white, "https://example.org/dune"));
        host.adverts.primary.Initialize("app");
        var events = new List<string>();
        var ad = new InterstitialAd(host.adverts.primary, "interstitial");
        ad.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdLeavingApplication += () => events.Add("left");
        ad.OnAdClosed += () => events.Add("closed");
        ad.LoadAd(new AdRequest());
        host.Frames(40);
        ad.Show();
        host.adverts.ClickThrough();
        // The second click opens the address again, hence two recorded openings, but "left" is
        // reported only for the first.
        host.adverts.ClickThrough();
        host.Frames(400);
        Assert.Equal(["loaded", "opening", "left", "closed"], events);
        Assert.Equal(2, record.opened.Count);

        ad.LoadAd(new AdRequest());
        // Destroyed while its second load is still under way. The 60 frames that follow would be
        // time enough to load, so a count still at 4 shows that its events have stopped.
        ad.Destroy();
        host.Frames(60);
        Assert.False(ad.IsLoaded());
        Assert.Equal(4, events.Count);
    }
}

/// <summary>A theory that is skipped, saying why, where there are no Unix "true" and "false" programs to stand in for an opener.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        // Setting Skip makes the test runner skip the theory and show this reason; left null, it
        // runs. OnPath gives null for a program it does not find, and both are needed since the
        // rows use both.
        if (OperatingSystem.IsWindows() || AppProcess.OnPath("true") == null || AppProcess.OnPath("false") == null)
            Skip = "there are no true and false programs here to stand in for the desktop's opener.";
    }
}
