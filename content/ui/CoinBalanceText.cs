using System.Globalization;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Keeps a menu text on the stored coin balance: when its page shows, and now and then while it stays.</summary>
public sealed class CoinBalanceText : Behaviour
{
    public float refreshEvery = 0.5f;
    [NonCloned] Text? text;
    [NonCloned] float wait;
    [NonCloned] int shown = int.MinValue;

    protected override void OnEnable()
    {
        text ??= GetComponent<Text>();
        Refresh();
    }

    protected override void Update()
    {
        wait -= Clock.unscaledDeltaTime;
        if (wait <= 0f) Refresh();
    }

    void Refresh()
    {
        wait = refreshEvery;
        int coins = GameData.GetCoins();
        if (coins == shown || text == null) return;
        shown = coins;
        text.text = coins.ToString(CultureInfo.InvariantCulture);
    }
}
