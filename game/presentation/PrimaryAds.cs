/*
 * Runs the primary advert service from start-up to reward. Start publishes the instance,
 * initialises the service, then requests an interstitial and a rewarded ad, which share the
 * request built by CreateAdRequest. The rewarded side renews itself: showing, closing or failing
 * to load each leads back to CreateAndLoadRewardedAd. The interstitial is renewed only through
 * RequestInterstitial or ReloadAd, since its own handlers just log.
 */
using System.Globalization;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Wraps the primary advert service: initialises it, keeps one interstitial and one rewarded ad loaded, pays rewards.</summary>
public sealed class PrimaryAds : Behaviour
{
    public static PrimaryAds? instance { get => instanceSlot.value; set => instanceSlot.value = value; }
    /// <summary>
    /// Held per host, so each running host sees the instance whose Start ran last there.
    /// </summary>
    static readonly HostLocal<PrimaryAds?> instanceSlot = new();

    /// <summary>No banner is ever requested.</summary>
    public object? bannerView;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;

    protected override void Start()
    {
        instance = this;
        var service = host.adverts.primary;
        service.SetPauseOnBackground(true);
        // Comes before both requests, which go to this same service.
        service.Initialize(GameSettings.current.appId);
        RequestInterstitial();
        CreateAndLoadRewardedAd();
    }

    static AdRequest CreateAdRequest()
    {
        var request = new AdRequest
        {
            gender = 1,
            birthday = new DateTime(1985, 1, 1),
            tagForChildDirectedTreatment = false,
        };
        request.testDevices.Add(AdRequest.Simulator);
        // An empty id in the settings means no extra test device; the simulator is listed either
        // way.
        if (GameSettings.current.testDeviceId.Length > 0) request.testDevices.Add(GameSettings.current.testDeviceId);
        request.keywords.Add("game");
        request.extras["color_bg"] = "9B30FF";
        return request;
    }

    public void RequestInterstitial()
    {
        // The earlier interstitial is destroyed before its replacement is made; on the first call
        // there is none. Handlers are attached before LoadAd, so even a result reported during
        // that call reaches them.
        interstitial?.Destroy();
        interstitial = new InterstitialAd(host.adverts.primary, GameSettings.current.interstitialUnitId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void ReloadAd() => RequestInterstitial();

    public void CreateAndLoadRewardedAd()
    {
        // The field moves to the new ad without destroying the old one, whose handlers stay
        // attached and can still pay its reward.
        rewardedAd = new RewardedAd(host.adverts.primary, GameSettings.current.rewardedUnitId);
        rewardedAd.OnAdLoaded += HandleRewardedAdLoaded;
        rewardedAd.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
        rewardedAd.OnAdOpening += HandleRewardedAdOpening;
        rewardedAd.OnAdFailedToShow += HandleRewardedAdFailedToShow;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedAdClosed;
        rewardedAd.LoadAd(CreateAdRequest());
    }

    public void PrimaryRewardVideoAd()
    {
        // With nothing loaded no advert is shown, but a fresh request still goes out below.
        if (rewardedAd != null && rewardedAd.IsLoaded()) rewardedAd.Show();
        // The shown one keeps reporting to the handlers; the next one starts loading now.
        CreateAndLoadRewardedAd();
    }

    void HandleInterstitialLoaded() => Log.Debug("HandleInterstitialLoaded event received");
    void HandleInterstitialFailedToLoad(string message) => Log.Debug("HandleInterstitialFailedToLoad event received with message: " + message);
    void HandleInterstitialOpened() => Log.Debug("HandleInterstitialOpened event received");
    void HandleInterstitialClosed() => Log.Debug("HandleInterstitialClosed event received");
    void HandleInterstitialLeftApplication() => Log.Debug("HandleInterstitialLeftApplication event received");

    void HandleRewardedAdLoaded() => Log.Debug("HandleRewardedAdLoaded event received");

    void HandleRewardedAdFailedToLoad(string message)
    {
        // A failed load is answered with a new ad object and request, wired the same way as the
        // first.
        CreateAndLoadRewardedAd();
        Log.Debug("HandleRewardedAdFailedToLoad event received with message: " + message);
    }

    void HandleRewardedAdOpening() => Log.Debug("HandleRewardedAdOpening event received");
    void HandleRewardedAdFailedToShow(string message) => Log.Debug("HandleRewardedAdFailedToShow event received with message: " + message);

    void HandleRewardedAdClosed()
    {
        CreateAndLoadRewardedAd();
        Log.Debug("HandleRewardedAdClosed event received");
    }

    void HandleUserEarnedReward(Reward reward)
    {
        // The payout does not depend on the reward passed in: its amount and type only reach the
        // log, the amount in invariant format so it reads alike in every locale.
        ADs_Handler.ApplyReward();
        Log.Debug("HandleRewardedAdRewarded event received for " + reward.Amount.ToString(CultureInfo.InvariantCulture) + " " + reward.Type);
    }
}
