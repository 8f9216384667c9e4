using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>What the garage stage is made of, for the shop and for tests.</summary>
public sealed class GarageStageParts
{
    public SceneObject root = null!;
    /// <summary>The garage's own camera, switched off until the garage shows.</summary>
    public SceneObject shopCamera = null!;
    public SceneObject turntable = null!;
    /// <summary>Where the display copy stands: the middle of the turntable's top.</summary>
    public Vector3 carPosition;
}

/// <summary>
/// The garage's 3D room, far from the chase so neither camera sees the other's world: a dark studio
/// with a pool of light on the floor, neon strips on the walls, a light shaft from above and a
/// turntable with a glowing rim. Its camera sits to the car's left, so the car stands in the right
/// part of the screen, clear of the statistics.
/// </summary>
public static class GarageStage
{
    public static readonly Vector3 Origin = new(0f, 0f, 5000f);
    /// <summary>The turntable's top is at y = 0, where a car's blob shadow lies.</summary>
    const float FloorY = -0.36f;
    const float TableRadius = 1.95f;
    public const float SpinSpeed = 24f;

    static readonly Color Backdrop = new(0.045f, 0.05f, 0.075f);
    static readonly Color Pool = new(0.34f, 0.37f, 0.45f);
    static readonly Color Neon = new(1f, 0.6f, 0.14f);

    public static GarageStageParts Build(Scene scene)
    {
        var p = new GarageStageParts();
        var root = new SceneObject("GarageStage", scene);
        root.transform.position = Origin;
        p.root = root;

        Piece("Floor", root.transform, new Vector3(0, FloorY, 0), MeshBuilder.Plane(64f, 64f),
            new Material("GarageFloor", Color.white) { mainTexture = FloorTexture(), unlit = true });
        var wall = Piece("Wall", root.transform, new Vector3(0, 9f, 0), MeshBuilder.Cylinder(27f, 22f, 40),
            new Material("GarageWall", Color.white) { mainTexture = WallTexture(), unlit = true, doubleSided = true });
        wall.GetComponent<MeshRenderer>()!.sharedMaterial!.SetTextureScale("_MainTex", new Vector2(10f, 1f));
        Piece("LightShaft", root.transform, new Vector3(0, FloorY + 4.6f, 0), MeshBuilder.Cone(TableRadius + 0.9f, 9.2f, 32),
            new Material("GarageShaft", new Color(1f, 0.95f, 0.85f, 0.045f)) { unlit = true, transparent = true, doubleSided = true });

        var table = new SceneObject("Turntable", root.transform);
        table.transform.localPosition = new Vector3(0, FloorY, 0);
        p.turntable = table;
        Piece("Glow", table.transform, new Vector3(0, 0.16f, 0), MeshBuilder.Cylinder(TableRadius + 0.09f, 0.07f, 48),
            new Material("GarageRim", Neon) { unlit = true });
        Piece("Top", table.transform, Vector3.Zero, TableMesh(), new Material("GarageTable", Color.white));

        var cam = new SceneObject("ShopCamera", root.transform);
        cam.transform.localPosition = new Vector3(-1.55f, 2.5f, -9.0f);
        cam.transform.LookAt(Origin + new Vector3(-1.55f, 0.3f, 0f), Vector3.UnitY);
        var c = cam.AddComponent<Camera>();
        c.depth = 1;
        c.fieldOfView = 38f;
        c.keepWidthBelowAspect = Canvas.ReferenceWidth / Canvas.ReferenceHeight;
        c.nearClipPlane = 0.3f;
        c.farClipPlane = 90f;
        c.backgroundColor = Backdrop;
        cam.SetActive(false);
        p.shopCamera = cam;

        p.carPosition = Origin;
        return p;
    }

    static SceneObject Piece(string name, Transform parent, Vector3 at, Mesh mesh, Material material)
    {
        var obj = new SceneObject(name, parent);
        obj.transform.localPosition = at;
        var mr = obj.AddComponent<MeshRenderer>();
        mr.mesh = mesh;
        mr.sharedMaterial = material;
        mr.castShadows = false;
        return obj;
    }

