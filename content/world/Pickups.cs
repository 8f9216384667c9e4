using System.Numerics;
using Kestrun;
using Kestrun.Types;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>The pickup templates the spawner scatters, and their collect effects.</summary>
public sealed class PickupTemplates
{
    public SceneObject coin = null!, coinRow = null!, health = null!, bombCrate = null!, rocketCrate = null!;
    public SceneObject coinEffect = null!, healthEffect = null!, weaponEffect = null!;
}

/// <summary>
/// Coins (single and in rows laid towards the player), red-cross health kits, bomb crates and rocket
/// crates. Each floats and turns above a soft coloured ring so it reads at a glance among rocks and
/// police, and bursts into sparkles with its own sound when the player drives through it.
/// </summary>
public static class Pickups
{
    /// <summary>Pickups left behind clear away, so a long run does not fill the ground.</summary>
    public const float Lifetime = 30f;
    public const float HealAmount = 3f;
    public const int CoinsPerRow = 5;
    public const float CoinRowGap = 2.2f;

    static readonly Color Gold = new(1f, 0.78f, 0.16f);
    static readonly Color GoldDeep = new(0.86f, 0.55f, 0.08f);
    static readonly Color Red = new(0.9f, 0.12f, 0.12f);
    static readonly Color Charcoal = new(0.2f, 0.2f, 0.23f);
    static readonly Color CharcoalDark = new(0.12f, 0.12f, 0.14f);
    static readonly Color Steel = new(0.3f, 0.4f, 0.55f);
    static readonly Color SteelDark = new(0.2f, 0.26f, 0.36f);
    static readonly Color Hazard = new(1f, 0.74f, 0.08f);
    static readonly Color Black = new(0.08f, 0.08f, 0.09f);

    public static PickupTemplates Build()
    {
        var p = new PickupTemplates
        {
            coinEffect = Burst("CoinSparkle", Gold, new Color(1f, 1f, 0.7f, 1f), GameSounds.CoinPickup),
            healthEffect = Burst("HealthSparkle", new Color(1f, 0.35f, 0.35f, 1f), new Color(1f, 1f, 1f, 1f), GameSounds.HealthPickup),
            weaponEffect = Burst("WeaponSparkle", new Color(1f, 0.6f, 0.15f, 1f), new Color(0.6f, 0.85f, 1f, 1f), GameSounds.WeaponPickup),
        };

        p.coin = Coin("Coin", p.coinEffect.transform, root: true);
        p.coinRow = CoinRow(p.coinEffect.transform);
        p.health = HealthKit(p.healthEffect.transform);
        p.bombCrate = WeaponCrate("BombCrate", "bomb", BombCrateMesh(), Hazard, p.weaponEffect.transform);
        p.rocketCrate = WeaponCrate("RocketCrate", "rocket", RocketCrateMesh(), new Color(0.35f, 0.7f, 1f), p.weaponEffect.transform);
        return p;
    }

    /// <summary>
    /// Works out the messages the pickups send to <paramref name="target"/> while the scene is built, so
    /// a run's first health kit makes no garbage looking them up.
    /// </summary>
    public static void PrepareMessages(PickupTemplates p, SceneObject target)
    {
        var items = new List<KSTItem>();
        foreach (var t in new[] { p.coin, p.coinRow, p.health, p.bombCrate, p.rocketCrate }) t.GetComponentsInChildren(items, includeInactive: true);
        foreach (var item in items)
            if (item.touchFunction.Length > 0 && item.functionTarget == target.tag) target.PrepareMessage(item.touchFunction);
    }

    /// <summary>
    /// Coin rows come often and from every side; single coins, health and the weapon crates have
    /// their own slower groups. At 10 units a second a player who steers for the rows takes 50 coins
    /// in about two to three minutes while dodging the police.
    /// </summary>
    public static SpawnGroup[] SpawnGroups(PickupTemplates p) =>
    [
        new SpawnGroup { spawnObjects = [p.coinRow.transform], spawnRate = 7f, spawnObjectDistance = new Vector2(14f, 26f) },
        new SpawnGroup { spawnObjects = [p.coin.transform], spawnRate = 4.5f, spawnObjectDistance = new Vector2(10f, 24f) },
        new SpawnGroup { spawnObjects = [null, p.health.transform], spawnRate = 5f, spawnObjectDistance = new Vector2(14f, 28f) },
        new SpawnGroup { spawnObjects = [null, p.bombCrate.transform, null, p.rocketCrate.transform], spawnRate = 3.5f, spawnObjectDistance = new Vector2(14f, 28f) },
    ];

