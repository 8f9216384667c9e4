/*
 * Builds two families of scene objects out of merged, vertex-coloured meshes: obstacles that react
 * to contact, and scenery that is only looked at. An obstacle method makes a template, hands it to
 * AddObstacle for its trigger, damage and lifetime, then bakes its parts with LowPoly and attaches
 * the mesh. Rock varies this by hanging one mesh per theme on child objects. Scenery instead
 * builds six meshes for one theme and spreads many pieces sharing them over a square that follows
 * a target. Everything drawn here uses the host's one PropMaterial, so colour must be set in the
 * mesh and not on the material.
 */
using System.Numerics;
using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>Obstacle templates (theme rocks and barriers) and the per-theme scenery pieces.</summary>
public static class Props
{
    /// <summary>Obstacles clear away after this long, so the ground behind a long run does not fill up.</summary>
    public const float ObstacleLifetime = 45f;

    /// <summary>One white material for every vertex-coloured prop: the colours live in the meshes.</summary>
    public static Material PropMaterial => propMaterial.value;

    // Each host's scenes share one; a material is mutable, so hosts do not share it.
    static readonly HostLocal<Material> propMaterial = new(static () => new Material("Prop", Color.white));

    /// <summary>
    /// A theme rock: one inactive child per theme in theme order (meadow boulder, sandstone, ice,
    /// obsidian); the spawner shows the child of the chosen theme.
    /// </summary>
    public static SceneObject Rock(string name, int variant, Transform? hitEffect)
    {
        var root = SceneObject.Template(name);
        // Variant 0 is the small rock and any other value the large one. The size drives the
        // trigger's footprint (1.65 or 2.4 units square) and the shadow radius (1.21 or 1.76),
        // while the trigger stays 1.4 high for both.
        float size = variant == 0 ? 1.1f : 1.6f;
        AddObstacle(root, new Vector3(size * 1.5f, 1.4f, size * 1.5f), new Vector3(0, 0.7f, 0), 0.25f, hitEffect, false);
        // The order must match Themes.looks, because the loop below pairs the two by index. All
        // four meshes are built whichever theme is played, and a fifth theme would need a fifth
        // mesh here or shapes[i] would run past the end.
        var shapes = new[]
        {
            MeadowRock(size, variant), SandRock(size, variant), IceRock(size, variant), LavaRock(size, variant),
        };
        for (int i = 0; i < Themes.Count; i++)
        {
            // The child takes the theme's name. Collider, obstacle and shadow sit on the root, so
            // they are the same whichever child is shown.
            var child = new SceneObject(Themes.looks[i].name, root.transform);
            var mr = child.AddComponent<MeshRenderer>();
            mr.mesh = shapes[i];
            mr.sharedMaterial = PropMaterial;
            // Until one child is activated the rock has a trigger and a shadow but no visible
            // body.
            child.SetActive(false);
        }
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = size * 1.1f;
        shadow.opacity = 0.4f;
        return root;
    }

    /// <summary>
    /// The fixed numbers plus v are noise seeds, so each variant gets its own bumps and the same
    /// call gives the same mesh again. The third lump is squashed to 0.3 of its height and tinted
    /// green to lie on the boulder like a cap.
    /// </summary>
    static Mesh MeadowRock(float s, int v) => new LowPoly()
        .Add(Shapes.Rock(s * 0.75f, 10 + v), new(0, s * 0.3f, 0), new Color(0.55f, 0.56f, 0.58f))
        .Add(Shapes.Rock(s * 0.45f, 20 + v), new(s * 0.55f, s * 0.15f, s * 0.2f), new Color(0.48f, 0.5f, 0.52f))
        .Add(Shapes.Rock(s * 0.32f, 30 + v, 0.2f, new Vector3(1f, 0.3f, 1f)), new(-s * 0.2f, s * 0.66f, 0.1f), new Color(0.36f, 0.58f, 0.26f))
        .Build("MeadowRock");

    /// <summary>
    /// Stretching does the shaping: 1.3 in Y turns the first rock into a column, and 0.35 in Y
    /// turns the second into a slab around the column's top.
    /// </summary>
    static Mesh SandRock(float s, int v) => new LowPoly()
        .Add(Shapes.Rock(s * 0.6f, 40 + v, 0.15f, new Vector3(1f, 1.3f, 0.9f)), new(0, s * 0.5f, 0), new Color(0.78f, 0.45f, 0.26f))
        .Add(Shapes.Rock(s * 0.5f, 41 + v, 0.12f, new Vector3(1.2f, 0.35f, 1.1f)), new(0, s * 1.1f, 0), new Color(0.86f, 0.56f, 0.34f))
        .Add(Shapes.Rock(s * 0.4f, 42 + v, 0.2f), new(-s * 0.6f, s * 0.1f, s * 0.3f), new Color(0.72f, 0.42f, 0.25f))
        .Build("SandRock");