    /// <summary>Plinth, plate and the radial marks that show it turning, baked into one mesh.</summary>
    static Mesh TableMesh()
    {
        const float top = -FloorY;
        var p = new LowPoly()
            .Cylinder(new(0, 0.06f, 0), TableRadius + 0.3f, 0.12f, new Color(0.1f, 0.11f, 0.13f), 48)
            .Cylinder(new(0, 0.12f + (top - 0.12f) * 0.5f, 0), TableRadius, top - 0.12f, new Color(0.27f, 0.29f, 0.33f), 48)
            .Cylinder(new(0, top + 0.004f, 0), TableRadius - 0.55f, 0.01f, new Color(0.2f, 0.21f, 0.25f), 48);
        var mark = MeshBuilder.Cube(new Vector3(0.06f, 0.012f, 0.4f));
        for (int i = 0; i < 16; i++)
        {
            var turn = new Vector3(0, 360f * i / 16f, 0);
            var at = Vector3.Transform(new Vector3(0, top + 0.006f, TableRadius - 0.28f), Mathx.Euler(turn));
            p.Add(mark, at, new Color(0.62f, 0.65f, 0.72f), turn);
        }
        return p.Build("Turntable");
    }

    /// <summary>The floor and wall pictures, painted once a process: every scene build (each continue, each restart) shares them.</summary>
    [ProcessWide] static readonly Lazy<Texture2D> floor = new(() => Icons.Paint(512, new FloorShader()));
    [ProcessWide]
    static readonly Lazy<Texture2D> wall = new(() =>
    {
        var t = Icons.Paint(128, new WallShader());
        t.wrapMode = WrapMode.Repeat;
        return t;
    });

    internal static Texture2D FloorTexture() => floor.Value;

    internal static Texture2D WallTexture() => wall.Value;

    /// <summary>A light pool under the turntable that fades into the dark, with a thin neon ring round it.</summary>
    readonly struct FloorShader : Icons.IIconShader
    {
        public Color Shade(float x, float y)
        {
            float r = MathF.Sqrt(x * x + y * y) * 32f;
            float pool = MathF.Exp(-r * r / 60f);
            var c = Color.Lerp(Backdrop, Pool, pool);
            float ring = MathF.Exp(-MathF.Pow((r - (TableRadius + 0.9f)) / 0.16f, 2f));
            c = Color.Lerp(c, Neon, ring * 0.45f);
            float tiles = (MathF.Abs(Frac(x * 32f / 2.5f) - 0.5f) < 0.012f || MathF.Abs(Frac(y * 32f / 2.5f) - 0.5f) < 0.012f) ? 0.04f * pool : 0f;
            return new Color(c.r + tiles, c.g + tiles, c.b + tiles, 1f);
        }
    }

    /// <summary>Dark walls lighter at eye height, with a tall neon strip in each tile.</summary>
    readonly struct WallShader : Icons.IIconShader
    {
        public Color Shade(float x, float y)
        {
            float v = (y + 1f) * 0.5f;
            float band = MathF.Exp(-MathF.Pow((v - 0.42f) / 0.16f, 2f));
            var c = Color.Lerp(Backdrop, new Color(0.13f, 0.15f, 0.2f), band);
            float strip = MathF.Abs(x) < 0.05f && v > 0.3f && v < 0.62f ? 1f : 0f;
            float halo = MathF.Exp(-MathF.Pow(x / 0.16f, 2f)) * 0.35f * (v > 0.26f && v < 0.66f ? 1f : 0f);
            c = Color.Lerp(c, new Color(0.75f, 0.85f, 1f), MathF.Max(strip, halo));
            return new Color(c.r, c.g, c.b, 1f);
        }
    }

    static float Frac(float v) => v - MathF.Floor(v);
}
