using Tarvolt.Platform;
using Kestrun;

namespace Tarvolt.Content;

/// <summary>
/// The cars on sale, in browsing order from cheapest to dearest. The starter is owned; each later car
/// is better all round by the garage's own measure (speed counts double: it is what outruns the
/// police) and costs a few good runs more than the one before.
/// </summary>
public static class GarageStock
{
    [ProcessWide] public static readonly (string car, int price)[] stock =
    [
        ("Sprinter", 0),
        ("Comet", 1200),
        ("Dune Hopper", 2000),
        ("Bruiser", 3200),
        ("Rhino", 4500),
        ("Phantom", 7000),
    ];

    /// <summary>Stocks the shop with the player car templates unless the shop already has its items; cars not in the list come last.</summary>
    public static void Fill(KSTShop? shop, KSTCar[] cars)
    {
        if (shop == null || shop.items.Length > 0) return;
        var ordered = cars.OrderBy(c => Rank(c.gameObject.name)).ToArray();
        var items = new ShopItem[ordered.Length];
        for (int i = 0; i < ordered.Length; i++)
        {
            int rank = Rank(ordered[i].gameObject.name);
            int price = rank < stock.Length ? stock[rank].price : stock[^1].price;
            items[i] = new ShopItem { itemIcon = ordered[i].transform, lockState = i == 0 ? 1 : 0, price = price };
        }
        shop.items = items;
    }

    static int Rank(string car)
    {
        int i = Array.FindIndex(stock, s => s.car == car);
        return i < 0 ? stock.Length : i;
    }
}
