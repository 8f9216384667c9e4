/*
 * Turns a row of either design table into a finished car template, a tree of scene objects that
 * carries components, meshes, clips and a health bar. Build takes the process-wide gate and hands
 * over to BuildLocked, which sets the car's numbers, then adds body, light bar, wheels, smoke,
 * bar, back point and clips. BodyMesh and WheelMesh place their blocks from the same length, width
 * and wheel radius that BuildLocked uses to place the wheels, so the two sides must change
 * together. Wheel and light bar meshes are cached for the process under the gate, while their
 * materials belong to a host. A scene gets its flasher separately, through AddLightBarFlasher.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// A new style compiles without its own cases: BodyMesh then falls to the interceptor's shape in
/// its default branch, RoofHeight gives 1.2, the lamps sit at 0.6 and the tyres are 0.26 wide.
/// </summary>
public enum BodyStyle { Hatch, Wedge, Truck, Muscle, Buggy, Super, PoliceSedan, PoliceSuv, PoliceInterceptor }

/// <summary>What makes one car: its look and the numbers the shop shows.</summary>
public sealed record CarDesign(
    string name,
    BodyStyle style,
    Color paint,
    Color trim,
    float speed,
    float rotateSpeed,
    float health,
    int damage,
    float length = 2.4f,
    float width = 1.25f,
    float wheelRadius = 0.32f,
    bool police = false);

/// <summary>
/// Builds car templates: the root carries the car component, a trigger box, a kinematic body, the
/// "Move" and "Skid" clips and a blob shadow; "Base/Chasis" holds the one-mesh body (and the light bar
/// of a police car), "Base/Wheel*/WheelObject" the spinning wheels, then the tyre smoke, the health
/// bar and the back point. Six renderers at most, so a road full of police stays cheap to draw.
/// </summary>
public static class CarFactory
{
    /// <summary>
    /// Colours common to the designs; paint and trim come from the design instead. They are given
    /// to the blocks of a mesh, so one mesh holds several colours under a single white material.
    /// </summary>
    static readonly Color Glass = new(0.16f, 0.22f, 0.30f);
    static readonly Color Rubber = new(0.10f, 0.10f, 0.11f);
    static readonly Color Chrome = new(0.78f, 0.80f, 0.84f);
    static readonly Color Dark = new(0.16f, 0.16f, 0.18f);
    static readonly Color HeadLamp = new(1f, 0.97f, 0.80f);
    static readonly Color TailLamp = new(0.95f, 0.10f, 0.08f);

    /// <summary>
    /// After the two colours come speed, rotateSpeed, health, damage, length, width and
    /// wheelRadius, by position. A row that stops early takes the record's defaults: the Sprinter
    /// ends at damage and so is 2.4 long and 1.25 wide on 0.32 wheels.
    /// </summary>
    [ProcessWide] public static readonly CarDesign[] playerCars =
    [
        new("Sprinter", BodyStyle.Hatch, new Color(0.90f, 0.16f, 0.14f), new Color(0.98f, 0.98f, 0.98f), 10f, 200f, 10f, 1),
        new("Comet", BodyStyle.Wedge, new Color(1f, 0.80f, 0.10f), new Color(0.12f, 0.12f, 0.14f), 13f, 230f, 6f, 1, 2.3f, 1.2f, 0.3f),
        new("Rhino", BodyStyle.Truck, new Color(0.95f, 0.50f, 0.12f), new Color(0.22f, 0.24f, 0.26f), 8.5f, 150f, 20f, 3, 2.9f, 1.5f, 0.42f),
        new("Bruiser", BodyStyle.Muscle, new Color(0.12f, 0.30f, 0.78f), new Color(0.96f, 0.96f, 0.96f), 11.5f, 185f, 12f, 2, 2.7f, 1.35f, 0.34f),
        new("Dune Hopper", BodyStyle.Buggy, new Color(0.45f, 0.85f, 0.20f), new Color(0.20f, 0.20f, 0.22f), 12f, 260f, 8f, 1, 2.2f, 1.35f, 0.4f),
        new("Phantom", BodyStyle.Super, new Color(0.56f, 0.20f, 0.86f), new Color(0.10f, 0.95f, 0.85f), 14.5f, 240f, 9f, 2, 2.6f, 1.35f, 0.31f),
    ];

