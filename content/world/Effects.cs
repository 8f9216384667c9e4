/*
 * Assembles the particle bursts for hits and wrecks, and the clip that jolts the camera. Each
 * effect is a template root with a removal timer, and Emitter adds one particle child per layer.
 * The timer has to outlast the longest particle life in the effect, or its last particles vanish
 * early. Emitter is also the shared way for other content, such as tyre smoke and snowfall, to set
 * up a particle source.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Short-lived effect templates; each removes itself once it has played.</summary>
public static class Effects
{
    /// <summary>Sparks and a puff where two cars scrape or a car clips an obstacle.</summary>
    public static SceneObject HitSparks()
    {
        var root = SceneObject.Template("HitSparks");
        // Longer than the puff's 0.5 seconds, so both layers finish first.
        root.AddComponent<KSTRemoveAfterTime>().removeAfterTime = 0.7f;
        // The sign of gravity sets the direction: sparks at -14 fall, while the puff at 1 drifts
        // upwards.
        Emitter(root, "Sparks", new Vector3(0, 0.6f, 0), burst: 16, life: 0.4f, speed: 7f, gravity: -14f, size: (0.22f, 0.05f),
            from: new Color(1f, 0.95f, 0.6f, 1f), to: new Color(1f, 0.45f, 0.1f, 0f), spread: 0.9f, max: 24);
        Emitter(root, "Puff", new Vector3(0, 0.5f, 0), burst: 5, life: 0.5f, speed: 1.5f, gravity: 1f, size: (0.5f, 1.1f),
            from: new Color(0.9f, 0.9f, 0.9f, 0.6f), to: new Color(0.7f, 0.7f, 0.7f, 0f), max: 8);
        return root;
    }

    /// <summary>A wrecked car's end: a flash ball, a fireball, flying debris and rising smoke.</summary>
    public static SceneObject Explosion()
    {
        var root = SceneObject.Template("Explosion");
        // The smoke lives longest, 1.8 seconds, and leaves 0.4 to spare.
        root.AddComponent<KSTRemoveAfterTime>().removeAfterTime = 2.2f;

        var ball = new SceneObject("Ball", root.transform);
        ball.transform.localPosition = new Vector3(0, 0.8f, 0);
        // Starts at zero size so that nothing shows until the clip below sets the scale.
        ball.transform.localScale = Vector3.Zero;
        var mr = ball.AddComponent<MeshRenderer>();
        mr.mesh = MeshBuilder.Sphere(1f, 10);
        mr.sharedMaterial = new Material("Fireball", new Color(1f, 0.62f, 0.18f, 0.85f)) { unlit = true, transparent = true };
        mr.castShadows = false;

        Emitter(root, "Fire", new Vector3(0, 0.8f, 0), burst: 28, life: 0.6f, speed: 5.5f, gravity: 3f,
            size: (1.4f, 0.4f), from: new Color(1f, 0.85f, 0.35f, 1f), to: new Color(0.9f, 0.2f, 0.05f, 0f));
        var debris = Emitter(root, "Debris", new Vector3(0, 0.8f, 0), burst: 14, life: 1.2f, speed: 9f, gravity: -20f,
            size: (0.34f, 0.22f), from: new Color(0.18f, 0.18f, 0.2f, 1f), to: new Color(0.1f, 0.1f, 0.1f, 1f));
        // Set afterwards because Emitter has no argument for it. Both debris colours keep full
        // alpha, so the pieces shrink but do not fade.
        debris.solid = true;
        debris.spread = 0.6f;
        Emitter(root, "Smoke", new Vector3(0, 1f, 0), burst: 12, life: 1.8f, speed: 1.8f, gravity: 1.6f,
            size: (1.1f, 2.8f), from: new Color(0.25f, 0.22f, 0.22f, 0.75f), to: new Color(0.4f, 0.4f, 0.42f, 0f));

        var anim = root.AddComponent<Animation>();
        // The path "Ball" must match the child's name. The ball swells from 0.3 to 2.2 within 0.12
        // seconds and is back at zero by 0.45, so it stays unseen while the smoke goes on.
        var pop = new AnimationClip("Boom", 0.45f, AnimWrap.Once)
            .Add("Ball", CurveProperty.LocalScale,
                new Keyframe(0f, new Vector3(0.3f)), new Keyframe(0.12f, new Vector3(2.2f)), new Keyframe(0.45f, Vector3.Zero));
        anim.clip = pop;
        anim.clips = [pop];
        return root;
    }

    /// <summary>An emitter on a new child; room for the burst and a few more unless <paramref name="max"/> says otherwise.</summary>
    internal static ParticleEmitter Emitter(SceneObject root, string name, Vector3 at, int burst, float life, float speed, float gravity,
        (float start, float end) size, Color from, Color to, float spread = 1f, float rate = 0f, int? max = null)
    {
        var o = new SceneObject(name, root.transform);
        o.transform.localPosition = at;
        var e = o.AddComponent<ParticleEmitter>();
        e.burst = burst;
        e.rate = rate;
        // The fire's burst of 28 gets room for 32. A source that runs on rate alone has a burst of
        // 0 and would get just 4, so such callers pass their own limit.
        e.maxParticles = max ?? burst + 4;
        e.lifetime = life;
        e.speed = speed;
        e.spread = spread;
        e.gravity = gravity;
        e.startSize = size.start;
        e.endSize = size.end;
        e.startColor = from;
        e.endColor = to;
        return e;
    }

    /// <summary>The camera shake: a quick decaying jolt of the camera's parent, played on every hit.</summary>
    public static AnimationClip CameraShake() => new AnimationClip("Shake", 0.35f, AnimWrap.Once)
        .Add("", CurveProperty.LocalPosition,
            new Keyframe(0f, Vector3.Zero),
            new Keyframe(0.05f, new Vector3(0.35f, 0.2f, -0.1f)),
            new Keyframe(0.1f, new Vector3(-0.3f, -0.15f, 0.1f)),
            new Keyframe(0.16f, new Vector3(0.2f, 0.1f, 0f)),
            new Keyframe(0.23f, new Vector3(-0.12f, -0.05f, 0f)),
            new Keyframe(0.35f, Vector3.Zero));
}
