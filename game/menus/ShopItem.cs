using Tarvolt.Platform;

namespace Kestrun;

/// <summary>One car on sale in the garage.</summary>
[Serializable]
public sealed class ShopItem
{
    /// <summary>The car template; its name identifies the car.</summary>
    public Transform? itemIcon;
    /// <summary>1 = owned; any other value = locked. The stored state overrides it each time the car is shown.</summary>
    public int lockState;
    public int price = 1000;
}