    /// <summary>
    /// Each spike leans away from the middle: a negative Z angle tips it towards +X and a positive
    /// one towards -X, so a spike moved to the other side needs its angle's sign turned too. Five
    /// slices keep the facets coarse.
    /// </summary>
    static Mesh IceRock(float s, int v)
    {
        var p = new LowPoly()
            .Add(Shapes.Rock(s * 0.7f, 50 + v, 0.2f), new(0, s * 0.25f, 0), new Color(0.82f, 0.9f, 0.98f))
            .Cone(new(s * 0.2f, s * 0.75f, 0), s * 0.28f, s * 1.1f, new Color(0.6f, 0.85f, 1f), 5, new Vector3(0, 0, -12))
            .Cone(new(-s * 0.35f, s * 0.5f, s * 0.2f), s * 0.2f, s * 0.8f, new Color(0.7f, 0.9f, 1f), 5, new Vector3(10, 0, 18))
            .Cone(new(s * 0.05f, s * 0.45f, -s * 0.4f), s * 0.16f, s * 0.6f, new Color(0.55f, 0.8f, 0.98f), 5, new Vector3(-20, 0, 0));
        return p.Build("IceRock");
    }

    /// <summary>
    /// The orange slab at ground level is bright through its vertex colour alone; the shared
    /// material is given no emission, so it does not pulse or light up like a pickup.
    /// </summary>
    static Mesh LavaRock(float s, int v) => new LowPoly()
        .Add(Shapes.Rock(s * 0.75f, 60 + v, 0.35f), new(0, s * 0.3f, 0), new Color(0.14f, 0.12f, 0.13f))
        .Add(Shapes.Rock(s * 0.4f, 61 + v, 0.3f), new(s * 0.5f, s * 0.15f, -s * 0.3f), new Color(0.2f, 0.16f, 0.16f))
        .Add(Shapes.Rock(s * 0.3f, 62 + v, 0.2f, new Vector3(1.4f, 0.2f, 1.4f)), new(0, s * 0.02f, 0), new Color(1f, 0.45f, 0.1f))
        .Build("LavaRock");

    /// <summary>Orange cones with white bands: scattered by the spawner, knocked away by the first car.</summary>
    public static SceneObject ConeCluster(Transform? hitEffect)
    {
        var root = SceneObject.Template("ObstacleCones");
        // One trigger covers all three cones, so a touch counts against the whole cluster rather
        // than a single cone.
        AddObstacle(root, new Vector3(2.4f, 1f, 1.2f), new Vector3(0, 0.5f, 0), 1f, hitEffect, true);
        var p = new LowPoly();
        for (int i = -1; i <= 1; i++)
        {
            // Only the lowest bit of i is used, and -1 & 1 is 1 in two's complement, so the outer
            // cones sit at z = 0.2 and the middle one at 0, giving a shallow V instead of a
            // straight line.
            var at = new Vector3(i * 0.9f, 0, (i & 1) * 0.2f);
            p.Box(at + new Vector3(0, 0.03f, 0), new(0.5f, 0.06f, 0.5f), new Color(0.15f, 0.15f, 0.15f));
            p.Cone(at + new Vector3(0, 0.4f, 0), 0.22f, 0.75f, new Color(1f, 0.45f, 0.05f), 8);
            // The band is slightly wider than the cone at this height; a smaller radius would sink
            // it into the orange.
            p.Cylinder(at + new Vector3(0, 0.42f, 0), 0.145f, 0.1f, new Color(0.98f, 0.98f, 0.98f), 8);
        }
        Renderer(root, p.Build("Cones"));
        return root;
    }

