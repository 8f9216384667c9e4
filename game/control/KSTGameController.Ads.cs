using Kestrun.Types;
using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    /// <summary>The coin and bomb video buttons: records what the video pays, then asks for one.</summary>
    public void WatchVideoCoins(string sss)
    {
        if (sss == "coins") GameData.RewardType = "coins";
        else if (sss == "bomb") GameData.RewardType = "bomb";
        else return;
        ADs_Handler.ShowRewardVideo();
    }

    /// <summary>The results page's continue: a finished video brings the ended run back.</summary>
    public void ContinueGameWatchVideo()
    {
        GameData.RewardType = "ContinueGame";
        ADs_Handler.ShowRewardVideo();
    }

    /// <summary>The promotion buttons: the store page of one of our four other games.</summary>
    public void Ad(int ad_No)
    {
        var games = GameSettings.current.promotedGames;
        if (ad_No < 0 || ad_No > 3 || ad_No >= games.Length) return;
        Application.OpenURL(games[ad_No].address);
    }

    /// <summary>Starts no advert: kept for scenes that still bind it.</summary>
    public void ShowRewardAd() { }

    /// <summary>Starts no advert: kept for scenes that still bind it.</summary>
    public void ShowInstertitial() { }

    /// <summary>
    /// A bomb was dropped: bombs from the stored stock (bomb videos fill it) go first, and the stock is
    /// written down, so bombs bought with videos are spent once and not in every run.
    /// </summary>
    public void SpendBombStock()
    {
        int stock = GameData.GetBombs();
        if (stock > 0) GameData.SetBombs(stock - 1);
    }
}
