using Tarvolt.Platform;

namespace Kestrun;

public sealed partial class KSTGameController
{
    /// <summary>Brings in the main menu.</summary>
    public void TweenMenuPage() => SetShown(menuCanvas, true);

    /// <summary>Opens the challenge page with its lock pictures up to date.</summary>
    public void OnClickAchievement()
    {
        SetShown(achivementPage, true);
        RefreshLockImages();
    }

    /// <summary>Opens the coin shop page.</summary>
    public void TweenShopPage() => SetShown(ShopPage, true);

    void OpenThemePage()
    {
        if (!gameModePage.IsAlive()) return;
        gameModePage.SetActive(true);
        // The main menu on that page runs its own theme page entry, when it is there.
        gameModePage.SendMessage("ThemeScelection_Page_On");
    }
}