    /// <summary>A striped road block on two legs with warning lamps.</summary>
    public static SceneObject RoadBlock(Transform? hitEffect)
    {
        var root = SceneObject.Template("ObstacleRoadBlock");
        AddObstacle(root, new Vector3(2.8f, 1.2f, 0.6f), new Vector3(0, 0.6f, 0), 1f, hitEffect, true);
        var p = new LowPoly();
        for (int i = 0; i < 6; i++)
        {
            var c = i % 2 == 0 ? new Color(0.95f, 0.16f, 0.12f) : new Color(0.98f, 0.98f, 0.98f);
            // Panel centres run from -1.125 to 1.125 in steps of 0.45, the panel width, so the six
            // meet edge to edge in a board 2.7 wide, just inside the 2.8 trigger. Even panels are
            // red, odd ones white.
            p.Box(new(-1.125f + i * 0.45f, 0.75f, 0), new(0.45f, 0.3f, 0.08f), c);
        }
        // Stepping by 2 visits only -1 and 1, one leg with its foot and lamp at each end.
        for (int i = -1; i <= 1; i += 2)
        {
            p.Box(new(i * 1.1f, 0.45f, 0), new(0.08f, 0.9f, 0.08f), new Color(0.3f, 0.3f, 0.32f));
            p.Box(new(i * 1.1f, 0.04f, 0), new(0.1f, 0.08f, 0.6f), new Color(0.3f, 0.3f, 0.32f));
            p.Cylinder(new(i * 1.1f, 1.0f, 0), 0.09f, 0.12f, new Color(1f, 0.8f, 0.1f), 8);
        }
        Renderer(root, p.Build("RoadBlock"));
        return root;
    }

    /// <summary>Stacked wooden crates: a one-hit obstacle that splinters.</summary>
    public static SceneObject Crates(Transform? hitEffect)
    {
        var root = SceneObject.Template("ObstacleCrates");
        AddObstacle(root, new Vector3(1.8f, 1.4f, 1.2f), new Vector3(0, 0.7f, 0), 1f, hitEffect, true);
        var p = new LowPoly();
        var wood = new Color(0.72f, 0.5f, 0.28f);
        var plank = new Color(0.52f, 0.34f, 0.18f);
        // Adds one crate to the shared builder p. The position is the crate's centre, so a crate
        // on the ground needs y = s / 2, as with 0.4 for the 0.8 crate. The planks are 0.02 larger
        // than the box and stand out 0.01 on each side, which keeps their faces from flickering
        // against the wood.
        void Crate(Vector3 at, float s, float yaw)
        {
            p.Box(at, new(s, s, s), wood, new Vector3(0, yaw, 0));
            p.Box(at, new(s + 0.02f, s * 0.18f, s + 0.02f), plank, new Vector3(0, yaw, 0));
            p.Box(at, new(s * 0.18f, s + 0.02f, s + 0.02f), plank, new Vector3(0, yaw, 0));
        }
        Crate(new(-0.45f, 0.4f, 0), 0.8f, 5);
        Crate(new(0.45f, 0.35f, 0.05f), 0.7f, -12);
        // The underside is at 1.05 - 0.275 = 0.775, a little inside the 0.8 crate below, so no gap
        // shows.
        Crate(new(-0.1f, 1.05f, 0), 0.55f, 20);
        Renderer(root, p.Build("Crates"));
        return root;
    }

    /// <summary>Oil barrels: a small obstacle that stays and bites on every step of contact.</summary>
    public static SceneObject Barrels(Transform? hitEffect)
    {
        var root = SceneObject.Template("ObstacleBarrels");
        AddObstacle(root, new Vector3(1.5f, 1.1f, 1.4f), new Vector3(0, 0.55f, 0), 0.2f, hitEffect, false);
        var p = new LowPoly();
        var blue = new Color(0.15f, 0.35f, 0.75f);
        var band = new Color(0.9f, 0.9f, 0.92f);
        // The closest two barrels are about 0.65 apart, more than their 0.6 diameter, so they
        // stand near each other without cutting into one another.
        foreach (var at in new Vector3[] { new(-0.35f, 0, 0.2f), new(0.35f, 0, 0.25f), new(0, 0, -0.35f) })
        {
            p.Cylinder(at + new Vector3(0, 0.5f, 0), 0.3f, 1f, blue, 10);
            // A radius 0.01 above the barrel's lifts the band clear of its surface.
            p.Cylinder(at + new Vector3(0, 0.3f, 0), 0.31f, 0.06f, band, 10);
            p.Cylinder(at + new Vector3(0, 0.7f, 0), 0.31f, 0.06f, band, 10);
        }
        Renderer(root, p.Build("Barrels"));
        // Rocks and barrels, the obstacles that stay after a hit, get a blob shadow; the ones
        // removed on a hit do without.
        var shadow = root.AddComponent<BlobShadow>();
        shadow.radius = 1f;
        shadow.opacity = 0.35f;
        return root;
    }