    /// <summary>
    /// The police flag is not derived from the style, so each row sets it by name. The flag decides
    /// the tag, the light bar, the flash colour, the drift angle, the detect distance and the
    /// health bar's police setting; the style decides the shape.
    /// </summary>
    [ProcessWide] public static readonly CarDesign[] policeCars =
    [
        new("PoliceSedan", BodyStyle.PoliceSedan, new Color(0.95f, 0.96f, 0.98f), new Color(0.08f, 0.09f, 0.12f), 9f, 120f, 4f, 1, police: true),
        new("PoliceSUV", BodyStyle.PoliceSuv, new Color(0.10f, 0.16f, 0.38f), new Color(0.95f, 0.96f, 0.98f), 8f, 100f, 6f, 2, 2.7f, 1.45f, 0.38f, police: true),
        new("PoliceInterceptor", BodyStyle.PoliceInterceptor, new Color(0.08f, 0.08f, 0.10f), new Color(0.15f, 0.45f, 1f), 11f, 150f, 3f, 1, 2.5f, 1.3f, 0.31f, police: true),
    ];

    /// <summary>
    /// Made by the first police car built in the process and reused after that. The plain null
    /// check in AddLightBar is enough because it runs with the gate held.
    /// </summary>
    [ProcessWide] static Mesh? lightBarMesh;
    // Shared by a host's cars; the light bars' is rewritten every frame, so each host makes its own.
    static readonly HostLocal<Material> wheelMaterial = new(static () => new Material("Wheel", Color.white));
    static readonly HostLocal<Material> lightBarMaterial = new(LightBarFlasher.CreateMaterial);

    /// <summary>The one material of every police light bar (the scene drifts its tint).</summary>
    public static Material LightBarMaterial => lightBarMaterial.value;
    /// <summary>
    /// Keyed by the exact radius and tyre width, so designs with equal numbers share one mesh: the
    /// Phantom and the PoliceInterceptor both ask for (0.31, 0.26).
    /// </summary>
    [ProcessWide] static readonly Dictionary<(float, float), Mesh> wheelMeshes = new();
    /// <summary>
    /// Held for a whole build, because hosts on different threads share the wheel dictionary and
    /// the light bar mesh, and a Dictionary does not stand a write alongside other use.
    /// </summary>
    [ProcessWide] static readonly Lock gate = new();

    /// <summary>A car template; a player car given a rocket template gets the launcher that fires it.</summary>
    public static SceneObject Build(CarDesign design, Transform? hitEffect, Transform? deathEffect, SceneObject? rocket = null)
    {
        lock (gate) return BuildLocked(design, hitEffect, deathEffect, rocket);
    }

    /// <summary>
    /// Expects the gate to be held by the caller; Build is its one way in.
    /// </summary>
    static SceneObject BuildLocked(CarDesign design, Transform? hitEffect, Transform? deathEffect, SceneObject? rocket)
    {
        float halfL = design.length * 0.5f, halfW = design.width * 0.5f, r = design.wheelRadius;
        var root = SceneObject.Template(design.name);
        root.transform.localPosition = Vector3.Zero;
        if (design.police) root.tag = Weapons.PoliceTag;

        var car = root.AddComponent<KSTCar>();
        car.speed = design.speed;
        car.rotateSpeed = design.rotateSpeed;
        car.health = design.health;
        car.damage = design.damage;
        car.hitEffect = hitEffect;
        car.deathEffect = deathEffect;
        // The choices from here on hang on the police flag, the style or the width and are not in
        // the design tables, so two cars with equal rows still differ here if one is police.
        car.hurtFlashColor = design.police ? new Color(0.9f, 0.9f, 0.9f, 1f) : new Color(0.8f, 0.25f, 0.2f, 1f);
        car.driftAngle = design.police ? 35f : 40f;
        car.leanAngle = design.style == BodyStyle.Truck ? 12f : 8f;
        car.detectDistance = design.police ? 4f : 3f;
        // Follows the car's width: 1.25 gives 1.5, and the Rhino's 1.5 gives 1.8.
        car.detectAngle = design.width * 1.2f;
        car.speedVariation = 2f;
        car.chaseAngleRange = new Vector2(2f, 20f);

        // The box is 0.1 wider than the design and reaches from 0.1 to 1.2 above the ground
        // whatever the style, so the Rhino's roof, at 1.64, stands out of it. As a trigger it
        // reports overlaps instead of blocking, and the kinematic body leaves movement to code.
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 0.65f, 0);
        box.size = new Vector3(design.width + 0.1f, 1.1f, design.length);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var shadow = root.AddComponent<BlobShadow>();
        // The longer of the length and 1.6 widths sets the size, so a short, wide car still gets a
        // shadow that covers its sides. The Dune Hopper is the closest case: 2.2 against 2.16,
        // giving a radius of about 1.36.
        shadow.radius = MathF.Max(design.length, design.width * 1.6f) * 0.62f;
        shadow.opacity = 0.5f;