    /// <summary>A gold coin standing on its rim, turning and bobbing; the trigger is generous so a pass close by counts.</summary>
    static SceneObject Coin(string name, Transform effect, bool root, Transform? parent = null)
    {
        var o = root ? SceneObject.Template(name) : new SceneObject(name, parent!);
        Trigger(o, 1.6f);
        var item = o.AddComponent<KSTItem>();
        item.pickupEffect = effect;
        Model(o, CoinMesh(), new Vector3(0, 0.85f, 0), 0.7f, 0.12f, Gold, 0.55f);
        Ring(o, Gold, 0.75f);
        if (root) o.AddComponent<KSTRemoveAfterTime>().removeAfterTime = Lifetime;
        return o;
    }

    /// <summary>Five coins in a line; the spawner turns the row to face the player, so it runs straight at the car.</summary>
    static SceneObject CoinRow(Transform effect)
    {
        var row = SceneObject.Template("CoinRow");
        for (int i = 0; i < CoinsPerRow; i++)
        {
            var coin = Coin("Coin" + i, effect, root: false, parent: row.transform);
            coin.transform.localPosition = new Vector3(0, 0, (i - (CoinsPerRow - 1) * 0.5f) * CoinRowGap);
        }
        row.AddComponent<KSTRemoveAfterTime>().removeAfterTime = Lifetime;
        return row;
    }

    static SceneObject HealthKit(Transform effect)
    {
        var o = SceneObject.Template("HealthKit");
        Trigger(o, 1.8f);
        var item = o.AddComponent<KSTItem>();
        item.touchFunction = "ChangeHealth";
        item.functionParameter = HealAmount;
        item.pickupEffect = effect;
        var at = new Vector3(0, 0.75f, 0);
        var glow = new Color(1f, 0.3f, 0.3f);
        Model(o, HealthKitMesh(), at, 0.5f, 0.14f, glow, 0.35f, 1.15f);
        Ring(o, glow, 1f);
        // Colour-safe: a blue cross and glow; the cross itself tells it from the crates and coins.
        var swap = o.AddComponent<PaletteSwap>();
        var ring = o.transform.Find("Ring")!.gameObject.GetComponent<MeshRenderer>()!;
        swap.renderers = [o.transform.Find("Model")!.gameObject.GetComponent<MeshRenderer>()];
        swap.normalMeshes = [HealthKitMesh()];
        swap.safeMeshes = [SafeHealthKitMesh()];
        swap.materials = [ring.sharedMaterial];
        swap.normalTints = [ring.sharedMaterial!.color];
        var safeRing = Color.Lerp(SafePalette.Blue, Color.white, 0.45f);
        swap.safeTints = [new Color(safeRing.r, safeRing.g, safeRing.b, 0.5f)];
        swap.animation = o.GetComponent<Animation>();
        swap.normalClip = swap.animation!.clip;
        swap.safeClip = FloatClip("FloatSafe", at, 0.5f, 0.14f, SafePalette.Blue, 0.35f);
        swap.animation.clips = [swap.normalClip!, swap.safeClip];
        o.AddComponent<KSTRemoveAfterTime>().removeAfterTime = Lifetime;
        return o;
    }

    static SceneObject WeaponCrate(string name, string tag, Mesh mesh, Color glow, Transform effect)
    {
        var o = SceneObject.Template(name);
        o.tag = tag;
        Trigger(o, 1.9f);
        o.AddComponent<BombPower>().pickupEffect = effect;
        Model(o, mesh, new Vector3(0, 0.72f, 0), 0.4f, 0.12f, glow, 0.2f, 1.25f);
        Ring(o, glow, 1.1f);
        o.AddComponent<KSTRemoveAfterTime>().removeAfterTime = Lifetime;
        return o;
    }

    static void Trigger(SceneObject o, float size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(size, 1.6f, size);
        box.center = new Vector3(0, 0.8f, 0);
    }

