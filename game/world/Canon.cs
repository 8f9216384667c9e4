using System.Numerics;
using Tarvolt.Platform;

namespace Kestrun;

/// <summary>
/// A launcher: fires a copy of its projectile along its forward axis with one push. The space key
/// fires it directly, without touching the rocket count the HUD's rocket action spends.
/// </summary>
public sealed class Canon : Behaviour
{
    internal float m_launchIntensity;
    internal SceneObject m_projectile = null!;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Fire();
    }

    public void Fire()
    {
        var t = transform;
        var copy = Instantiate(m_projectile, t.position, t.rotation);
        var push = t.forward * m_launchIntensity;
        if (copy.GetComponent<Rigidbody2D>() is { } body2D) body2D.AddForce(new Vector2(push.X, push.Y), ForceMode2D.Impulse);
        else if (copy.GetComponent<Rigidbody>() is { } body) body.AddForce(push, ForceMode.Impulse);
    }
}
