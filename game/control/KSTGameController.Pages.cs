using System.Globalization;
using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>The menu pages' fly-in and fly-out, and the shortcuts that reload the scene onto a page.</summary>
public sealed partial class KSTGameController
{
    /// <summary>Navigation flag of a quick restart: a new run with the same car straight after the reload; a challenge adds its number.</summary>
    public const string QuickRestartFlag = "quickrestart";

    /// <summary>Lights the world and shows the scenery of the theme on the ground.</summary>
    public KSTThemeLook? themeLook;

    static readonly Vector3 Rest = Vector3.Zero;
    static readonly Vector3 Left1200 = new(-1200, 0, 0), Down700 = new(0, -700, 0);
    static readonly Vector3 Left1136 = new(-1136, 0, 0), Right1136 = new(1136, 0, 0), Right600 = new(600, 0, 0);
    static readonly Vector3 Full = Vector3.One, Double = new(2, 2, 2);

    /// <summary>Main menu buttons fly in after a moment, each with its swoosh.</summary>
    public void TweenMenuPage() => MenuButtons(Rest, Full);

    /// <summary>Main menu buttons fly out to the right; the page stays.</summary>
    public void DeTweenMenuPage() => MenuButtons(Right600, Double);

    void MenuButtons(Vector3 to, Vector3 rowScale)
    {
        const float delay = 1.2f;
        PageTween.Move(TweenPlayBtn, to, 0.2f, EaseType.easeOutBack, delay, nameof(MoveSound), gameObject);
        PageTween.Move(TweenChallenges, to, 0.4f, EaseType.easeOutBack, delay, nameof(MoveSound), gameObject);
        PageTween.Move(TweenGameMode, to, 0.6f, EaseType.easeOutBack, delay, nameof(MoveSound), gameObject);
        PageTween.Scale(TweenDownBtns, rowScale, 1f, EaseType.easeOutBack, delay);
    }

    /// <summary>Opens the challenge page with its lock pictures up to date.</summary>
    public void OnClickAchievement()
    {
        // Reopened while closing: the page stays.
        CancelInvoke(nameof(MakeBackFromAchievement));
        SetShown(achivementPage, true);
        PageTween.CardsIn(tweenChallengeOne, tweenChallengeTwo, tweenChallengeThree, tweenChallengeFour, tweenBottomItem, easetype, 0.8f);
        RefreshLockImages();
    }

    public void BackFromAchievement()
    {
        PageTween.CardsOut(tweenChallengeOne, tweenChallengeTwo, tweenChallengeThree, tweenChallengeFour, tweenBottomItem);
        Invoke(nameof(MakeBackFromAchievement), 0.3f);
    }

    void MakeBackFromAchievement() => SetShown(achivementPage, false);

    public void OnClickOptions()
    {
        CancelInvoke(nameof(DelayBackOption));
        SetShown(mOption_Page, true);
        PageTween.Move(tweenSound, Rest, 0.3f, EaseType.spring);
        PageTween.Move(tweenMusic, Rest, 0.5f, EaseType.spring);
        PageTween.Move(tweenRateBtn, Rest, 0.7f, EaseType.spring);
        PageTween.Move(tweenHomeBtn, Rest, 0.9f, EaseType.spring);
        PageTween.Move(tweenShopBtn, Rest, 1.1f, EaseType.spring);
    }

    /// <summary>The switches leave to the left and the buttons downwards, in the order they came.</summary>
    public void BackFromOptions()
    {
        PageTween.Move(tweenSound, Left1200, 0.3f, EaseType.spring);
        PageTween.Move(tweenMusic, Left1200, 0.5f, EaseType.spring);
        PageTween.Move(tweenRateBtn, Down700, 0.7f, EaseType.spring);
        PageTween.Move(tweenHomeBtn, Down700, 0.9f, EaseType.spring);
        PageTween.Move(tweenShopBtn, Down700, 1.1f, EaseType.spring);
        Invoke(nameof(DelayBackOption), 0.3f);
    }

    void DelayBackOption() => SetShown(mOption_Page, false);

    /// <summary>Opens the coin shop page, its balance written before it shows.</summary>
    public void TweenShopPage()
    {
        ScoreTextUpdate();
        CancelInvoke(nameof(OffShop));
        SetShown(ShopPage, true);
        PageTween.Move(fiftyCoins, Rest, 0.9f, easetype);
        PageTween.Move(fiveBombs, Rest, 0.9f, easetype);
    }

    public void DeTweenShopPage()
    {
        PageTween.Move(fiftyCoins, Left1136, 1f, EaseType.spring);
        PageTween.Move(fiveBombs, Right1136, 1f, EaseType.spring);
        Invoke(nameof(OffShop), 0.5f);
    }

    void OffShop() => SetShown(ShopPage, false);

    /// <summary>Opens the small coin shop from the plus button beside the balance.</summary>
    public void OnClickPlusBtn()
    {
        CancelInvoke(nameof(OffShopCoinShop));
        SetShown(shopCanvas, true);
        PageTween.Move(fiftyCoins1, Rest, 0.9f, easetype);
        PageTween.Move(fiveBomb2, Rest, 0.9f, easetype);
        ScoreTextUpdate();
    }

    public void OnClosePlusBtn()
    {
        PageTween.Move(fiftyCoins1, Left1136, 1f, EaseType.spring);
        PageTween.Move(fiveBomb2, Right1136, 1f, EaseType.spring);
        Invoke(nameof(OffShopCoinShop), 0.5f);
    }

    void OffShopCoinShop() => SetShown(shopCanvas, false);

    /// <summary>Results page: straight to the coin shop page.</summary>
    public void ShopfromGameOver()
    {
        GameData.SetCurrentScene("shop");
        Restart();
    }

    /// <summary>Straight to the garage, after an interstitial; the reload waits until the advert is closed.</summary>
    public void CarUpgrade()
    {
        ADs_Handler.ShowInterstitial();
        GameData.SetCurrentScene("carupgrade");
        Restart();
    }

    /// <summary>Back to the main menu at normal speed, also from a paused run.</summary>
    public void Home()
    {
        Clock.timeScale = 1f;
        Restart();
    }

    /// <summary>A new run with the same car and the same mode, without passing through the menus.</summary>
    public void QuickRestart()
    {
        MarkQuickRestart();
        Clock.timeScale = 1f;
        Restart();
    }

    /// <summary>Asks the next load of the scene to start this run's mode again straight away.</summary>
    public void MarkQuickRestart() =>
        GameData.SetCurrentScene(QuickRestartFlag + (gamemode > 0 ? gamemode.ToString(CultureInfo.InvariantCulture) : ""));

    /// <summary>Start-up of a quick restart: the endless run, or the challenge the flag names.</summary>
    void StartQuickRestart()
    {
        var flag = GameData.GetCurrentScene();
        if (!flag.StartsWith(QuickRestartFlag, StringComparison.Ordinal)) return;
        GameData.SetCurrentScene("0");
        var rest = flag.AsSpan(QuickRestartFlag.Length);
        if (rest.Length > 0 && int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1 && level <= 4)
        {
            OnSelectAchivementPlayMode(level);
            return;
        }
        SetShown(menuCanvas, false);
        StartGame();
    }

    /// <summary>The swoosh of a menu button arriving, restarted from its beginning.</summary>
    public void MoveSound()
    {
        if (btnMoveSound.IsAlive()) btnMoveSound!.Play();
    }

    void OpenThemePage()
    {
        if (!gameModePage.IsAlive()) return;
        gameModePage.GetComponent<Menu>()?.ThemeScelection_Page_On();
    }
}
