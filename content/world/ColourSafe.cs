using Kestrun;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// The colour-blind-safe palette: blue for what helps, orange for what threatens, and a shape that
/// tells them apart without colour where the usual look relies on red against green.
/// </summary>
public static class SafePalette
{
    public static readonly Color Blue = new(0.12f, 0.47f, 1f);
    public static readonly Color BlueLight = new(0.55f, 0.75f, 1f);
    public static readonly Color Orange = new(1f, 0.55f, 0f);
    public static readonly Color OrangeDeep = new(0.8f, 0.33f, 0f);
}

/// <summary>
/// Presentation only: puts an object's parts into the usual look or the safe palette as the setting
/// says, checked every frame so a change on the options page shows at once. Parallel arrays: entry i
/// of each "normal" array is swapped with entry i of its "safe" array.
/// </summary>
public sealed class PaletteSwap : Behaviour
{
    public Graphic?[] graphics = [];
    public Color[] normalColours = [], safeColours = [];
    public Image?[] images = [];
    public Sprite?[] normalSprites = [], safeSprites = [];
    public MeshRenderer?[] renderers = [];
    public Mesh?[] normalMeshes = [], safeMeshes = [];
    /// <summary>Materials whose "_Color" is swapped (shared by every copy, so swapping them twice is harmless).</summary>
    public Material?[] materials = [];
    public Color[] normalTints = [], safeTints = [];
    public Animation? animation;
    public AnimationClip? normalClip, safeClip;
    [NonCloned] int applied = -1;

    protected override void OnEnable() => Apply();
    protected override void LateUpdate() => Apply();

    void Apply()
    {
        bool safe = Accessibility.colourSafe;
        if (applied == (safe ? 1 : 0)) return;
        applied = safe ? 1 : 0;
        for (int i = 0; i < graphics.Length; i++)
            if (graphics[i] is { } g)
            {
                var c = safe ? safeColours[i] : normalColours[i];
                // Alpha belongs to whoever fades the part (badges fade with distance).
                g.color = new Color(c.r, c.g, c.b, g.color.a);
            }
        for (int i = 0; i < images.Length; i++)
            if (images[i] is { } img) img.sprite = safe ? safeSprites[i] : normalSprites[i];
        for (int i = 0; i < renderers.Length; i++)
            if (renderers[i] is { } r) r.mesh = safe ? safeMeshes[i] : normalMeshes[i];
        for (int i = 0; i < materials.Length; i++)
            if (materials[i] is { } m) m.color = safe ? safeTints[i] : normalTints[i];
        if (animation != null && normalClip != null && safeClip != null)
        {
            bool playing = animation.isPlaying;
            animation.clip = safe ? safeClip : normalClip;
            if (playing) animation.Play();
        }
    }
}
