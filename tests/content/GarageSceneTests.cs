using System.Numerics;
using Kestrun;
using Tarvolt.Content;
using Tarvolt.Platform;

namespace Tarvolt.Tests;

/// <summary>The real "GamePlay" scene's garage, played through its buttons (clicked where they are drawn) and keys.</summary>
public sealed class GarageSceneTests : RealSceneTest
{
    /// <summary>Starts the app afresh on the save folder and loads the game scene.</summary>
    KSTGameController Launch() => StartApp(7);

    static string Label(KSTShop shop) => shop.selectOrBuyLabel!.text;

    [Fact]
    public void Browse_buy_with_saved_coins_and_drive_then_the_car_is_still_owned_after_a_restart()
    {
        Directory.CreateDirectory(saveDir);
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

        Click(Btn(shop.gameObject, "ArrowSlot/Arrows/Next"));
        Assert.Equal("Comet(Clone)", shop.currentIcon!.gameObject.name);
        Assert.Equal(("1200", "BUY"), (shop.priceText!.text, Label(shop)));
        Assert.True(shop.mlockImg!.activeSelf);
        Assert.Equal("1300", TextOf(shop.gameObject, "Base/Stats/Speed/Text"));

        Press(Key.Right, held: 2);
        Assert.Equal("Dune Hopper(Clone)", shop.currentIcon!.gameObject.name);
        Press(Key.Left, held: 2);
        Assert.Equal("Comet(Clone)", shop.currentIcon!.gameObject.name);

        Press(Key.Enter, held: 2);
        Assert.Equal(300, GameData.GetCoins());
        Assert.Equal(("", "DRIVE"), (shop.priceText.text, Label(shop)));
        Assert.False(shop.mlockImg.activeSelf);
        Assert.False(gc.gameStarted);

        Click(Btn(shop.gameObject, "FooterSlot/Footer/Select"));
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
        Press(Key.Escape, held: 2);
        Assert.False(shop.gameObject.activeSelf);
        Assert.True(gc.menuCanvas.activeSelf);
        Assert.Equal("Main Camera", Camera.onScreen!.gameObject.name);
        Assert.Equal(0, host.exceptionCount);
    }

    // The coins against the second car's price of 1200: a car out of reach says so on its price and
    // its buy button before it is pressed; one in reach looks like any other.
    [Theory]
    [InlineData(300, "need 900 more")]
    [InlineData(1199, "need 1 more")]
    [InlineData(1200, "")]
    public void A_car_out_of_reach_shows_how_many_coins_are_missing(int coins, string shortText)
    {
        OpenHost(new MemoryStore(), 7);
        GameData.SetCoins(coins);
        GameData.SetCurrentScene("carupgrade");
        var shop = Load().shopMenu!;
        host.Frames(90);
        Click(Btn(shop.gameObject, "ArrowSlot/Arrows/Next"));
        Assert.Equal("Comet(Clone)", shop.currentIcon!.gameObject.name);
        var shortOf = shop.shortText!;
        Assert.Equal(shortText, shortOf.text);
        bool outOfReach = shortText.Length > 0;
        Assert.Equal(outOfReach, shop.priceText!.color.Equals(shop.priceShortColor));
        Assert.Equal(outOfReach, shop.buttonSelectItem!.targetGraphic!.color.Equals(shop.buttonShortColor));

        // Back on the starter car, which is owned: nothing is missing.
        Click(Btn(shop.gameObject, "ArrowSlot/Arrows/Previous"));
        Assert.Equal("", shortOf.text);
        Assert.NotEqual(shop.buttonShortColor, shop.buttonSelectItem.targetGraphic.color);
    }

    [Fact]
    public void Buying_a_car_out_of_reach_opens_the_pop_up_which_offers_the_coin_shop()
    {
        OpenHost(new MemoryStore(), 7);
        GameData.SetCoins(300);
        GameData.SetCurrentScene("carupgrade");
        var gc = Load();
        var shop = gc.shopMenu!;
        host.Frames(90);
        Press(Key.Right, held: 2);
        Press(Key.Enter, held: 2);
        var popup = shop.notenoughCoinsPop!;
        Assert.True(popup.activeSelf);
        Assert.Equal(300, GameData.GetCoins());

        // The keys move to the pop-up's coin shop button and press it: the coin shop opens over the menu.
        Press(Key.Right);
        Assert.Equal("CoinShop", EventSystem.current!.currentSelectedGameObject!.name);
        Press(Key.Enter);
        host.Frames(60);
        Assert.False(popup.activeSelf);
        Assert.False(shop.gameObject.activeSelf);
        Assert.True(gc.ShopPage.activeSelf);
        Assert.Equal(0, host.exceptionCount);
    }

    [Fact]
    public void A_continued_run_restores_once_and_a_later_start_begins_afresh()
    {
        Directory.CreateDirectory(saveDir);
        Launch();
        GameData.SetCurrentScene("continue");
        // The ended run's score, as the game keeps it for a continue (a run value lives as long as its host).
        OpenHost(SqliteStore.Open(saveDir).Store, 7);
        GameData.lastScore = 40;
        var gc = Load();
        var shop = gc.shopMenu!;
        Assert.True(shop.gameObject.activeSelf);
        Assert.Equal("CONTINUE", Label(shop));
        Assert.Same(shop.mContinuePg, shop.selectOrBuy!.sprite);
        host.Frames(70);
        Assert.Equal("0", GameData.GetCurrentScene());

        Click(Btn(shop.gameObject, "FooterSlot/Footer/Select"));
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
        Directory.CreateDirectory(saveDir);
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