    /// <summary>
    /// Gives a template what makes it an obstacle; call it once per root, since it adds new
    /// components each time. Size and centre are in the root's space, and callers pass a centre at
    /// half the height so the box rests on the ground. The hit effect may be null and is handed on
    /// as it is.
    /// </summary>
    static void AddObstacle(SceneObject root, Vector3 size, Vector3 center, float damage, Transform? hitEffect, bool removeOnHit)
    {
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        box.center = center;
        var ob = root.AddComponent<KSTObstacle>();
        ob.damage = damage;
        ob.hitEffect = hitEffect;
        ob.removeOnHit = removeOnHit;
        ob.randomRotation = 180f;
        root.AddComponent<KSTRemoveAfterTime>().removeAfterTime = ObstacleLifetime;
    }

    /// <summary>
    /// Attaches a finished mesh with the shared material. Changing that material through the
    /// returned renderer would alter every prop of the host.
    /// </summary>
    static MeshRenderer Renderer(SceneObject o, Mesh mesh)
    {
        var mr = o.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = PropMaterial;
        return mr;
    }

    /// <summary>
    /// Low scenery for one theme, scattered around the camera and wrapped as it moves. Pieces are
    /// flat or small so cars read clearly above them; nothing here collides.
    /// </summary>
    public static SceneObject Scenery(Scene scene, int theme, Transform follow, int seed)
    {
        var root = new SceneObject("Scenery" + Themes.looks[theme].name, scene);
        var scatter = root.AddComponent<SceneryScatter>();
        scatter.target = follow;
        // Half the side of the square the pieces are laid over. The 42 and 84 in the loop below
        // repeat this value, so the three must change together.
        scatter.halfExtent = 42f;
        // Listing a piece twice makes it twice as common, though each call still builds its own
        // mesh. The last arm takes every remaining index; an invalid one has already failed at the
        // looks lookup above.
        var pieces = theme switch
        {
            0 => new[] { Flowers(1), Flowers(2), GrassTuft(), Bush(), GrassTuft(), Pebbles(new Color(0.6f, 0.6f, 0.62f)) },
            1 => new[] { Cactus(), Pebbles(new Color(0.62f, 0.42f, 0.28f)), DryBush(), Bones(), Pebbles(new Color(0.7f, 0.5f, 0.3f)), DryBush() },
            2 => new[] { Pine(1.0f), Pine(0.75f), SnowMound(), Pine(1.2f), SnowMound(), IceShard() },
            _ => new[] { Vent(), Pebbles(new Color(0.12f, 0.1f, 0.1f)), Vent(), EmberRocks(), Pebbles(new Color(0.2f, 0.15f, 0.15f)), EmberRocks() },
        };
        int count = theme == 2 ? 46 : 56;
        // The same seed and theme give the same layout. Each piece draws four numbers in a fixed
        // order (x, z, yaw, scale), so an extra draw would shift everything after it.
        var rng = new Random(seed + theme * 97);
        for (int i = 0; i < count; i++)
        {
            var piece = new SceneObject("Piece", root.transform);
            // Stratified over a grid so pieces spread out instead of clumping.
            int gx = i % 8, gz = i / 8, rows = (count + 7) / 8;
            // Rows are rounded up so every piece has a cell. With 56 pieces there are 7 rows of
            // cells 10.5 by 12; with 46 there are 6 rows, 14 deep, and the last holds 6 pieces and
            // leaves two cells empty.
            float cellX = 84f / 8f, cellZ = 84f / rows;
            piece.transform.localPosition = new Vector3(-42f + (gx + (float)rng.NextDouble()) * cellX, 0, -42f + (gz + (float)rng.NextDouble()) * cellZ);
            piece.transform.localEulerAngles = new Vector3(0, (float)rng.NextDouble() * 360f, 0);
            float s = 0.8f + (float)rng.NextDouble() * 0.5f;
            // Scales run from 0.8 to just under 1.3. Pieces are modelled around ground level at
            // their origin, so scaling does not lift them.
            piece.transform.localScale = new Vector3(s);
            var mr = piece.AddComponent<MeshRenderer>();
            // Six kinds against eight columns shift the pattern by two per row: column 0 gets
            // kinds 0, 2, 4 and so on, instead of one kind all the way down.
            mr.mesh = pieces[i % pieces.Length];
            mr.sharedMaterial = PropMaterial;
            mr.castShadows = false;
        }
        return root;
    }

