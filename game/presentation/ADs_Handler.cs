using Tarvolt.Platform;

namespace Kestrun;

/// <summary>The advert dispatcher: the primary service when it has an advert loaded, else the fallback one.</summary>
public sealed class ADs_Handler : Behaviour
{
    public static ADs_Handler? instance { get => instanceSlot.value; set => instanceSlot.value = value; }
    static readonly HostLocal<ADs_Handler?> instanceSlot = new();
    /// <summary>Played on the dispatcher's own source when a video pays out; it lives across the reload that follows.</summary>
    public AudioClip? rewardSound;

    protected override void OnCreate()
    {
        instance = this;
        Engine.KeepAcrossLoads(gameObject);
    }

    public void ShowInterstitialAd()
    {
        var primary = PrimaryAds.instance;
        if (primary.IsAlive() && primary!.interstitial != null && primary.interstitial.IsLoaded())
        {
            primary.interstitial.Show();
            return;
        }
        if (host.adverts.fallback.IsReady() && FallbackAds.instance.IsAlive()) FallbackAds.instance!.ShowDefaultAd();
    }

    public void ShowRewardVideoAd()
    {
        var primary = PrimaryAds.instance;
        if (primary.IsAlive() && primary!.rewardedAd != null && primary.rewardedAd.IsLoaded())
        {
            primary.PrimaryRewardVideoAd();
            return;
        }
        // The default placement decides, as the service's own readiness check does; the rewarded one is checked on show.
        if (host.adverts.fallback.IsReady() && FallbackAds.instance.IsAlive()) FallbackAds.instance!.ShowRewardedAd();
    }

    /// <summary>An interstitial through the dispatcher, if one is running.</summary>
    public static void ShowInterstitial()
    {
        if (instance.IsAlive()) instance!.ShowInterstitialAd();
    }

    /// <summary>A rewarded video through the dispatcher, if one is running.</summary>
    public static void ShowRewardVideo()
    {
        if (instance.IsAlive()) instance!.ShowRewardVideoAd();
    }

    /// <summary>
    /// What a watched video grants, decided by the kind recorded before it was shown; then the game
    /// scene is reloaded so a continue reaches the controller through the navigation flag.
    /// </summary>
    internal static void ApplyReward()
    {
        if (GameData.RewardType == "coins")
        {
            GameData.RewardType = "none";
            GameData.SetCoins(GameData.GetCoins() + 20);
        }
        if (GameData.RewardType == "ContinueGame")
        {
            GameData.RewardType = "none";
            GameData.SetCurrentScene("continue");
        }
        if (GameData.RewardType == "bomb")
        {
            GameData.RewardType = "none";
            GameData.SetBombs(GameData.GetBombs() + BombReward);
        }
        if (instance.IsAlive() && instance!.rewardSound != null) instance.GetComponent<AudioSource>()?.PlayOneShot(instance.rewardSound);
        Engine.Scenes.LoadScene(Engine.Scenes.activeSceneName);
        if (KSTGameController.instance.IsAlive()) KSTGameController.instance!.ScoreTextUpdate();
    }

    /// <summary>Bombs a bomb video puts into the stored stock.</summary>
    public const int BombReward = 5;
}
