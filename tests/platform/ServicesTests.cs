using Tarvolt.Platform;

namespace Tarvolt.Tests;

[Collection("Engine")]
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
        Assert.Equal(opened ? 1 : 0, record.opened.Count);
    }

    [Fact]
    public void A_rewarded_advert_loads_after_its_delay_pays_when_finished_and_nothing_when_skipped()
    {
        using var host = TestHost.Make();
        var ads = host.adverts;
        ads.primary.loadDelay = 0.5f;
        ads.primary.showSeconds = 1f;
        var events = new List<string>();
        var ad = ads.CreateRewarded("house-rewarded");
        ad.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnUserEarnedReward += r => events.Add($"reward {r.type} {r.amount}");
        ad.OnAdClosed += () => events.Add("closed");
        ads.Load(ad);
        host.Frames(20);
        Assert.Empty(events);
        Clock.timeScale = 0f; // adverts run in real time, over a paused game
        host.Frames(20);
        Assert.Equal(["loaded"], events);
        ads.Show(ad);
        host.Frames(70);
        Assert.Equal(["loaded", "opening", "reward coins 20", "closed"], events);

        events.Clear();
        ads.primary.skip = true;
        ads.Load(ad);
        host.Frames(40);
        ads.Show(ad);
        host.Frames(70);
        Assert.Equal(["loaded", "opening", "closed"], events);
    }

    [Fact]
    public void Without_fill_loads_fail_and_the_fallback_placement_reports_failure()
    {
        using var host = TestHost.Make();
        var ads = host.adverts;
        ads.primary.fill = false;
        ads.fallback.fill = false;
        string? failure = null;
        var ad = ads.CreateInterstitial("house-interstitial");
        ad.OnAdFailedToLoad += m => failure = m;
        ads.Load(ad);
        host.Frames(60);
        Assert.False(ad.IsLoaded());
        Assert.NotNull(failure);
        AdShowResult? result = null;
        ads.ShowPlacement("rewardedVideo", r => result = r);
        Assert.Equal(AdShowResult.Failed, result);
    }
}