    static Mesh Flowers(int kind)
    {
        var p = new LowPoly();
        var petal = kind == 1 ? new Color(1f, 0.9f, 0.25f) : new Color(0.95f, 0.35f, 0.55f);
        for (int i = 0; i < 5; i++)
        {
            // Stems wind outwards, 1.3 radians apart and from 0.25 to 0.53 from the middle; the
            // last is at 5.2 radians, short of a full turn, so none overlap.
            float a = i * 1.3f, d = 0.25f + i * 0.07f;
            var at = new Vector3(Trig.Cos(a) * d, 0, Trig.Sin(a) * d);
            p.Box(at + new Vector3(0, 0.12f, 0), new(0.03f, 0.24f, 0.03f), new Color(0.2f, 0.5f, 0.15f));
            p.Box(at + new Vector3(0, 0.26f, 0), new(0.14f, 0.06f, 0.14f), petal, new Vector3(0, 45, 0));
        }
        return p.Build("Flowers");
    }

    static Mesh GrassTuft()
    {
        var p = new LowPoly();
        // Blade heights cycle through 0.4, 0.5 and 0.6 around one centre height, so longer blades
        // also reach below the ground. Tilts go from -20 to 15 degrees in X and -25 to 20 in Z,
        // which fans the tuft out.
        for (int i = 0; i < 6; i++)
            p.Cone(new(Trig.Cos(i) * 0.2f, 0.2f, Trig.Sin(i * 1.7f) * 0.2f), 0.07f, 0.4f + (i % 3) * 0.1f, new Color(0.25f, 0.55f, 0.18f), 4, new Vector3(i * 7 - 20, 0, i * 9 - 25));
        return p.Build("Grass");
    }

    /// <summary>
    /// The vector after a sphere's segment count is a scale, unlike the rotation that ends a
    /// cylinder or cone call.
    /// </summary>
    static Mesh Bush() => new LowPoly()
        .Sphere(new(0, 0.35f, 0), 0.5f, new Color(0.2f, 0.48f, 0.16f), 7, new Vector3(1.2f, 0.8f, 1f))
        .Sphere(new(0.45f, 0.25f, 0.1f), 0.35f, new Color(0.26f, 0.55f, 0.2f), 6)
        .Sphere(new(0.1f, 0.55f, 0), 0.12f, new Color(0.9f, 0.2f, 0.25f), 4)
        .Build("Bush");

    /// <summary>
    /// Seeds 80 to 83 are fixed, so every pebble group has the same shapes and differs only in
    /// tint. Brightness rises from 0.9 to 1.05 of the given colour.
    /// </summary>
    static Mesh Pebbles(Color c)
    {
        var p = new LowPoly();
        for (int i = 0; i < 4; i++)
            p.Add(Shapes.Rock(0.14f + i * 0.04f, 80 + i), new(Trig.Cos(i * 2.1f) * 0.4f, 0.04f, Trig.Sin(i * 2.1f) * 0.4f), c * (0.9f + i * 0.05f));
        return p.Build("Pebbles");
    }

    static Mesh Cactus()
    {
        // Each arm is an upright cylinder joined to the trunk by a short one laid on its side;
        // move the two together or the arm comes loose.
        var green = new Color(0.3f, 0.58f, 0.28f);
        return new LowPoly()
            .Cylinder(new(0, 0.7f, 0), 0.18f, 1.4f, green, 7)
            .Sphere(new(0, 1.4f, 0), 0.18f, green, 7)
            .Cylinder(new(0.3f, 0.8f, 0), 0.11f, 0.5f, green, 6)
            .Cylinder(new(0.18f, 0.58f, 0), 0.1f, 0.3f, green, 6, new Vector3(0, 0, 90))
            .Cylinder(new(-0.28f, 1.0f, 0), 0.1f, 0.4f, green, 6)
            .Cylinder(new(-0.16f, 0.82f, 0), 0.09f, 0.26f, green, 6, new Vector3(0, 0, 90))
            .Sphere(new(0, 1.58f, 0), 0.07f, new Color(1f, 0.4f, 0.6f), 4)
            .Build("Cactus");
    }

