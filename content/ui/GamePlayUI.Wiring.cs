using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>Binds every button to the operation of the component that owns it.</summary>
    /// <param name="quit">The app's own quit, also called by the exit pop-up's yes button (ends a headless run too).</param>
    public static void Wire(GamePlayUIParts ui, KSTGameController c, Action? quit = null)
    {
        var menu = ui.menu;

        // Main menu. Play goes through the garage, where the car is picked.
        ui.playButton.onClick.AddListener(menu.PlayerSclection_On);
        ui.challengesButton.onClick.AddListener(c.OnClickAchievement);
        ui.themesButton.onClick.AddListener(menu.ThemeScelection_Page_On);
        ui.optionsButton.onClick.AddListener(c.OnClickOptions);
        ui.coinShopButton.onClick.AddListener(c.TweenShopPage);
        ui.plusButton.onClick.AddListener(c.OnClickPlusBtn);
        ui.quitButton.onClick.AddListener(menu.Exit);
        ui.watchBestRunButton.onClick.AddListener(menu.WatchBestRun);
        ui.exitNoButton.onClick.AddListener(menu.CloseExitPopUp);
        ui.exitYesButton.onClick.AddListener(menu.YesExitGame);
        if (quit != null) ui.exitYesButton.onClick.AddListener(quit);

        // The run.
        ui.pauseButton.onClick.AddListener(() => c.Pause(true));
        ui.bombButton.onClick.AddListener(c.InstBomb);
        ui.rocketButton.onClick.AddListener(c.InstRocket);
        ui.resumeButton.onClick.AddListener(c.Unpause);
        ui.pauseRestartButton.onClick.AddListener(c.Restart);
        ui.pauseMenuButton.onClick.AddListener(c.Home);

        // Results and challenge pages. Restart, retry and continuing after a video are bound with the adverts.
        ui.overMenuButton.onClick.AddListener(c.Home);
        ui.overGarageButton.onClick.AddListener(c.CarUpgrade);
        ui.overShopButton.onClick.AddListener(c.ShopfromGameOver);
        ui.challengeListButton.onClick.AddListener(c.NextLevel);
        ui.challengeMenuButton.onClick.AddListener(c.Home);
        ui.nextLevelButton.onClick.AddListener(c.NextLevel);
        ui.completeThemesButton.onClick.AddListener(c.GameMode);

        // Challenge page.
        for (int i = 0; i < ui.challengeButtons.Length; i++)
        {
            int level = i + 1;
            ui.challengeButtons[i].onClick.AddListener(() => c.OnSelectAchivementPlayMode(level));
        }
        ui.challengesBackButton.onClick.AddListener(c.BackFromAchievement);
        ui.unlockCloseButton.onClick.AddListener(c.CloseUnlockPopUp);

        // Theme page: each card's button passes its card.
        for (int i = 0; i < ui.themeButtons.Length; i++)
        {
            var card = ui.themeCards[i];
            ui.themeButtons[i].onClick.AddListener(() => menu.ChooseScene(card));
            // A chosen card is only marked: the next Enter should use it, not fall through to Back.
            ui.themeButtons[i].onClick.AddListener(() => ui.eventSystem.SetSelectedGameObject(ui.themeSelectButton.gameObject));
        }
        ui.themeSelectButton.onClick.AddListener(menu.SelectScene);
        ui.themeSelectButton.onClick.AddListener(menu.ThemeScelection_Page_Off);
        ui.themesBackButton.onClick.AddListener(menu.ThemeScelection_Page_Off);

        // Options. The sound and music switches and the rate button are bound with the audio and rating.
        ui.optionsHomeButton.onClick.AddListener(c.Home);
        ui.optionsShopButton.onClick.AddListener(c.BackFromOptions);
        ui.optionsShopButton.onClick.AddListener(c.TweenShopPage);
        ui.optionsBackButton.onClick.AddListener(c.BackFromOptions);

        // Garage: a car out of reach offers the coin shop, which opens over the menu.
        ui.garageCoinShopButton.onClick.AddListener(ui.shopMenu.CloseNotEnoughCoinsPop);
        ui.garageCoinShopButton.onClick.AddListener(ui.shopMenu.Close);
        ui.garageCoinShopButton.onClick.AddListener(c.TweenShopPage);

        // Coin shop page and pop-up. The video rewards are bound with the adverts.
        ui.shopPageCloseButton.onClick.AddListener(c.DeTweenShopPage);
        ui.overlayCloseButton.onClick.AddListener(c.OnClosePlusBtn);

        WireServices(ui, c);
    }
}
