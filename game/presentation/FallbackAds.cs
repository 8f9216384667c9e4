/*
 * Shows adverts through the host's fallback service if it reports one ready, and otherwise only
 * logs. A rewarded advert carries HandleShowResult as its callback, and that is where the reward
 * is granted through ADs_Handler. Start puts the component in a per-host slot, where callers reach
 * it as instance.
 */
using System.Globalization;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Wraps the fallback advert service: its default placement for interstitials, "rewardedVideo" for rewards.</summary>
public sealed class FallbackAds : Behaviour
{
    public static FallbackAds? instance { get => instanceSlot.value; set => instanceSlot.value = value; }
    static readonly HostLocal<FallbackAds?> instanceSlot = new();
    const string RewardedPlacement = "rewardedVideo";

    /// <summary>
    /// The last component to start holds the slot.
    /// </summary>
    protected override void Start() => instance = this;

    public void ShowDefaultAd()
    {
        var service = host.adverts.fallback;
        if (service.IsReady()) service.Show();
        else Log.Debug("Ads not ready for default placement");
    }

    public void ShowRewardedAd()
    {
        var service = host.adverts.fallback;
        // Showing grants nothing yet; an advert that is not ready registers no callback, so it
        // brings no reward.
        if (service.IsReady(RewardedPlacement)) service.Show(RewardedPlacement, new ShowOptions { resultCallback = HandleShowResult });
        else Log.Debug(string.Format(CultureInfo.InvariantCulture, "Ads not ready for placement '{0}'", RewardedPlacement));
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Finished:
                Log.Debug("The ad was successfully shown.");
                // Only a finished advert pays; skipped and failed ones just log.
                ADs_Handler.ApplyReward();
                break;
            case ShowResult.Skipped:
                Log.Debug("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
        }
    }
}
