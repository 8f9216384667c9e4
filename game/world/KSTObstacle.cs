using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// Anything that hurts a car by touching it: rocks and barriers, the dropped bomb ("Bomb" tag, gone
/// after its first contact) and the fired rocket ("rocket" tag, harmless to "CarPlayer" colliders).
/// </summary>
public sealed class KSTObstacle : Behaviour
{
    public float damage = 1f;
    public Transform? hitEffect;
    public bool removeOnHit;
    public float randomRotation = 360f;

    // A frame may run several physics steps before the end-of-frame removal, so a one-shot obstacle
    // remembers the step it went off in and hurts nobody in a later one.
    [NonCloned] float spentAt = -1f;

    protected override void Start()
    {
        var t = transform;
        var euler = t.eulerAngles;
        euler.Y += Rand.Range(-randomRotation, randomRotation);
        t.eulerAngles = euler;
    }

    protected override void OnTriggerStay(Collider other)
    {
        var otherObject = other.gameObject;
        if (CompareTag("rocket") && otherObject.CompareTag("CarPlayer")) return;
        var car = otherObject.GetComponent<KSTCar>();
        if (car == null) return;

        float step = Engine.Host.time.fixedTime;
        if (spentAt >= 0f && step != spentAt) return;
        bool bomb = CompareTag("Bomb");
        if (bomb || removeOnHit) spentAt = step;

        if (bomb) Destroy(gameObject);
        car.ChangeHealth(-damage);
        var self = transform;
        if (car.health - damage > 0f && car.hitEffect.IsAlive()) Instantiate(car.hitEffect!, self.position, self.rotation);
        if (hitEffect.IsAlive()) Instantiate(hitEffect!, self.position, self.rotation);
        if (removeOnHit) Destroy(gameObject);
    }

    /// <summary>Takes the glow off this obstacle's own material.</summary>
    public void ResetColor()
    {
        var r = GetComponent<MeshRenderer>();
        r?.material.SetColor("_EmissionColor", Color.black);
    }
}
