using Tarvolt.Platform;

namespace Kestrun;

/// <summary>One car on sale in the garage.</summary>
[Serializable]
public sealed class ShopItem
{
    /// <summary>The car template; its name identifies the car.</summary>
    public Transform? itemIcon;
    /// <summary>1 = owned; any other value = locked.</summary>
    public int lockState;
    public int price = 1000;
}

/// <summary>The garage: the cars on sale and which one is selected.</summary>
public sealed class KSTShop : Behaviour
{
    public int currentItem;
    public string currentPlayerprefs = "CurrentCar";
    public ShopItem[] items = [];
}
