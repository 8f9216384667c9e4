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

    // A one-shot obstacle hurts every car touching it in the step it goes off, and nobody in a later
    // step of the same frame. The engine stops calling an object once it is marked for removal, so the
    // removal waits for the frame step, which comes after all of this frame's physics steps.
    [NonCloned] float spentAt = -1f;
    [NonCloned] bool removePending;

    protected override void Start()
    {
        var t = transform;
        var euler = t.eulerAngles;
        euler.Y += Rand.Range(-randomRotation, randomRotation);
        t.eulerAngles = euler;
    }

    protected override void Update()
    {
        if (removePending) Destroy(gameObject);
    }

    protected override void OnTriggerStay(Collider other)
    {
        var otherObject = other.gameObject;
        if (CompareTag("rocket") && otherObject.CompareTag("CarPlayer")) return;
        var car = otherObject.GetComponent<KSTCar>();
        if (car == null) return;

        float step = Engine.Host.time.fixedTime;
        if (spentAt >= 0f && step != spentAt) return;
        if (CompareTag("Bomb") || removeOnHit)
        {
            spentAt = step;
            removePending = true;
        }

        car.ChangeHealth(-damage);
        var self = transform;
        if (car.health - damage > 0f && car.hitEffect.IsAlive()) Instantiate(car.hitEffect!, self.position, self.rotation);
        if (hitEffect.IsAlive()) Instantiate(hitEffect!, self.position, self.rotation);
    }

    /// <summary>Takes the glow off this obstacle's own material.</summary>
    public void ResetColor()
    {
        var r = GetComponent<MeshRenderer>();
        r?.material.SetColor("_EmissionColor", Color.black);
    }
}
