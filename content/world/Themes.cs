using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>How one theme is lit: sky, fog that swallows the ground's edge, ambient and sun.</summary>
public sealed record ThemeLook(
    string name,
    Color sky,
    Color fog,
    float fogStart,
    float fogEnd,
    Color ambient,
    Color sun,
    float sunIntensity,
    Vector3 sunEuler);

/// <summary>The four themes in the stored theme order: meadow, desert, snow, volcano.</summary>
public static class Themes
{
    public const int Count = 4;
    public const int Snow = 2;

    public static readonly ThemeLook[] looks =
    [
        new("Meadow", new Color(0.53f, 0.78f, 0.96f), new Color(0.66f, 0.84f, 0.95f), 34f, 62f,
            new Color(0.48f, 0.52f, 0.58f), new Color(1f, 0.95f, 0.84f), 0.85f, new Vector3(52, 35, 0)),
        new("Desert", new Color(0.98f, 0.80f, 0.56f), new Color(0.97f, 0.82f, 0.62f), 30f, 60f,
            new Color(0.56f, 0.48f, 0.42f), new Color(1f, 0.90f, 0.72f), 0.9f, new Vector3(40, 60, 0)),
        new("Snow", new Color(0.78f, 0.86f, 0.96f), new Color(0.84f, 0.90f, 0.98f), 26f, 56f,
            new Color(0.55f, 0.60f, 0.70f), new Color(0.92f, 0.95f, 1f), 0.75f, new Vector3(35, -30, 0)),
        new("Volcano", new Color(0.16f, 0.07f, 0.08f), new Color(0.24f, 0.09f, 0.07f), 28f, 58f,
            new Color(0.40f, 0.34f, 0.38f), new Color(1f, 0.78f, 0.62f), 0.8f, new Vector3(48, 140, 0)),
    ];

    public static void Apply(int theme, GameHost host, Camera? camera, Light? sun)
    {
        var look = looks[Math.Clamp(theme, 0, Count - 1)];
        var rs = host.renderSettings;
        rs.fog = true;
        rs.fogColor = look.fog;
        rs.fogStart = look.fogStart;
        rs.fogEnd = look.fogEnd;
        rs.ambientLight = look.ambient;
        if (camera != null) camera.backgroundColor = look.sky;
        if (sun != null)
        {
            sun.color = look.sun;
            sun.intensity = look.sunIntensity;
            sun.transform.localEulerAngles = look.sunEuler;
        }
    }
}

/// <summary>
/// Keeps the sky, fog, light and scenery in step with the ground's floor, which the theme menu
/// swaps while the scene runs. Watching the floor costs a comparison a frame, not a store read.
/// </summary>
public sealed class ThemeWatcher : Behaviour
{
    public MeshRenderer? ground;
    public Material[] floorMaterials = [];
    public Camera? mainCamera;
    public Light? sun;
    /// <summary>Scenery sets by theme; entry i is shown only in theme i.</summary>
    public SceneObject?[] scenery = [];
    [NonCloned] Texture2D? shown;
    [NonCloned] bool any;

    public int currentTheme { get; private set; } = -1;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    void Refresh()
    {
        if (!ground.IsAlive()) return;
        // The ground scrolls its own copy of the floor material, so the picture tells the theme.
        var tex = ground!.sharedMaterial?.mainTexture;
        if (any && tex == shown) return;
        any = true;
        shown = tex;
        int theme = 0;
        for (int i = 0; i < floorMaterials.Length; i++)
            if (floorMaterials[i].mainTexture == tex) theme = i;
        currentTheme = theme;
        Themes.Apply(theme, Engine.Host, mainCamera, sun);
        for (int i = 0; i < scenery.Length; i++)
            if (scenery[i].IsAlive()) scenery[i]!.SetActive(i == theme);
    }
}
