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

        // Removal takes effect at the end of the frame: a one-shot obstacle still hurts every car it
        // touches in this step, and the engine gives it no contacts in a later step of the frame.
        if (CompareTag("Bomb")) Destroy(gameObject);

        car.ChangeHealth(-damage);
        var self = transform;
        if (car.health - damage > 0f && car.hitEffect.IsAlive()) InstantiateRecycled(car.hitEffect!, self.position, self.rotation);
        if (hitEffect.IsAlive()) InstantiateRecycled(hitEffect!, self.position, self.rotation);
        if (removeOnHit) Destroy(gameObject);
    }

    /// <summary>Takes the glow off this obstacle's own material.</summary>
    public void ResetColor()
    {
        var r = GetComponent<MeshRenderer>();
        r?.material.SetColor("_EmissionColor", Color.black);
    }
}
