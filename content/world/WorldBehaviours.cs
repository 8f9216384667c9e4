using System.Numerics;
using Tarvolt.Platform;
using Kestrun;

namespace Tarvolt.Content;

/// <summary>
/// Presentation only, as every behaviour content keeps (the game's rules live in game/).
/// Flashes police light bars by sliding their material's texture between two halves of a four-texel
/// strip: red bright with blue dim, then the other way round. Police cars share the material, so one
/// flasher in the scene flashes every bar with one write a frame, however many cars there are.
/// </summary>
public sealed class LightBarFlasher : Behaviour
{
    public float flashesPerSecond = 3.2f;
    /// <summary>The shared material to flash; when unset, the material of this object's renderer.</summary>
    public Material? material;
    [NonCloned] MeshRenderer? lamp;

    public static Material CreateMaterial()
    {
        var strip = new Texture2D(4, 1) { name = "LightBarStrip", filterMode = FilterMode.Point, wrapMode = WrapMode.Repeat, mipmaps = false };
        strip.SetPixel(0, 0, new Color(1f, 0.12f, 0.10f));
        strip.SetPixel(1, 0, new Color(0.06f, 0.10f, 0.35f));
        strip.SetPixel(2, 0, new Color(0.35f, 0.05f, 0.05f));
        strip.SetPixel(3, 0, new Color(0.15f, 0.42f, 1f));
        strip.Apply();
        return new Material("LightBar", Color.white) { mainTexture = strip, unlit = true };
    }

    protected override void Start() => lamp = gameObject.GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if ((material ?? lamp?.sharedMaterial) is not { } m) return;
        if (Accessibility.reducedFlashing)
        {
            m.mainTextureOffset = Vector2.Zero;
            return;
        }
        // Two quick blinks per side read as a real light bar rather than a steady swap.
        float phase = Clock.time * flashesPerSecond % 2f;
        bool redSide = phase < 1f;
        float within = phase % 1f;
        bool lit = within < 0.3f || (within > 0.45f && within < 0.75f);
        float offset = redSide ? 0f : 0.5f;
        if (!lit) offset = redSide ? 0.5f : 0f;
        m.mainTextureOffset = new Vector2(offset, 0f);
    }
}

/// <summary>Presentation only: tints a health bar's fill from healthy to wrecked as it drains.</summary>
public sealed class HealthBarView : Behaviour
{
    public Image? fill;
    public bool police;
    [NonCloned] float shown = -1f;
    [NonCloned] bool shownSafe;

    protected override void LateUpdate()
    {
        if (fill == null) return;
        float f = fill.fillAmount;
        bool safe = Accessibility.colourSafe;
        if (f == shown && safe == shownSafe) return;
        shown = f;
        shownSafe = safe;
        // Colour-safe: blue drains to orange for the player, orange deepens for the police.
        if (safe)
            fill.color = police ? Color.Lerp(SafePalette.OrangeDeep, SafePalette.Orange, f) : Color.Lerp(SafePalette.Orange, SafePalette.Blue, f);
        else fill.color = police
            ? Color.Lerp(new Color(1f, 0.25f, 0.2f), new Color(1f, 0.72f, 0.18f), f)
            : Color.Lerp(new Color(1f, 0.2f, 0.15f), new Color(0.3f, 1f, 0.35f), f);
    }
}

/// <summary>
/// Presentation only. Endless scenery: keeps each child inside a square around the target by wrapping it to the far
/// side, so the few pieces it owns stay put in the world while the player drives on for ever.
/// </summary>
public sealed class SceneryScatter : Behaviour
{
    public Transform? target;
    public float halfExtent = 45f;

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var c = target!.position;
        float size = halfExtent * 2f;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var p = child.position;
            float dx = p.X - c.X, dz = p.Z - c.Z;
            bool moved = false;
            if (dx > halfExtent) { p.X -= size * MathF.Ceiling((dx - halfExtent) / size); moved = true; }
            else if (dx < -halfExtent) { p.X += size * MathF.Ceiling((-halfExtent - dx) / size); moved = true; }
            if (dz > halfExtent) { p.Z -= size * MathF.Ceiling((dz - halfExtent) / size); moved = true; }
            else if (dz < -halfExtent) { p.Z += size * MathF.Ceiling((-halfExtent - dz) / size); moved = true; }
            if (moved) child.position = p;
        }
    }
}

/// <summary>Presentation only: falling snow in a box above the followed object, a steady trickle of flakes at random points.</summary>
public sealed class Snowfall : Behaviour
{
    public ParticleEmitter? emitter;
    public Transform? follow;
    /// <summary>Centre of the box relative to the followed object: ahead of the car, where the camera looks.</summary>
    public Vector3 boxCentre = new(0f, 7f, 5f);
    public Vector3 boxSize = new(50f, 2f, 44f);
    public float flakesPerSecond = 90f;
    [NonCloned] float debt;

    protected override void Update()
    {
        if (emitter == null) return;
        debt += flakesPerSecond * Clock.deltaTime;
        var et = emitter.transform;
        var centre = (follow.IsAlive() ? follow!.position : transform.position) + boxCentre;
        while (debt >= 1f)
        {
            debt -= 1f;
            et.position = centre + new Vector3(Rand.Range(-0.5f, 0.5f) * boxSize.X, Rand.Range(-0.5f, 0.5f) * boxSize.Y, Rand.Range(-0.5f, 0.5f) * boxSize.Z);
            emitter.Emit(1);
        }
    }
}