    /// <summary>The visible part lives on a child that turns and bobs, so the pickup's own random yaw stays its own.</summary>
    static void Model(SceneObject o, Mesh mesh, Vector3 at, float turnsPerSecond, float bob, Color glow, float glowStrength, float scale = 1f)
    {
        var model = new SceneObject("Model", o.transform);
        model.transform.localPosition = at;
        model.transform.localScale = new Vector3(scale);
        var mr = model.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        var m = new Material("Pickup" + o.name, Color.white);
        m.SetColor("_EmissionColor", Scale(glow, glowStrength * 0.5f));
        mr.sharedMaterial = m;
        var clip = FloatClip("Float", at, turnsPerSecond, bob, glow, glowStrength);
        var anim = o.AddComponent<Animation>();
        anim.clip = clip;
        anim.clips = [clip];
        anim.playAutomatically = true;
        var shadow = o.AddComponent<BlobShadow>();
        shadow.radius = 0.6f;
        shadow.opacity = 0.35f;
    }

    static AnimationClip FloatClip(string name, Vector3 at, float turnsPerSecond, float bob, Color glow, float glowStrength)
    {
        float period = 1f / turnsPerSecond;
        return new AnimationClip(name, period, AnimWrap.Loop)
            .Add("Model", CurveProperty.LocalEuler, new Keyframe(0f, Vector3.Zero), new Keyframe(period * 0.5f, new Vector3(0, 180, 0)),
                new Keyframe(period, new Vector3(0, 360, 0)))
            .Add("Model", CurveProperty.LocalPosition, new Keyframe(0f, at), new Keyframe(period * 0.5f, at + new Vector3(0, bob, 0)), new Keyframe(period, at))
            .Add("Model", CurveProperty.MaterialEmission, new Keyframe(0f, Scale(glow, glowStrength * 0.3f).ToVector4()),
                new Keyframe(period * 0.5f, Scale(glow, glowStrength).ToVector4()), new Keyframe(period, Scale(glow, glowStrength * 0.3f).ToVector4()));
    }

    static Color Scale(Color c, float k) => new(c.r * k, c.g * k, c.b * k, 1f);

    /// <summary>A soft glowing disc on the ground in the pickup's colour.</summary>
    static void Ring(SceneObject o, Color colour, float radius)
    {
        var ring = new SceneObject("Ring", o.transform);
        ring.transform.localPosition = new Vector3(0, 0.04f, 0);
        var mr = ring.AddComponent<MeshRenderer>();
        mr.mesh = RingMesh();
        mr.castShadows = false;
        // Lifted towards white so a red ring reads as a glow on green grass, not as a patch of mud.
        var light = Color.Lerp(colour, Color.white, 0.45f);
        mr.sharedMaterial = new Material("PickupRing", new Color(light.r, light.g, light.b, 0.5f)) { unlit = true, transparent = true };
        ring.transform.localScale = new Vector3(radius, 1f, radius);
    }

    // Meshes are made once for the process; materials, which scenes change, are not shared so.
    [ProcessWide] static Mesh? coinMesh, healthMesh, safeHealthMesh, ringMesh;

    static Mesh RingMesh() => ringMesh ??= new LowPoly()
        .Cylinder(Vector3.Zero, 1f, 0.02f, Color.white, 20)
        .Build("PickupRing");

    /// <summary>A thick gold disc with a raised rim and a star-like stamp on both faces, standing up.</summary>
    static Mesh CoinMesh() => coinMesh ??= new LowPoly()
        .Cylinder(Vector3.Zero, 0.48f, 0.12f, GoldDeep, 16, new Vector3(90, 0, 0))
        .Cylinder(Vector3.Zero, 0.4f, 0.16f, Gold, 16, new Vector3(90, 0, 0))
        .Box(Vector3.Zero, new(0.12f, 0.44f, 0.2f), GoldDeep)
        .Box(Vector3.Zero, new(0.3f, 0.1f, 0.2f), GoldDeep, new Vector3(0, 0, 0))
        .Build("Coin");

    /// <summary>A white first-aid case with a red cross on its lid and sides, and a dark handle.</summary>
    static Mesh HealthKitMesh() => healthMesh ??= HealthKitMesh(Red, "HealthKit");

    /// <summary>The colour-safe kit: the same case with a blue cross.</summary>
    static Mesh SafeHealthKitMesh() => safeHealthMesh ??= HealthKitMesh(SafePalette.Blue, "HealthKitSafe");

