using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// The player's weapons: the bomb dropped at the car's rear point and the puff it leaves with, the
/// homing rocket with its smoke trail, and the launcher at the front of every player car.
/// </summary>
public static class Weapons
{
    /// <summary>The tag every police car carries, so rockets lock on to police and nothing else.</summary>
    public const string PoliceTag = "Police";

    /// <summary>The car's rear point stands this high; the bomb's round body sits on the ground below it.</summary>
    const float RearPointHeight = 0.3f;

    public const float BombDamage = 5f;
    public const float RocketDamage = 10f;
    public const float RocketSpeed = 32f;

    static readonly Color Casing = new(0.13f, 0.13f, 0.15f);
    static readonly Color Steel = new(0.62f, 0.64f, 0.68f);
    static readonly Color Fuse = new(0.78f, 0.66f, 0.42f);
    static readonly Color Band = new(0.95f, 0.78f, 0.1f);

    // A material is mutable: each host makes its own.
    static readonly HostLocal<Material> weaponMaterial = new(static () => new Material("Weapon", Color.white));
    static Material Lit => weaponMaterial.value;

    /// <summary>
    /// The bomb: a round black body with a yellow band, a brass cap and a lit fuse, and a red light that
    /// blinks. An obstacle tagged "Bomb": the first cars to touch it take its damage and it goes off.
    /// </summary>
    public static SceneObject Bomb(Transform? blast)
    {
        var root = SceneObject.Template("Bomb");
        root.tag = "Bomb";
        const float r = 0.46f;
        float cy = r - RearPointHeight;

        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.6f;
        trigger.center = new Vector3(0f, cy, 0f);
        var obstacle = root.AddComponent<KSTObstacle>();
        obstacle.damage = BombDamage;
        obstacle.hitEffect = blast;
        obstacle.randomRotation = 0f;
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 0.6f;
        shadow.opacity = 0.55f;

        var body = new SceneObject("Body", root.transform);
        var mr = body.AddComponent<MeshRenderer>();
        mr.mesh = new LowPoly()
            .Sphere(new(0f, cy, 0f), r, Casing, 12)
            // The band sits high on the ball, where a camera looking down sees it as a ring.
            .Cylinder(new(0f, cy + r * 0.45f, 0f), r * 0.905f, 0.08f, Band, 14)
            .Cylinder(new(0f, cy + r * 0.95f, 0f), 0.13f, 0.14f, Steel, 8)
            .Cylinder(new(0.07f, cy + r + 0.17f, 0f), 0.04f, 0.26f, Fuse, 6, new Vector3(0f, 0f, -25f))
            .Build("BombBody");
        mr.sharedMaterial = Lit;

        Effects.Emitter(body, "Spark", new Vector3(0.13f, cy + r + 0.3f, 0f), burst: 0, life: 0.3f, speed: 1.6f, gravity: -3f, size: (0.16f, 0.03f),
            from: new Color(1f, 0.95f, 0.55f, 1f), to: new Color(1f, 0.4f, 0.05f, 0f), spread: 0.7f, rate: 30f, max: 16);

        var light = new SceneObject("Light", root.transform);
        // On the crown beside the cap, where the chase camera looking down sees it from any side.
        light.transform.localPosition = new Vector3(-r * 0.42f, cy + r * 0.86f, 0f);
        var lamp = light.AddComponent<MeshRenderer>();
        lamp.mesh = MeshBuilder.Sphere(0.1f, 8);
        lamp.sharedMaterial = new Material("BombLight", new Color(1f, 0.12f, 0.08f)) { unlit = true };
        lamp.castShadows = false;

        var anim = root.AddComponent<Animation>();
        var blink = new AnimationClip("Blink", 0.5f, AnimWrap.Loop)
            .Add("Light", CurveProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.18f, 0f), new Keyframe(0.5f, 0f));
        anim.clip = blink;
        anim.clips = [blink];
        anim.playAutomatically = true;
        return root;
    }

    /// <summary>A puff of smoke and a spray of sparks thrown back from where the bomb leaves the car.</summary>
    public static SceneObject BombRelease()
    {
        var root = SceneObject.Template("BombRelease");
        root.AddComponent<KSTRemoveAfterTime>().removeAfterTime = 0.9f;
        // Emitters shoot along their up axis; turned a quarter back, up points out of the car's rear.
        var back = new Vector3(-90f, 0f, 0f);
        var puff = Emitter(root, "Puff", back, burst: 9, life: 0.7f, speed: 2.6f, spread: 0.45f, gravity: 1.2f,
            size: (0.45f, 1.2f), from: new Color(0.85f, 0.85f, 0.85f, 0.7f), to: new Color(0.6f, 0.6f, 0.62f, 0f));
        puff.transform.localPosition = new Vector3(0f, 0.1f, -1f);
        var sparks = Emitter(root, "Sparks", back, burst: 12, life: 0.35f, speed: 5f, spread: 0.5f, gravity: -10f,
            size: (0.14f, 0.04f), from: new Color(1f, 0.9f, 0.5f, 1f), to: new Color(1f, 0.4f, 0.1f, 0f));
        sparks.transform.localPosition = new Vector3(0f, 0.1f, -1f);
        return root;
    }

    /// <summary>
    /// The rocket: a 3D body without gravity, a missile that locks on to police cars ahead, a trigger
    /// and an obstacle tagged "rocket" that wrecks the first car it reaches, a flame and a smoke trail.
    /// </summary>
    public static SceneObject Rocket(Transform? blast)
    {
        var root = SceneObject.Template("Rocket");
        root.tag = "rocket";

        var body = root.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = 1f;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.35f;

        var missile = root.AddComponent<SmartMissile3D>();
        missile.TargetTag = PoliceTag;
        missile.m_lifeTime = 4f;
        missile.m_searchRange = 30f;
        missile.m_searchAngle = 100;
        missile.m_guidanceIntensity = 3f;
        // Aim at the middle of a car's body, not at the ground under it.
        missile.m_targetOffset = new Vector3(0f, 0.6f, 0f);
        // Gentle at the edge of the range, sharp in the last few metres, so it curves in rather than snaps.
        missile.m_distanceInfluence = new FloatCurve(new CurveKey(0f, 0.6f), new CurveKey(0.7f, 1f, 1.2f, 1.2f), new CurveKey(1f, 1.8f));

        var obstacle = root.AddComponent<KSTObstacle>();
        obstacle.damage = RocketDamage;
        obstacle.hitEffect = blast;
        obstacle.removeOnHit = true;
        obstacle.randomRotation = 0f;

        // Drawn larger than life so it reads from the chase camera; the trigger keeps the real size.
        var shell = new SceneObject("Body", root.transform);
        shell.transform.localScale = new Vector3(2.2f);
        var mr = shell.AddComponent<MeshRenderer>();
        var along = new Vector3(90f, 0f, 0f);
        var p = new LowPoly()
            .Cylinder(Vector3.Zero, 0.11f, 0.7f, new Color(0.92f, 0.92f, 0.94f), 8, along)
            .Cone(new(0f, 0f, 0.47f), 0.11f, 0.24f, new Color(0.9f, 0.15f, 0.1f), 8, along)
            .Cylinder(new(0f, 0f, 0.2f), 0.115f, 0.06f, new Color(0.9f, 0.15f, 0.1f), 8, along)
            .Cylinder(new(0f, 0f, -0.37f), 0.08f, 0.06f, Casing, 8, along);
        mr.mesh = Fins(p).Build("RocketBody");
        mr.sharedMaterial = Lit;
        mr.castShadows = false;

        var flame = new SceneObject("Flame", shell.transform);
        flame.transform.localPosition = new Vector3(0f, 0f, -0.55f);
        var fr = flame.AddComponent<MeshRenderer>();
        fr.mesh = new LowPoly()
            .Cone(new(0f, 0f, -0.05f), 0.1f, 0.35f, new Color(1f, 0.55f, 0.12f), 8, new Vector3(-90f, 0f, 0f))
            .Cone(new(0f, 0f, 0.02f), 0.06f, 0.2f, new Color(1f, 0.95f, 0.6f), 6, new Vector3(-90f, 0f, 0f))
            .Build("RocketFlame");
        fr.sharedMaterial = new Material("RocketFlame", Color.white) { unlit = true };
        fr.castShadows = false;
        var flicker = root.AddComponent<Animation>();
        var burn = new AnimationClip("Burn", 0.12f, AnimWrap.Loop)
            .Add("Body/Flame", CurveProperty.LocalScale,
                new Keyframe(0f, new Vector3(1f, 1f, 1f)), new Keyframe(0.06f, new Vector3(1.3f, 1.3f, 1.7f)), new Keyframe(0.12f, new Vector3(1f, 1f, 1f)));
        flicker.clip = burn;
        flicker.clips = [burn];
        flicker.playAutomatically = true;

        // Hot and tight where it leaves the nozzle, then a widening grey plume that rises and fades.
        var fire = Emitter(root, "Exhaust", new Vector3(-90f, 0f, 0f), burst: 0, life: 0.18f, speed: 2f, spread: 0.15f, gravity: 0f,
            size: (0.8f, 0.35f), from: new Color(1f, 0.92f, 0.55f, 1f), to: new Color(1f, 0.35f, 0.05f, 0.5f), rate: 140f, max: 36);
        fire.transform.localPosition = new Vector3(0f, 0f, -1.3f);
        var smoke = Emitter(root, "Trail", new Vector3(-90f, 0f, 0f), burst: 0, life: 0.7f, speed: 0.8f, spread: 0.35f, gravity: 1f,
            size: (0.5f, 1.5f), from: new Color(1f, 0.7f, 0.4f, 0.75f), to: new Color(0.62f, 0.62f, 0.66f, 0f), rate: 110f, max: 100);
        smoke.transform.localPosition = new Vector3(0f, 0f, -1.4f);
        return root;
    }

    /// <summary>Four tail fins in a cross.</summary>
    static LowPoly Fins(LowPoly p)
    {
        p.Box(new(0f, 0.14f, -0.28f), new(0.02f, 0.14f, 0.2f), Casing);
        p.Box(new(0f, -0.14f, -0.28f), new(0.02f, 0.14f, 0.2f), Casing);
        p.Box(new(0.14f, 0f, -0.28f), new(0.14f, 0.02f, 0.2f), Casing);
        p.Box(new(-0.14f, 0f, -0.28f), new(0.14f, 0.02f, 0.2f), Casing);
        return p;
    }

    /// <summary>
    /// The launcher: the first child of the car's "Base", so it turns with the body, at bonnet height
    /// clear of the car's own trigger, so a rocket never starts inside the car that fires it.
    /// </summary>
    public static Canon AddLauncher(Transform carBase, float carLength, SceneObject rocket)
    {
        if (carBase.childCount != 0) throw new InvalidOperationException("The launcher must be the first child of the car's base.");
        var launcher = new SceneObject("Launcher", carBase);
        launcher.transform.localPosition = new Vector3(0f, 0.75f, carLength * 0.5f + 0.8f);
        var canon = launcher.AddComponent<Canon>();
        canon.m_launchIntensity = RocketSpeed;
        canon.m_projectile = rocket;
        return canon;
    }

    /// <summary>An effect emitter turned so that its up axis, along which it shoots, points where the effect goes.</summary>
    static ParticleEmitter Emitter(SceneObject root, string name, Vector3 euler, int burst, float life, float speed, float spread,
        float gravity, (float start, float end) size, Color from, Color to, float rate = 0f, int? max = null)
    {
        var e = Effects.Emitter(root, name, Vector3.Zero, burst, life, speed, gravity, size, from, to, spread, rate, max);
        e.transform.localEulerAngles = euler;
        return e;
    }
}
