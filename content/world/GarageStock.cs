using Kestrun;

namespace Tarvolt.Content;

/// <summary>The cars on sale: the starter is owned, the rest cost more the better they are.</summary>
public static class GarageStock
{
    public static readonly int[] prices = [0, 1500, 2500, 3500, 5000, 8000];

    /// <summary>Stocks the shop with the player car templates unless the shop already has its items.</summary>
    public static void Fill(KSTShop? shop, KSTCar[] cars)
    {
        if (shop == null || shop.items.Length > 0) return;
        var items = new ShopItem[cars.Length];
        for (int i = 0; i < cars.Length; i++)
            items[i] = new ShopItem { itemIcon = cars[i].transform, lockState = i == 0 ? 1 : 0, price = prices[Math.Min(i, prices.Length - 1)] };
        shop.items = items;
    }
}
