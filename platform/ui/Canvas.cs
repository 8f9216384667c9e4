using System.Numerics;

namespace Tarvolt.Platform;

public enum RenderMode { ScreenSpace, WorldSpace }

/// <summary>
/// Root of a UI tree. Screen canvases lay out in a 1136 x 640 reference space scaled to fit the
/// window; the spare room on the longer side widens the canvas, so anchors keep corners in corners.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1136f, ReferenceHeight = 640f;
    public RenderMode renderMode = RenderMode.ScreenSpace;
    public int sortingOrder;
    /// <summary>World canvases: size in canvas units, mapped by the canvas object's transform.</summary>
    public Vector2 worldSize = new(100, 20);
    /// <summary>
    /// World canvases: turned to face the camera where they are drawn (health bars), so nothing has
    /// to turn them on frames nobody sees; the transform's own rotation is then ignored.
    /// </summary>
    public bool faceCamera;
    /// <summary>
    /// Screen canvases: the room their pieces need at 100%, canvas units. A UI scale past 100% grows
    /// the canvas's pieces as far as that room still fits the window; the reference space (the
    /// default) never grows, as pages laid out on all of it already fill the window.
    /// </summary>
    public Vector2 room = new(ReferenceWidth, ReferenceHeight);

    internal override void EngineEnable(GameHost host) => host.Registry<Canvas>().Add(this);
    internal override void EngineDisable(GameHost host) => host.Registry<Canvas>().Remove(this);

    /// <summary>
    /// The screen canvases in the order they are drawn (and so hit, backwards): by sorting order, and
    /// canvases of equal order in the order they were enabled.
    /// </summary>
    public static void InDrawOrder(List<Canvas> canvases, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
            if (c.renderMode == RenderMode.ScreenSpace) into.Add(c);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].sortingOrder > c.sortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>
    /// Scale from canvas units to pixels for a screen of that size, times the current host's UI scale
    /// below 1. Growing past 1 is each canvas's own (<see cref="GrowFor"/>), since not every canvas has
    /// the room.
    /// </summary>
    public static float ScaleFor(float screenWidth, float screenHeight) =>
        MathF.Max(1e-6f, MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight) * MathF.Min(AskedScale(), 1f));

    static float AskedScale()
    {
        float asked = Engine.HostOrNull?.uiScale ?? 1f;
        return float.IsFinite(asked) && asked > 0f ? asked : 1f;
    }

    /// <summary>How much this canvas's pieces grow for the player's UI scale: up to what was asked, as far as its room fits.</summary>
    public float GrowFor(float screenWidth, float screenHeight)
    {
        float asked = AskedScale();
        if (asked <= 1f || renderMode != RenderMode.ScreenSpace || room.X <= 0f || room.Y <= 0f) return 1f;
        float s = ScaleFor(screenWidth, screenHeight);
        float fits = MathF.Min(screenWidth / s / room.X, screenHeight / s / room.Y);
        return float.IsFinite(fits) ? Math.Clamp(fits, 1f, asked) : 1f;
    }

    /// <summary>
    /// The canvas's own rectangle in canvas units (origin bottom left, y up); its scale is the growth
    /// its pieces and their offsets take, so corners stay in corners.
    /// </summary>
    public UIRect RectFor(float screenWidth, float screenHeight)
    {
        if (renderMode == RenderMode.WorldSpace) return new UIRect(Vector2.Zero, worldSize, 1f);
        float s = ScaleFor(screenWidth, screenHeight);
        var size = new Vector2(screenWidth / s, screenHeight / s);
        return new UIRect(size * 0.5f, size, GrowFor(screenWidth, screenHeight));
    }

    /// <summary>Canvas point to screen pixels (origin top left, y down).</summary>
    public static Vector2 ToScreen(Vector2 canvasPoint, float screenWidth, float screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(canvasPoint.X * s, screenHeight - canvasPoint.Y * s);
    }

    /// <summary>Screen pixels to a canvas point.</summary>
    public static Vector2 FromScreen(Vector2 screenPoint, float screenWidth, float screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Vector2(screenPoint.X / s, (screenHeight - screenPoint.Y) / s);
    }
}

/// <summary>A laid-out rectangle: centre and size in canvas units, and the accumulated scale.</summary>
public readonly record struct UIRect(Vector2 center, Vector2 size, float scale)
{
    public Vector2 min => center - size * 0.5f;
    public Vector2 max => center + size * 0.5f;
    public bool Contains(Vector2 p) => p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
}

/// <summary>
/// The rectangle of a UI object: its local position is the offset (canvas units, y up) of its pivot
/// from the anchor point on the parent's rectangle; its local scale scales it and its children.
/// </summary>
public class UIElement : Behaviour
{
    public Vector2 size = new(100, 100);
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>Lays out this element for a screen of that size.</summary>
    public UIRect GetRect(float screenWidth, float screenHeight) => Layout(transform, screenWidth, screenHeight);

    /// <summary>Lays out this element for its host's screen.</summary>
    public UIRect GetRect()
    {
        var input = host.input;
        return GetRect(input.screenWidth, input.screenHeight);
    }

    internal static UIRect Layout(Transform t, float w, float h)
    {
        var parentT = t.parent;
        var canvasHere = t.gameObject.GetComponent<Canvas>();
        if (canvasHere != null)
        {
            var r = canvasHere.RectFor(w, h);
            return canvasHere.renderMode == RenderMode.ScreenSpace ? r : r with { scale = 1f };
        }
        UIRect parentRect = parentT == null ? new UIRect(new Vector2(w, h) * 0.5f, new Vector2(w, h), 1f) : Layout(parentT, w, h);
        var el = t.gameObject.GetComponent<UIElement>();
        var ls = t.localScale;
        float scale = parentRect.scale * ls.X;
        var lp = t.localPosition;
        if (el == null)
        {
            // A plain object in a UI tree: a point at its offset, with the parent's size.
            var c = parentRect.center + new Vector2(lp.X, lp.Y) * parentRect.scale;
            return new UIRect(c, parentRect.size * ls.X, scale);
        }
        var anchorPoint = parentRect.min + el.anchor * parentRect.size;
        var sz = el.size * scale;
        var center = anchorPoint + new Vector2(lp.X, lp.Y) * parentRect.scale + (new Vector2(0.5f, 0.5f) - el.pivot) * sz;
        return new UIRect(center, sz, scale);
    }
}
