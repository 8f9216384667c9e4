using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// The cars on the road: a car joins its host's list when it comes alive and leaves it when it is
/// wrecked, switched off or destroyed (a police car goes back to its pool). A car that comes back
/// from the pool is the same object in a new life, so whatever took hold of it earlier holds a
/// <see cref="CarHold"/>, which lets go when that life ends.
/// </summary>
public sealed partial class KSTCar
{
    // Counted across lives (kept on reuse): a hold taken in one life never matches the next.
    [NonCloned, KeptOnReuse] int lifeCount;
    [NonCloned] int roadIndex = -1;
    [NonCloned] List<KSTCar>? road;

    /// <summary>Which life of this object the car is in; a new one each time it comes alive.</summary>
    public int life => lifeCount;

    /// <summary>On the road: alive, switched on and not wrecked.</summary>
    public bool onRoad => roadIndex >= 0;

    /// <summary>The cars on the road of a host, in no particular order; walk it, do not keep it.</summary>
    public static List<KSTCar> OnRoad(GameHost host) => host.Registry<KSTCar>();

    // The car's own box, held with every other car's in the physics' crowd arrays.
    [NonCloned, KeptOnReuse] Collider? ownCollider;

    protected override void OnEnable()
    {
        lifeCount++;
        ownCollider ??= GetComponent<Collider>();
        ownCollider?.crowd = true;
        updateBatch = onePass ? crowdStep : null;
        if (health > 0f) JoinRoad();
    }

    protected override void OnDisable() => LeaveRoad();

    void JoinRoad()
    {
        if (roadIndex >= 0 || gameObject.Scene is not { } scene) return;
        road = OnRoad(scene.host);
        roadIndex = road.Count;
        road.Add(this);
    }

    /// <summary>Leaves the road (a wreck, a car switched off or destroyed); the last car takes its place.</summary>
    void LeaveRoad()
    {
        if (roadIndex < 0 || road == null) return;
        int last = road.Count - 1;
        var moved = road[last];
        road[roadIndex] = moved;
        moved.roadIndex = roadIndex;
        road.RemoveAt(last);
        roadIndex = -1;
        road = null;
    }
}

/// <summary>
/// A hold on one life of a car: it gives the car while that life lasts and nothing once the car is
/// destroyed or has come back from its pool as a new car. Holds cost nothing to take or test.
/// </summary>
public readonly struct CarHold(KSTCar? car)
{
    readonly KSTCar? held = car;
    readonly int life = car?.life ?? 0;

    /// <summary>The car, while it is alive in the life it had when the hold was taken.</summary>
    public KSTCar? car => held.IsAlive() && held!.life == life ? held : null;

    public bool isEmpty => held == null;
}