        var baseT = new SceneObject("Base", root.transform).transform;
        if (rocket != null) Weapons.AddLauncher(baseT, design.length, rocket);
        // The clips find this node by the path "Base/Chasis", so the spelling has to match theirs.
        // The body has a node of its own beside the wheels, which lets the clips rock it while the
        // wheels keep their place.
        var chassis = new SceneObject("Chasis", baseT).transform;
        var bodyRenderer = chassis.gameObject.AddComponent<MeshRenderer>();
        bodyRenderer.mesh = BodyMesh(design);
        // A material made for this template, unlike the one the wheels share, so a change to it
        // does not reach another design's body. White leaves the mesh's own colours as they are.
        bodyRenderer.sharedMaterial = new Material("Car" + design.name, Color.white);
        car.chassis = chassis;

        // Hung under the body's node, so the bar sways with the roof it stands on.
        if (design.police) AddLightBar(chassis, design);

        // Tucks the tyre under the body's side: a Sprinter gets 0.625 - 0.144 = 0.481, and its
        // 0.26 tyre ends at 0.611, inside the 0.625 half width. The buggy's extra 0.12 pushes the
        // wheels out past its narrow tub.
        float wheelX = halfW - r * 0.45f + (design.style == BodyStyle.Buggy ? 0.12f : 0f);
        // BodyMesh puts the wheel arches at these same distances, 1.45 radii in from the ends, so
        // a change here needs one there. For a Sprinter that is 1.2 - 0.464 = 0.736. The buggy can
        // shift its axles on the next line because it has no arches.
        float frontZ = halfL - r * 1.45f, rearZ = -halfL + r * 1.45f;
        if (design.style == BodyStyle.Buggy) { frontZ += 0.12f; rearZ -= 0.05f; }
        var wheels = new Transform[4];
        // The front pair comes first, in keeping with frontWheels = 2 below. A centre one radius
        // up sets the bottom of the tyre at height zero.
        var places = new (string name, Vector3 at)[]
        {
            ("WheelFL", new(-wheelX, r, frontZ)), ("WheelFR", new(wheelX, r, frontZ)),
            ("WheelRL", new(-wheelX, r, rearZ)), ("WheelRR", new(wheelX, r, rearZ)),
        };
        float width = design.style is BodyStyle.Truck or BodyStyle.Buggy ? 0.34f : 0.26f;
        for (int i = 0; i < 4; i++)
        {
            // Two nodes per wheel: the outer one holds the place and goes to car.wheels, the inner
            // one carries the mesh. A roll about the axle and a turn of the outer node therefore
            // do not mix in one rotation.
            var w = new SceneObject(places[i].name, baseT).transform;
            w.localPosition = places[i].at;
            var spin = new SceneObject("WheelObject", w).transform;
            var mr = spin.gameObject.AddComponent<MeshRenderer>();
            mr.mesh = WheelMesh(r, width);
            mr.sharedMaterial = wheelMaterial.value;
            mr.castShadows = false;
            wheels[i] = w;
        }
        car.wheels = wheels;
        car.frontWheels = 2;

        // At 26 puffs a second, each living 0.7 seconds, about 18 are alive at once, which stays
        // below the limit of 32. Raise the limit along with the rate or the life.
        var puff = Effects.Emitter(baseT.gameObject, "TyreSmoke", new Vector3(0, 0.15f, rearZ - 0.1f), burst: 0, life: 0.7f, speed: 1.2f, gravity: 0.8f,
            size: (0.45f, 1.3f), from: new Color(0.92f, 0.92f, 0.92f, 0.55f), to: new Color(0.85f, 0.85f, 0.85f, 0f), spread: 0.8f, rate: 26f, max: 32);
        // The skid clip switches the smoke on; toggling the object instead would churn every car's lists.
        puff.playOnStart = false;

        // Attached to the root and not to Base, so the bar stays steady while the clips rock the
        // body.
        BuildHealthBar(root.transform, design);

        var back = new SceneObject("BackPoint", root.transform);
        // Lies 0.9 behind the rear end, so it moves with the length: -2.1 for a Sprinter, -2.35
        // for the Rhino.
        back.transform.localPosition = new Vector3(0, 0.3f, -halfL - 0.9f);
        car.backPoint = back;

