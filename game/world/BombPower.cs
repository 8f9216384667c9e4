/*
 * Turns a player's touch into ammunition. Start looks up the game controller once into a slot the
 * host's crates share, and OnTriggerEnter checks the crate's tag and the visitor, then updates the
 * controller's count, its HUD text and the pickup feedback.
 */
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>A weapon crate: tagged "bomb" it gives three bombs, tagged "rocket" three rockets.</summary>
public sealed class BombPower : Behaviour
{
    public static KSTGameController? gameController { get => gameControllerSlot.value; set => gameControllerSlot.value = value; }
    static readonly HostLocal<KSTGameController?> gameControllerSlot = new();

    public Transform pickupEffect = null!;

    [NonCloned] bool taken;

    protected override void Start()
    {
        // A controller that is no longer alive is looked up again, not just a missing one.
        if (!gameController.IsAlive()) gameController = FindObjectOfType<KSTGameController>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var gc = gameController;
        bool bomb = CompareTag("bomb");
        if (taken || !(bomb || CompareTag("rocket"))) return;
        // Only the player's own object collects; police cars leave the crate in place, as taken is
        // set after this check.
        if (!gc.IsAlive() || !gc!.playerObject.IsAlive() || other.gameObject != gc.playerObject!.gameObject) return;
        // Stops a second contact paying again: 2 bombs become 5, not 8.
        taken = true;

        Destroy(gameObject);
        if (bomb)
        {
            gc.numberOfBombs += 3;
            KSTGameController.SetText(gc.m_bombText, gc.numberOfBombs);
        }
        else
        {
            gc.numberOfRockets += 3;
            KSTGameController.SetText(gc.m_RocketText, gc.numberOfRockets);
        }
        if (pickupEffect.IsAlive())
        {
            var self = transform;
            InstantiateRecycled(pickupEffect, self.position, self.rotation);
        }
        if (bomb) gc.BombCollectAnim();
        else gc.RocketCollectAnim();
        Accessibility.Rumble(0.25f, 0.12f);
        Captions.Say(bomb ? "Bombs +3" : "Rockets +3");
    }
}