    static Mesh DryBush()
    {
        var p = new LowPoly();
        // Seven twigs cross at one point, each leaning 35 degrees. Yaw steps of 51 degrees, close
        // to 360 / 7, spread them evenly around.
        for (int i = 0; i < 7; i++)
            p.Box(new(0, 0.22f, 0), new(0.04f, 0.5f, 0.04f), new Color(0.55f, 0.4f, 0.25f), new Vector3(35, i * 51, 0));
        p.Sphere(new(0, 0.3f, 0), 0.28f, new Color(0.6f, 0.55f, 0.3f), 5, new Vector3(1, 0.6f, 1));
        return p.Build("DryBush");
    }

    static Mesh Bones()
    {
        var bone = new Color(0.93f, 0.9f, 0.82f);
        return new LowPoly()
            .Sphere(new(0, 0.18f, 0), 0.2f, bone, 6, new Vector3(1.2f, 0.9f, 1.4f))
            .Cone(new(-0.25f, 0.3f, 0.1f), 0.05f, 0.4f, bone, 5, new Vector3(0, 0, 60))
            .Cone(new(0.25f, 0.3f, 0.1f), 0.05f, 0.4f, bone, 5, new Vector3(0, 0, -60))
            .Build("Bones");
    }

    /// <summary>
    /// Every length and position is multiplied by s, so the trunk's foot stays at 0 at any size.
    /// The tip is at 2.15 * s. Each snow cone flares wider than the green one at the height where
    /// it starts, so it shows as a layer on top.
    /// </summary>
    static Mesh Pine(float s)
    {
        var snow = new Color(0.95f, 0.97f, 1f);
        var green = new Color(0.14f, 0.36f, 0.28f);
        return new LowPoly()
            .Cylinder(new(0, 0.25f * s, 0), 0.1f * s, 0.5f * s, new Color(0.4f, 0.26f, 0.16f), 6)
            .Cone(new(0, 0.8f * s, 0), 0.75f * s, 1.0f * s, green, 7)
            .Cone(new(0, 0.95f * s, 0), 0.6f * s, 0.55f * s, snow, 7)
            .Cone(new(0, 1.35f * s, 0), 0.55f * s, 0.8f * s, green, 7)
            .Cone(new(0, 1.5f * s, 0), 0.42f * s, 0.45f * s, snow, 7)
            .Cone(new(0, 1.85f * s, 0), 0.32f * s, 0.6f * s, snow, 7)
            .Build("Pine");
    }

    /// <summary>
    /// Both spheres are centred on the ground, so only their flattened upper halves show, the
    /// larger about 0.3 high.
    /// </summary>
    static Mesh SnowMound() => new LowPoly()
        .Sphere(new(0, 0, 0), 0.7f, new Color(0.93f, 0.96f, 1f), 8, new Vector3(1.4f, 0.45f, 1f))
        .Sphere(new(0.6f, 0, 0.3f), 0.4f, new Color(0.88f, 0.93f, 1f), 6, new Vector3(1f, 0.5f, 1f))
        .Build("SnowMound");

    static Mesh IceShard() => new LowPoly()
        .Cone(new(0, 0.4f, 0), 0.2f, 0.8f, new Color(0.65f, 0.88f, 1f), 4, new Vector3(8, 0, 10))
        .Cone(new(0.25f, 0.25f, 0.1f), 0.14f, 0.5f, new Color(0.75f, 0.92f, 1f), 4, new Vector3(-10, 0, -25))
        .Build("IceShard");

    /// <summary>
    /// The orange disc spans 0.55 to 0.61 and swallows the cone's tip at 0.6, so the cone looks cut
    /// off with a molten top.
    /// </summary>
    static Mesh Vent()
    {
        var p = new LowPoly()
            .Cone(new(0, 0.3f, 0), 0.7f, 0.6f, new Color(0.16f, 0.13f, 0.13f), 7)
            .Cylinder(new(0, 0.58f, 0), 0.22f, 0.06f, new Color(1f, 0.55f, 0.12f), 7);
        return p.Build("Vent");
    }

    static Mesh EmberRocks()
    {
        var p = new LowPoly();
        for (int i = 0; i < 3; i++)
            p.Add(Shapes.Rock(0.25f + i * 0.08f, 90 + i), new(Trig.Cos(i * 2f) * 0.35f, 0.08f, Trig.Sin(i * 2f) * 0.35f), new Color(0.18f, 0.14f, 0.14f));
        p.Sphere(new(0, 0.02f, 0), 0.16f, new Color(1f, 0.6f, 0.15f), 5, new Vector3(1.5f, 0.3f, 1.5f));
        return p.Build("EmberRocks");
    }
}
