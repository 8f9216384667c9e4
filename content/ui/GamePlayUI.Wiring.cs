using System.Globalization;
using System.Reflection;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

public static partial class GamePlayUI
{
    /// <summary>Binds every button to the controller's operations (and the page helpers they need).</summary>
    public static void Wire(GamePlayUIParts ui, KSTGameController c, Action? quit = null)
    {
        // Main menu. Until the garage picks the car, Play drives the stored one straight away.
        On(ui.playButton, () =>
        {
            ui.menuCanvas.SetActive(false);
            c.StartGame();
        });
        On(ui.challengesButton, c.OnClickAchievement);
        On(ui.themesButton, () => OpenThemes(ui));
        On(ui.optionsButton, Op(c, "OnClickOptions", () => ui.mOption_Page.SetActive(true)));
        On(ui.coinShopButton, c.TweenShopPage);
        On(ui.plusButton, Op(c, "OnClickPlusBtn", () =>
        {
            ui.shopCanvas.SetActive(true);
            c.ScoreTextUpdate();
        }));
        On(ui.quitButton, () => ui.exitPage.SetActive(true));
        On(ui.exitNoButton, () =>
        {
            ui.exitPage.SetActive(false);
            ui.eventSystem.SetSelectedGameObject(ui.playButton.gameObject);
        });
        On(ui.exitYesButton, () =>
        {
            ui.exitPage.SetActive(false);
            quit?.Invoke();
        });

        // The run.
        On(ui.pauseButton, () => c.Pause(true));
        On(ui.bombButton, Op(c, "InstBomb", null));
        On(ui.rocketButton, Op(c, "InstRocket", null));
        On(ui.resumeButton, c.Unpause);
        On(ui.pauseRestartButton, c.Restart);
        var home = Op(c, "Home", () =>
        {
            Clock.timeScale = 1f;
            c.Restart();
        });
        On(ui.pauseMenuButton, home);

        // Results and challenge pages.
        On(ui.overRestartButton, c.Restart);
        On(ui.overMenuButton, home);
        On(ui.overShopButton, Op(c, "ShopfromGameOver", () =>
        {
            GameData.SetCurrentScene("shop");
            c.Restart();
        }));
        On(ui.overContinueButton, Op(c, "ContinueGameWatchVideo", null));
        On(ui.challengeRetryButton, c.Restart);
        On(ui.challengeListButton, c.NextLevel);
        On(ui.challengeMenuButton, home);
        On(ui.nextLevelButton, c.NextLevel);
        On(ui.completeThemesButton, c.GameMode);
        for (int i = 0; i < ui.challengeButtons.Length; i++)
        {
            int level = i + 1;
            On(ui.challengeButtons[i], () => c.OnSelectAchivementPlayMode(level));
        }
        On(ui.challengesBackButton, Op(c, "BackFromAchievement", () => ui.achivementPage.SetActive(false)));
        On(ui.unlockCloseButton, c.CloseUnlockPopUp);

        WireThemes(ui, c);
        WireOptions(ui, c, home);

        On(ui.shopPageCoinsButton, Op(c, "WatchVideoCoins", null, "coins"));
        On(ui.shopPageBombsButton, Op(c, "WatchVideoCoins", null, "bomb"));
        On(ui.shopPageCloseButton, Op(c, "DeTweenShopPage", () => ui.ShopPage.SetActive(false)));
        On(ui.overlayCoinsButton, Op(c, "WatchVideoCoins", null, "coins"));
        On(ui.overlayBombsButton, Op(c, "WatchVideoCoins", null, "bomb"));
        On(ui.overlayCloseButton, Op(c, "OnClosePlusBtn", () => ui.shopCanvas.SetActive(false)));

        On(ui.garageBackButton, () => ui.garage.SetActive(false));
        On(ui.garageDriveButton, () =>
        {
            var shop = ui.shopMenu;
            var items = shop.items;
            var icon = shop.currentItem >= 0 && shop.currentItem < items.Length ? items[shop.currentItem]?.itemIcon : null;
            if (icon.IsAlive() && icon!.gameObject.GetComponent<KSTCar>() is { } car) c.playerObject = car;
            ui.menuCanvas.SetActive(false);
            c.StartGame();
            ui.garage.SetActive(false);
        });

        foreach (var t in new[] { ui.menuTotalCoins, ui.challengesTotalCoins, ui.sceneSelectionTotalCoins })
            t.gameObject.AddComponent<CoinBalanceText>();
        WireServices(ui, c);
    }

    static void On(Button b, Action? action)
    {
        if (action == null)
        {
            // Nothing in the game answers this button yet: show it, but greyed out.
            b.interactable = false;
            return;
        }
        b.onClick.AddListener(action);
    }

    /// <summary>
    /// The controller's operation of that name, called by name so the page transitions and advert
    /// handlers take over their buttons as soon as the controller has them; until then the fallback.
    /// </summary>
    static Action? Op(KSTGameController c, string name, Action? fallback, object? arg = null)
    {
        var m = typeof(KSTGameController).GetMethod(name, BindingFlags.Public | BindingFlags.Instance);
        if (m == null) return fallback;
        return () => c.gameObject.SendMessage(name, arg);
    }

    static void OpenThemes(GamePlayUIParts ui)
    {
        ui.gameModePage.SetActive(true);
        ui.gameModePage.SendMessage("ThemeScelection_Page_On");
    }

    static void WireThemes(GamePlayUIParts ui, KSTGameController c)
    {
        int chosen = Math.Clamp(GameData.GetSelectedScene(), 0, ui.themeCards.Length - 1);
        void Mark(int index)
        {
            chosen = index;
            for (int i = 0; i < ui.themeCards.Length; i++) ui.themeCards[i].transform.GetChild(0).gameObject.SetActive(i == index);
        }
        Mark(chosen);
        for (int i = 0; i < ui.themeButtons.Length; i++)
        {
            var card = ui.themeCards[i];
            On(ui.themeButtons[i], () => Mark(int.Parse(card.tag, CultureInfo.InvariantCulture)));
        }
        On(ui.themeSelectButton, () =>
        {
            GameData.SetSelectedScene(chosen);
            c.ChangeFloor();
            ui.gameModePage.SetActive(false);
            ui.eventSystem.SetSelectedGameObject(ui.playButton.gameObject);
        });
        On(ui.themesBackButton, () =>
        {
            Mark(Math.Clamp(GameData.GetSelectedScene(), 0, ui.themeCards.Length - 1));
            ui.gameModePage.SetActive(false);
            ui.eventSystem.SetSelectedGameObject(ui.themesButton.gameObject);
        });
    }

    static void WireOptions(GamePlayUIParts ui, KSTGameController c, Action? home)
    {
        On(ui.optionsHomeButton, home);
        On(ui.optionsShopButton, () =>
        {
            ui.mOption_Page.SetActive(false);
            c.TweenShopPage();
        });
        On(ui.optionsBackButton, Op(c, "BackFromOptions", () =>
        {
            ui.mOption_Page.SetActive(false);
            ui.eventSystem.SetSelectedGameObject(ui.optionsButton.gameObject);
        }));
    }
}
