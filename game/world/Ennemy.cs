using Tarvolt.Platform;

namespace Kestrun;

/// <summary>A target to try missiles on: whatever runs into it is destroyed, and it plays its "Hit" reaction.</summary>
public sealed class Ennemy : Behaviour
{
    [NonCloned] Animator? m_animator;

    protected override void Start() => m_animator = GetComponent<Animator>();

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.gameObject);

    protected override void OnCollisionEnter2D(Collision2D collision) => Hit(collision.gameObject);

    void Hit(SceneObject other)
    {
        Destroy(other);
        m_animator?.SetTrigger("Hit");
    }
}