    static Mesh HealthKitMesh(Color cross, string name) => new LowPoly()
        .Box(Vector3.Zero, new(1.0f, 0.62f, 0.72f), new Color(0.96f, 0.96f, 0.97f))
        .Box(new(0, 0.32f, 0), new(0.62f, 0.04f, 0.18f), cross)
        .Box(new(0, 0.32f, 0), new(0.18f, 0.04f, 0.56f), cross)
        .Box(new(0, 0, 0.37f), new(0.5f, 0.15f, 0.03f), cross)
        .Box(new(0, 0, 0.37f), new(0.15f, 0.46f, 0.03f), cross)
        .Box(new(0, 0, -0.37f), new(0.5f, 0.15f, 0.03f), cross)
        .Box(new(0, 0, -0.37f), new(0.15f, 0.46f, 0.03f), cross)
        .Box(new(0, 0.4f, 0), new(0.34f, 0.08f, 0.08f), new Color(0.22f, 0.22f, 0.24f))
        .Build(name);

    /// <summary>A charcoal crate with hazard stripes carrying a big round black bomb with a lit fuse.</summary>
    static Mesh BombCrateMesh()
    {
        var p = new LowPoly()
            .Box(new(0, -0.15f, 0), new(1.05f, 0.5f, 1.05f), Charcoal)
            .Box(new(0, -0.15f, 0), new(1.09f, 0.14f, 1.09f), Hazard)
            .Sphere(new(0, 0.42f, 0), 0.42f, Black, 10)
            .Sphere(new(-0.14f, 0.58f, 0.24f), 0.09f, new Color(0.55f, 0.55f, 0.6f), 6)
            .Cylinder(new(0.14f, 0.82f, 0), 0.11f, 0.12f, new Color(0.45f, 0.45f, 0.48f), 8, new Vector3(0, 0, -25))
            .Cylinder(new(0.24f, 0.94f, 0), 0.03f, 0.18f, new Color(0.85f, 0.75f, 0.5f), 6, new Vector3(0, 0, -40))
            .Sphere(new(0.3f, 1.04f, 0), 0.09f, new Color(1f, 0.55f, 0.1f), 6)
            .Sphere(new(0.3f, 1.04f, 0), 0.05f, new Color(1f, 0.95f, 0.4f), 6);
        return p.Build("BombCrate");
    }

    /// <summary>A steel-blue crate with a white rocket, red nose and fins, lying on top.</summary>
    static Mesh RocketCrateMesh()
    {
        var white = new Color(0.95f, 0.95f, 0.96f);
        return new LowPoly()
            .Box(new(0, -0.15f, 0), new(1.15f, 0.45f, 0.9f), Steel)
            .Box(new(0, -0.15f, 0), new(1.19f, 0.1f, 0.94f), SteelDark)
            .Box(new(0, -0.15f, 0.46f), new(0.5f, 0.2f, 0.02f), Hazard)
            .Cylinder(new(-0.05f, 0.3f, 0), 0.2f, 1.0f, white, 10, new Vector3(0, 0, 90))
            .Cone(new(0.62f, 0.3f, 0), 0.2f, 0.38f, Red, 10, new Vector3(0, 0, -90))
            .Box(new(-0.5f, 0.3f, 0), new(0.24f, 0.7f, 0.05f), Red)
            .Box(new(-0.5f, 0.3f, 0), new(0.24f, 0.05f, 0.7f), Red)
            .Cylinder(new(-0.58f, 0.3f, 0), 0.13f, 0.08f, new Color(0.25f, 0.25f, 0.27f), 8, new Vector3(0, 0, 90))
            .Build("RocketCrate");
    }

    /// <summary>Sparkles shooting up and a short flash, with the pickup's sound; made from the pool like the hit effects.</summary>
    static SceneObject Burst(string name, Color from, Color to, AudioClip sound)
    {
        var root = SceneObject.Template(name);
        root.AddComponent<KSTRemoveAfterTime>().removeAfterTime = 0.9f;
        var at = new Vector3(0, 0.9f, 0);
        Effects.Emitter(root, "Sparks", at, burst: 22, life: 0.55f, speed: 5f, gravity: -6f, size: (0.3f, 0.04f), from, to.WithAlpha(0f), spread: 0.8f);
        Effects.Emitter(root, "Glow", at, burst: 3, life: 0.25f, speed: 0.2f, gravity: 0f, size: (1.4f, 2.6f),
            new Color(1f, 1f, 0.9f, 0.7f), from.WithAlpha(0f));
        var audio = root.AddComponent<AudioSource>();
        audio.clip = sound;
        audio.volume = 0.5f;
        return root;
    }
}