        var anim = root.AddComponent<Animation>();
        // First and last keys are equal so the loop closes without a jump. The Emitting key of 0
        // matters too: without it neither clip would end the smoke that Skid starts.
        var move = new AnimationClip("Move", 0.5f, AnimWrap.Loop)
            .Add("Base/Chasis", CurveProperty.LocalPosition,
                new Keyframe(0f, new Vector3(0, 0, 0)), new Keyframe(0.25f, new Vector3(0, 0.025f, 0)), new Keyframe(0.5f, new Vector3(0, 0, 0)))
            .Add("Base/TyreSmoke", CurveProperty.Emitting, new Keyframe(0f, 0f));
        // Shakes the body 0.025 to either side of its resting place and ends on the key it began
        // with, so this loop closes too.
        var skid = new AnimationClip("Skid", 0.24f, AnimWrap.Loop)
            .Add("Base/Chasis", CurveProperty.LocalPosition,
                new Keyframe(0f, new Vector3(-0.025f, 0.01f, 0)), new Keyframe(0.12f, new Vector3(0.025f, -0.005f, 0)), new Keyframe(0.24f, new Vector3(-0.025f, 0.01f, 0)))
            .Add("Base/TyreSmoke", CurveProperty.Emitting, new Keyframe(0f, 1f));
        anim.clip = move;
        anim.clips = [move, skid];
        anim.playAutomatically = true;
        return root;
    }

    /// <summary>
    /// The dark plate is 108 by 20 and the fill 100 by 12, which leaves a border of 4 units around
    /// it. The fill is a child of the plate, so it moves with it.
    /// </summary>
    static void BuildHealthBar(Transform root, CarDesign design)
    {
        var bar = new SceneObject("HealthBar", root);
        // The truck's bar sits higher because its roof trim reaches 1.73, more than any other
        // style's body.
        bar.transform.localPosition = new Vector3(0, design.style == BodyStyle.Truck ? 2.3f : 2.0f, 0);
        // A hundred canvas units make 1.4 world units: about a car's width.
        bar.transform.localScale = new Vector3(0.014f);
        var canvas = bar.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldSize = new Vector2(108, 20);
        canvas.faceCamera = true;
        var empty = new SceneObject("Empty", bar.transform);
        var emptyImage = empty.AddComponent<Image>();
        emptyImage.size = new Vector2(108, 20);
        emptyImage.color = new Color(0.05f, 0.05f, 0.07f, 0.85f);
        emptyImage.raycastTarget = false;
        var full = new SceneObject("Full", empty.transform);
        var fullImage = full.AddComponent<Image>();
        fullImage.size = new Vector2(100, 12);
        // A filled image is cut by its fill amount, so the bar can shorten while its size stays
        // 100 by 12.
        fullImage.type = ImageType.Filled;
        fullImage.fillMethod = FillMethod.Horizontal;
        fullImage.raycastTarget = false;
        var view = bar.AddComponent<HealthBarView>();
        view.fill = fullImage;
        view.police = design.police;
    }

    static void AddLightBar(Transform chassis, CarDesign design)
    {
        var lb = new SceneObject("LightBar", chassis);
        // The lamps are 0.13 high and centred on this node, so an offset of 0.07 puts their
        // underside 0.005 above RoofHeight. The z shift moves the bar along the roof, forward for
        // the SUV and back for the others.
        lb.transform.localPosition = new Vector3(0, RoofHeight(design) + 0.07f, design.style == BodyStyle.PoliceSuv ? 0.05f : -0.1f);
        var mr = lb.AddComponent<MeshRenderer>();
        mr.mesh = lightBarMesh ??= LightBarMesh();
        mr.sharedMaterial = LightBarMaterial;
        mr.castShadows = false;
    }

    /// <summary>The one flasher of a scene's police light bars (they share their material).</summary>
    public static LightBarFlasher AddLightBarFlasher(Scene scene)
    {
        // The bars built by AddLightBar carry no flasher of their own. They are driven through the
        // host's shared material, so one object per scene is enough however many police cars it
        // holds.
        var o = new SceneObject("LightBars", scene);
        var flasher = o.AddComponent<LightBarFlasher>();
        flasher.material = LightBarMaterial;
        return flasher;
    }

    /// <summary>Left lamp samples texel 0 or 2, right lamp texel 1 or 3, as the flasher shifts the offset.</summary>
    static Mesh LightBarMesh()
    {
        var left = new LowPoly().Box(new(-0.22f, 0, 0), new(0.4f, 0.13f, 0.24f), Color.white).Build("LampL");
        var right = new LowPoly().Box(new(0.22f, 0, 0), new(0.4f, 0.13f, 0.24f), Color.white).Build("LampR");
        var mid = new LowPoly().Box(Vector3.Zero, new(0.08f, 0.1f, 0.2f), Color.white).Build("LampMid");
        // Giving a whole block one point of the texture makes it a single flat colour. In a row of
        // four texels the centres lie at 0.125, 0.375, 0.625 and 0.875, so an offset of 0.5 takes
        // the left lamp from texel 0 to 2 and the right from 1 to 3. This has to come before the
        // merge, while each block still has its own uv array.
        for (int i = 0; i < left.uv.Length; i++) left.uv[i] = new Vector2(0.125f, 0.5f);
        for (int i = 0; i < right.uv.Length; i++) right.uv[i] = new Vector2(0.375f, 0.5f);
        for (int i = 0; i < mid.uv.Length; i++) mid.uv[i] = new Vector2(0.625f, 0.5f);
        var id = Matrix4x4.Identity;
        // The middle block dims with the red lamp; a dark tint keeps it reading as housing.
        return MeshBuilder.Merge([(left, id, null), (right, id, null), (mid, id, new Color(0.25f, 0.25f, 0.28f))], "LightBar");
    }

    /// <summary>
    /// The mesh returned is shared by the wheels of that size, so callers must not alter it. The
    /// hub is 0.02 wider than the tyre and the crossed spokes 0.04 wider, so each layer stands 0.01
    /// proud of the one below on both sides and their faces do not coincide. The spokes also make
    /// the turning visible.
    /// </summary>
    static Mesh WheelMesh(float radius, float width)
    {
        if (wheelMeshes.TryGetValue((radius, width), out var m)) return m;
        var p = new LowPoly()
            .CylinderX(Vector3.Zero, radius, width, Rubber, 10)
            .CylinderX(Vector3.Zero, radius * 0.58f, width + 0.02f, Chrome, 8)
            .Box(Vector3.Zero, new(width + 0.04f, radius * 0.95f, radius * 0.18f), Dark)
            .Box(Vector3.Zero, new(width + 0.04f, radius * 0.18f, radius * 0.95f), Dark);
        m = p.Build("Wheel");
        wheelMeshes[(radius, width)] = m;
        return m;
    }

    /// <summary>
    /// Kept by hand in step with the roof panels in BodyMesh, whose tops are at 1.53 for the SUV,
    /// 1.035 for the interceptor and 1.18 for the sedan. Move a roof and its number here has to
    /// follow, or the light bar floats or sinks.
    /// </summary>
    static float RoofHeight(CarDesign s) => s.style switch
    {
        BodyStyle.PoliceSuv => 1.52f,
        BodyStyle.PoliceInterceptor => 1.08f,
        _ => 1.2f,
    };

    /// <summary>
    /// Coordinates have the ground at y = 0 and the nose at +z. Most widths and lengths scale with
    /// the design but heights are fixed numbers, so a longer or wider design stretches the shape
    /// without raising it. The result is not cached; each build makes its own.
    /// </summary>
    static Mesh BodyMesh(CarDesign s)
    {
        var p = new LowPoly();
        float L = s.length, W = s.width, hl = L * 0.5f, r = s.wheelRadius;
        switch (s.style)
        {
            case BodyStyle.Hatch:
                // Blocks overlap slightly so no gap shows, a rule the other styles mostly follow:
                // this body ends at 0.73 and the glass starts at 0.72, then the glass ends at 1.12
                // and the roof starts at 1.11.
                p.Box(new(0, 0.52f, 0), new(W, 0.42f, L), s.paint);
                p.Frustum(new(0, 0.92f, -0.2f), new(W * 0.92f, L * 0.58f), new(W * 0.8f, L * 0.36f), 0.4f, Glass, 0.02f);
                p.Box(new(0, 1.14f, -0.22f), new(W * 0.82f, 0.06f, L * 0.38f), s.paint);
                p.Box(new(0, 0.78f, hl * 0.55f), new(W * 0.96f, 0.1f, L * 0.3f), s.paint);
                Stripe(p, s, 0.735f, L);
                break;
            case BodyStyle.Wedge:
                p.Frustum(new(0, 0.5f, 0), new(W, L), new(W * 0.9f, L * 0.85f), 0.36f, s.paint, -0.05f);
                p.Frustum(new(0, 0.82f, -0.15f), new(W * 0.78f, L * 0.5f), new(W * 0.55f, L * 0.22f), 0.3f, Glass, -0.08f);
                // The wing rests on the two posts that follow: they run from 0.66, inside the
                // body, to 0.86, just into the wing's underside at 0.855.
                p.Box(new(0, 0.88f, -hl + 0.15f), new(W * 0.95f, 0.05f, 0.28f), s.trim);
                p.Box(new(-W * 0.4f, 0.76f, -hl + 0.2f), new(0.06f, 0.2f, 0.12f), s.trim);
                p.Box(new(W * 0.4f, 0.76f, -hl + 0.2f), new(0.06f, 0.2f, 0.12f), s.trim);
                p.Box(new(0, 0.69f, hl * 0.35f), new(0.18f, 0.02f, L * 0.45f), s.trim);
                break;
            case BodyStyle.Truck:
                p.Box(new(0, 0.78f, 0), new(W, 0.5f, L), s.paint);
                p.Frustum(new(0, 1.3f, 0.25f), new(W * 0.94f, L * 0.36f), new(W * 0.86f, L * 0.3f), 0.55f, Glass, -0.03f);
                p.Box(new(0, 1.6f, 0.22f), new(W * 0.88f, 0.08f, L * 0.32f), s.paint);
                // Two side walls and a tailgate stand on the body's top at 1.03 and leave the load
                // bed open above; the trim-coloured floor rises to 1.06 to cover the paint between
                // them.
                p.Box(new(-W * 0.46f, 1.15f, -hl * 0.5f), new(0.08f, 0.24f, L * 0.46f), s.paint);
                p.Box(new(W * 0.46f, 1.15f, -hl * 0.5f), new(0.08f, 0.24f, L * 0.46f), s.paint);
                p.Box(new(0, 1.15f, -hl + 0.05f), new(W * 0.92f, 0.24f, 0.08f), s.paint);
                p.Box(new(0, 1.04f, -hl * 0.5f), new(W * 0.84f, 0.04f, L * 0.44f), s.trim);
                p.Box(new(0, 1.7f, 0.22f), new(W * 0.7f, 0.06f, 0.08f), s.trim);
                p.Box(new(0, 0.62f, hl + 0.08f), new(W * 0.9f, 0.3f, 0.12f), s.trim);
                // Stepping by 2 gives i the values -1 and 1, so the loop places a mirrored left
                // and right pair. The later loops of this form do the same.
                for (int i = -1; i <= 1; i += 2) p.Box(new(i * W * 0.3f, 0.9f, hl + 0.1f), new(0.08f, 0.4f, 0.08f), s.trim);
                p.Box(new(0, 1.12f, hl + 0.1f), new(W * 0.7f, 0.08f, 0.08f), s.trim);
                break;
            case BodyStyle.Muscle:
                p.Box(new(0, 0.5f, 0), new(W, 0.4f, L), s.paint);
                p.Frustum(new(0, 0.87f, -0.35f), new(W * 0.9f, L * 0.42f), new(W * 0.76f, L * 0.26f), 0.34f, Glass, -0.04f);
                p.Box(new(0, 1.05f, -0.38f), new(W * 0.78f, 0.05f, L * 0.27f), s.paint);
                p.Box(new(0, 0.76f, hl * 0.45f), new(0.42f, 0.1f, L * 0.22f), Dark);
                // A gap above zero asks Stripe for twin bands. Their height of 0.705 is just over
                // this body's top at 0.7, so the trim lies on the paint.
                Stripe(p, s, 0.705f, L, 0.18f, 0.12f);
                p.Box(new(0, 0.82f, -hl + 0.1f), new(W * 0.9f, 0.05f, 0.2f), Dark);
                for (int i = -1; i <= 1; i += 2) p.CylinderX(new(i * 0.3f, 0.32f, -hl - 0.05f), 0.06f, 0.14f, Chrome, 6);
                break;
            case BodyStyle.Buggy:
                p.Box(new(0, 0.46f, 0), new(W * 0.7f, 0.2f, L * 0.9f), s.trim);
                p.Frustum(new(0, 0.62f, hl * 0.55f), new(W * 0.72f, L * 0.34f), new(W * 0.5f, L * 0.2f), 0.22f, s.paint, 0.05f);
                p.Box(new(0, 0.66f, -hl * 0.55f), new(W * 0.6f, 0.3f, L * 0.3f), Dark);
                p.Box(new(0, 0.72f, -0.05f), new(0.44f, 0.3f, 0.4f), s.paint);
                // Sets the height of the roof rails and cross bars alone. The leaning posts have
                // their own centre and length, so they need changing as well if the cage is to be
                // taller.
                float cage = 1.3f;
                for (int i = -1; i <= 1; i += 2)
                {
                    p.Box(new(i * W * 0.3f, 0.95f, 0.35f), new(0.07f, 0.8f, 0.07f), s.paint, new Vector3(-15, 0, 0));
                    p.Box(new(i * W * 0.3f, 0.95f, -0.45f), new(0.07f, 0.8f, 0.07f), s.paint, new Vector3(10, 0, 0));
                    p.Box(new(i * W * 0.3f, cage, -0.02f), new(0.07f, 0.07f, 0.72f), s.paint);
                    p.Box(new(i * W * 0.5f, 0.62f, 0), new(0.08f, 0.08f, L * 0.5f), s.trim);
                }
                p.Box(new(0, cage, 0.3f), new(W * 0.62f, 0.07f, 0.07f), s.paint);
                p.Box(new(0, cage, -0.33f), new(W * 0.62f, 0.07f, 0.07f), s.paint);
                p.CylinderX(new(0, 0.95f, -hl + 0.05f), r * 0.9f, 0.26f, Rubber, 10);
                p.Box(new(0, 0.62f, hl + 0.02f), new(W * 0.5f, 0.1f, 0.08f), Chrome);
                break;
            case BodyStyle.Super:
                p.Frustum(new(0, 0.43f, 0), new(W, L), new(W * 0.94f, L * 0.92f), 0.28f, s.paint);
                p.Frustum(new(0, 0.66f, -0.1f), new(W * 0.86f, L * 0.55f), new(W * 0.5f, L * 0.24f), 0.3f, Glass, -0.12f);
                p.Box(new(-W * 0.5f + 0.02f, 0.52f, -0.05f), new(0.05f, 0.12f, L * 0.3f), s.trim);
                p.Box(new(W * 0.5f - 0.02f, 0.52f, -0.05f), new(0.05f, 0.12f, L * 0.3f), s.trim);
                p.Box(new(0, 0.86f, -hl + 0.12f), new(W * 1.02f, 0.05f, 0.26f), s.paint);
                p.Box(new(-W * 0.35f, 0.7f, -hl + 0.16f), new(0.05f, 0.26f, 0.1f), Dark);
                p.Box(new(W * 0.35f, 0.7f, -hl + 0.16f), new(0.05f, 0.26f, 0.1f), Dark);
                p.Box(new(0, 0.58f, hl * 0.4f), new(0.14f, 0.02f, L * 0.4f), s.trim);
                p.Box(new(0, 0.36f, -hl - 0.02f), new(W * 0.8f, 0.12f, 0.06f), Dark);
                break;
            case BodyStyle.PoliceSedan:
                p.Box(new(0, 0.52f, 0), new(W, 0.42f, L), s.paint);
                // The band runs through the body and is 0.01 wider, so it shows 0.005 outside the
                // paint on either side; at equal width the two faces would coincide and flicker.
                // The SUV's band works the same way.
                p.Box(new(0, 0.52f, 0), new(W + 0.01f, 0.2f, L * 0.5f), s.trim);
                p.Frustum(new(0, 0.93f, -0.1f), new(W * 0.92f, L * 0.5f), new(W * 0.8f, L * 0.34f), 0.4f, Glass);
                p.Box(new(0, 1.15f, -0.1f), new(W * 0.82f, 0.06f, L * 0.35f), s.paint);
                p.Box(new(0, 0.52f, hl + 0.03f), new(W * 0.84f, 0.16f, 0.08f), s.trim);
                break;
            case BodyStyle.PoliceSuv:
                p.Box(new(0, 0.72f, 0), new(W, 0.6f, L), s.paint);
                p.Frustum(new(0, 1.25f, -0.15f), new(W * 0.96f, L * 0.72f), new(W * 0.9f, L * 0.62f), 0.46f, Glass);
                p.Box(new(0, 1.5f, -0.15f), new(W * 0.92f, 0.06f, L * 0.63f), s.paint);
                p.Box(new(0, 0.72f, 0.1f), new(W + 0.01f, 0.18f, L * 0.55f), s.trim);
                p.Box(new(0, 0.55f, hl + 0.08f), new(W * 0.9f, 0.24f, 0.12f), Dark);
                for (int i = -1; i <= 1; i += 2) p.Box(new(i * W * 0.28f, 0.8f, hl + 0.12f), new(0.07f, 0.36f, 0.07f), Dark);
                break;
            // Reached by PoliceInterceptor, the one current style without a case of its own.
            default:
                p.Frustum(new(0, 0.48f, 0), new(W, L), new(W * 0.94f, L * 0.9f), 0.36f, s.paint);
                p.Frustum(new(0, 0.82f, -0.15f), new(W * 0.88f, L * 0.48f), new(W * 0.72f, L * 0.28f), 0.34f, Glass, -0.05f);
                p.Box(new(0, 1.01f, -0.17f), new(W * 0.74f, 0.05f, L * 0.29f), s.paint);
                p.Box(new(-W * 0.5f, 0.5f, 0), new(0.03f, 0.1f, L * 0.86f), s.trim);
                p.Box(new(W * 0.5f, 0.5f, 0), new(0.03f, 0.1f, L * 0.86f), s.trim);
                p.Box(new(0, 0.42f, hl + 0.04f), new(W * 0.7f, 0.12f, 0.08f), Dark);
                break;
        }

        // Puts the lamps on each nose: the truck's body spans 0.53 to 1.03, so 0.86 fits there,
        // while the low Super body ends at 0.57 and needs 0.47.
        float lampY = s.style switch
        {
            BodyStyle.Truck => 0.86f,
            BodyStyle.PoliceSuv => 0.86f,
            BodyStyle.Super => 0.47f,
            BodyStyle.Buggy => 0.62f,
            BodyStyle.Wedge => 0.54f,
            _ => 0.6f,
        };
        float lampX = W * 0.34f;
        for (int i = -1; i <= 1; i += 2)
        {
            // The lamp is 0.04 deep and centred 0.005 beyond the nose, so 0.025 sticks out and the
            // rest is sunk in the body.
            p.Box(new(i * lampX, lampY, hl + 0.005f), new(W * 0.2f, 0.1f, 0.04f), HeadLamp);
            if (s.style != BodyStyle.Buggy) p.Box(new(i * lampX, lampY + 0.04f, -hl - 0.005f), new(W * 0.2f, 0.08f, 0.04f), TailLamp);
            // The buggy skips the arches because its wheels stand outside the tub and are shifted
            // from the positions computed here. For the other styles these are the axle positions
            // of BuildLocked.
            if (s.style != BodyStyle.Buggy) WheelArch(p, s, i, hl - r * 1.45f, r);
            if (s.style != BodyStyle.Buggy) WheelArch(p, s, i, -hl + r * 1.45f, r);
        }
        // A dark floor between the wheels, from 0.19 to 0.33, which closes the underside of low
        // bodies such as the Hatch's, starting at 0.31.
        if (s.style != BodyStyle.Buggy)
            p.Box(new(0, 0.26f, 0), new(W * 0.86f, 0.14f, L * 0.8f), Dark);
        return p.Build("Body" + s.name);
    }

    /// <summary>A dark wheel-arch lip, so the wheels sit in the body instead of beside it.</summary>
    static void WheelArch(LowPoly p, CarDesign s, int side, float z, float r)
    {
        // For a 0.32 wheel the tyre's top is at 0.64 and the lip is centred at 0.69, so its lower
        // edge at 0.66 clears the tyre by 0.02. At 2.3 radii the lip is also a little longer than
        // the tyre is wide across.
        float top = r * 2f + 0.05f;
        p.Box(new(side * (s.width * 0.5f + 0.005f), top, z), new(0.04f, 0.06f, r * 2.3f), Dark);
    }

    /// <summary>
    /// Here y is the centre of a band 0.02 thick, so callers pass slightly more than the height of
    /// the surface it lies on. With no gap, one band runs 0.005 past both ends of the given length.
    /// </summary>
    static void Stripe(LowPoly p, CarDesign s, float y, float length, float width = 0.16f, float gap = 0f)
    {
        if (gap <= 0f)
        {
            p.Box(new(0, y, 0), new(width, 0.02f, length + 0.01f), s.trim);
            return;
        }
        // Twin bands are narrower, shorter and set 0.2 forward. For the Bruiser, width 0.18 and
        // gap 0.12 give two bands 0.108 wide at x = -0.12 and 0.12, each 2.025 long.
        p.Box(new(-gap, y, 0.2f), new(width * 0.6f, 0.02f, length * 0.75f), s.trim);
        p.Box(new(gap, y, 0.2f), new(width * 0.6f, 0.02f, length * 0.75f), s.trim);
    }
}
