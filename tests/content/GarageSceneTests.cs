using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The real "GamePlay" scene's garage, played through its buttons (clicked where they are drawn) and keys.</summary>
[Collection("Engine")]
public sealed class GarageSceneTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "tarvolt-garage-" + Guid.NewGuid().ToString("N"));
    GameHost host = null!;

    public void Dispose()
    {
        Clock.timeScale = 1f;
        host?.Dispose();
        GameData.ResetRunValues();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>Starts the app afresh on the save folder and loads the game scene.</summary>
    KSTGameController Launch()
    {
        host?.Dispose();
        KSTCar.gameController = null;
        KSTCar.targetPlayer = null;
        KSTSpawnAroundObject.gameController = null;
        KSTGameController.instance = null;
        KSTShop.instance = null;
        host = new GameHost(SqliteStore.Open(dir).Store, null, 7) { echoLog = false };
        GameData.SetTutorial(1);
        GameContent.Register(host);
        host.scenes.LoadScene(GamePlayScene.Name);
        host.Frames(2);
        return KSTGameController.instance ?? throw new InvalidOperationException("no controller");
    }

    /// <summary>A press and release of the mouse at the middle of the button, as the window reports the pointer.</summary>
    void Click(Button b)
    {
        var input = host.input;
        var screen = Canvas.ToScreen(b.GetRect(input.screenWidth, input.screenHeight).center, input.screenWidth, input.screenHeight);
        input.pointerPosition = screen;
        host.Frames(1);
        input.pointerHeld = true;
        host.Frames(1);
        input.pointerHeld = false;
        host.Frames(1);
    }

    void Press(Key key)
    {
        host.input.keysHeld.Add(key);
        host.Frames(2);
        host.input.keysHeld.Remove(key);
        host.Frames(1);
    }

    static Button Btn(KSTShop shop, string path) =>
        shop.transform.Find(path)?.gameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"no button at {path}");

    static string Label(KSTShop shop) => shop.selectOrBuyLabel!.text;

    [Fact]
    public void Browse_buy_with_saved_coins_and_drive_then_the_car_is_still_owned_after_a_restart()
    {
        Directory.CreateDirectory(dir);
        var gc = Launch();
        GameData.SetCoins(1500);
        GameData.SetCurrentScene("carupgrade");
        gc = Launch();
        var shop = gc.shopMenu!;
        Assert.True(shop.gameObject.activeSelf);
        Assert.False(gc.menuCanvas.activeSelf);
        Assert.Equal("ShopCamera", Camera.onScreen!.gameObject.name);
        Assert.Equal("Sprinter(Clone)", shop.currentIcon!.gameObject.name);
        Assert.Equal("1500", shop.moneyText!.gameObject.GetComponent<Text>()!.text);
        host.Frames(90);

        Click(Btn(shop, "ArrowSlot/Arrows/Next"));
        Assert.Equal("Comet(Clone)", shop.currentIcon!.gameObject.name);
        Assert.Equal(("1200", "BUY"), (shop.priceText!.text, Label(shop)));
        Assert.True(shop.mlockImg!.activeSelf);
        Assert.Equal("1300", shop.transform.Find("Base/Stats/Speed/Text")!.gameObject.GetComponent<Text>()!.text);

        Press(Key.Right);
        Assert.Equal("Dune Hopper(Clone)", shop.currentIcon!.gameObject.name);
        Press(Key.Left);
        Assert.Equal("Comet(Clone)", shop.currentIcon!.gameObject.name);

        Press(Key.Enter);
        Assert.Equal(300, GameData.GetCoins());
        Assert.Equal(("", "DRIVE"), (shop.priceText.text, Label(shop)));
        Assert.False(shop.mlockImg.activeSelf);
        Assert.False(gc.gameStarted);

        Click(Btn(shop, "FooterSlot/Footer/Select"));
        Assert.True(gc.gameStarted);
        Assert.Equal("Comet(Clone)", gc.playerObject!.gameObject.name);
        Assert.Equal("Player", gc.playerObject.gameObject.tag);
        Assert.False(shop.gameObject.activeSelf);
        Assert.False(gc.menuCanvas.activeSelf);
        Assert.Equal("Main Camera", Camera.onScreen!.gameObject.name);
        Assert.Equal(0, host.exceptionCount);

        gc = Launch();
        Assert.Equal("Comet", gc.playerObject!.gameObject.name);
        Assert.True(gc.menuCanvas.activeSelf);
        shop = gc.shopMenu!;
        shop.gameObject.SetActive(true);
        host.Frames(90);
        Assert.Equal("Comet(Clone)", shop.currentIcon!.gameObject.name);
        Assert.Equal(("", "DRIVE"), (shop.priceText!.text, Label(shop)));
        Assert.Equal(300, GameData.GetCoins());

        // Escape backs out to the main menu, with the chase camera on screen again.
        Press(Key.Escape);
        Assert.False(shop.gameObject.activeSelf);
        Assert.True(gc.menuCanvas.activeSelf);
        Assert.Equal("Main Camera", Camera.onScreen!.gameObject.name);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void A_continued_run_restores_once_and_a_later_start_begins_afresh()
    {
        Directory.CreateDirectory(dir);
        Launch();
        GameData.SetCurrentScene("continue");
        GameData.lastScore = 40;
        var gc = Launch();
        var shop = gc.shopMenu!;
        Assert.True(shop.gameObject.activeSelf);
        Assert.Equal("CONTINUE", Label(shop));
        Assert.Same(shop.mContinuePg, shop.selectOrBuy!.sprite);
        host.Frames(70);
        Assert.Equal("0", GameData.GetCurrentScene());

        Click(Btn(shop, "FooterSlot/Footer/Select"));
        Assert.True(gc.gameStarted);
        Assert.True(gc.score >= 40);

        gc.Restart();
        host.Frames(2);
        gc = KSTGameController.instance!;
        Assert.False(gc.shopMenu!.gameObject.activeSelf);
        Assert.Equal(0, gc.score);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void Every_player_car_is_on_sale_once_cheapest_first_with_the_starter_owned_and_dearer_cars_better()
    {
        Directory.CreateDirectory(dir);
        var items = Launch().shopMenu!.items;
        Assert.Equal(CarFactory.playerCars.Select(c => c.name).Order(), items.Select(i => i.itemIcon!.gameObject.name).Order());
        Assert.Equal((1, 0), (items[0].lockState, items[0].price));
        Assert.All(items.Skip(1), i => Assert.NotEqual(1, i.lockState));
        for (int i = 1; i < items.Length; i++)
        {
            Assert.True(items[i].price > items[i - 1].price);
            Assert.True(Rating(items[i]) > Rating(items[i - 1]), $"{items[i].itemIcon!.gameObject.name} is dearer but not better");
        }
    }

    /// <summary>The garage's measure of a car: each statistic against the best on sale, speed counted twice.</summary>
    static float Rating(ShopItem item)
    {
        var best = CarFactory.playerCars;
        var c = item.itemIcon!.gameObject.GetComponent<KSTCar>()!;
        return 2f * c.speed / best.Max(b => b.speed) + c.rotateSpeed / best.Max(b => b.rotateSpeed)
            + c.health / best.Max(b => b.health) + c.damage / (float)best.Max(b => b.damage);
    }
}
