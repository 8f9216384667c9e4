using Kestrun.Types;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The main menu's outward actions: share the game, rate it with five stars (high ratings go to the
/// store page, low ones to the feedback pop-up) and open our page of games.
/// </summary>
public sealed partial class Menu
{
    public SceneObject? ratePopUp;
    public SceneObject? feedBackPopUp;
    /// <summary>Entries 1 to 5 are the stars; entry 0 is not used by the rating.</summary>
    public SceneObject[] Stars = [];
    public Texture2D? filledStar;
    public Texture2D? emptyStar;
    int ratedGame;

    string subject => GameSettings.current.shareSubject;
    string body => GameSettings.current.storePage;

    internal int rating => ratedGame;

    public void shareText()
    {
        Application.Share(subject, body);
        KSTNotice.Show("Copied to the clipboard: paste it to share Tarvolt");
    }

    public void RatePopUp()
    {
        if (ratePopUp.IsAlive()) ratePopUp!.SetActive(true);
    }

    public void CloseRatePopUp()
    {
        if (ratePopUp.IsAlive()) ratePopUp!.SetActive(false);
    }

    public void OnClickStars(int getRateNum)
    {
        ratedGame = getRateNum;
        for (int i = 1; i <= 5 && i < Stars.Length; i++)
        {
            var star = Stars[i];
            if (star.IsAlive() && star.GetComponent<RawImage>() is { } picture) picture.texture = i <= getRateNum ? filledStar : emptyStar;
        }
    }

    public void OnClickRate()
    {
        CloseRatePopUp();
        if (ratedGame > 3) RateGame();
        else FeedBack_PopUp();
    }

    public void RateGame() => Application.OpenURL(body);

    public void FeedBack_PopUp()
    {
        if (feedBackPopUp.IsAlive()) feedBackPopUp!.SetActive(true);
    }

    public void More() => Application.OpenURL(GameSettings.current.developerPage);
}
