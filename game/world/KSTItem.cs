using System.Globalization;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// A pickup the player's car drives through: coins and health kits. It sends its message to the
/// tagged receiver, shows its effect and flying picture, and counts as one collected coin.
/// </summary>
public sealed class KSTItem : Behaviour, IPreparedForPool
{
    public static KSTGameController? gameController { get => gameControllerSlot.value; set => gameControllerSlot.value = value; }
    static readonly HostLocal<KSTGameController?> gameControllerSlot = new();

    public string touchFunction = "ChangeScore";
    public float functionParameter = 100f;
    public string functionTarget = "GameController";
    public Transform? pickupEffect;
    public Transform? simpleCoin;
    public float randomRotation = 360f;

    // A car with two colliders could report two entries in one step; the pickup pays once.
    [NonCloned] bool taken;
    // The message's argument, boxed once for every life of a pooled pickup (when the pool fills) rather than at each pickup.
    [NonCloned, KeptOnReuse] object? boxedParameter;

    void IPreparedForPool.PrepareForPool()
    {
        boxedParameter = functionParameter;
        // While the loading bar runs, so a run's first streak to each count makes no text.
        if (collectedTexts[^1] == null)
            for (int i = 0; i < collectedTexts.Length; i++) CollectedText(i);
    }

    // "Collected coins : n", made once for each n up to a long streak.
    [ProcessWide] static readonly string?[] collectedTexts = new string?[256];

    static string CollectedText(int coins)
    {
        if ((uint)coins >= (uint)collectedTexts.Length) return "Collected coins : " + coins.ToString(CultureInfo.InvariantCulture);
        return collectedTexts[coins] ??= "Collected coins : " + coins.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        var t = transform;
        var euler = t.eulerAngles;
        euler.Y += Rand.Range(-randomRotation, randomRotation);
        t.eulerAngles = euler;
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = gameController;
        if (taken || !gc.IsAlive() || !gc!.playerObject.IsAlive() || other.gameObject != gc.playerObject!.gameObject) return;
        taken = true;

        if (touchFunction.Length > 0)
        {
            if (boxedParameter is not float boxed || boxed != functionParameter) boxedParameter = functionParameter;
            FindWithTag(functionTarget)?.SendMessage(touchFunction, boxedParameter);
            if (touchFunction == "ChangeHealth") KSTGameController.instance?.HealthCollectAnim();
        }
        if (pickupEffect.IsAlive())
        {
            var self = transform;
            InstantiateRecycled(pickupEffect!, self.position, self.rotation);
            if (touchFunction == "ChangeScore") KSTGameController.instance?.CoinCollectAnim();
        }

        Accessibility.Rumble(0.25f, 0.12f);
        Captions.Say(touchFunction == "ChangeHealth" ? "Health kit" : "Coin");
        gc.gameCoins += 1;
        if (gc.gameType == "coins" && gc.gameCoins >= 50) gc.Levelcomplete();
        if (gc.coinsText.IsAlive()) gc.coinsText.text = CollectedText(gc.gameCoins);
        // The run's n-th coin adds n to the balance, so a long streak pays more than its coin count.
        int balance = GameData.AddCoins(gc.gameCoins);
        KSTGameController.SetText(gc.totalCoins, balance);
        Destroy(gameObject);
    }
}
