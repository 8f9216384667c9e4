using System.Numerics;

namespace Tarvolt.Platform;

/// <summary>
/// Routes the pointer and the keyboard to the UI: the top-most raycast target under the pointer takes
/// presses (a button under a covering panel gets none), arrow keys or the d-pad move the selection,
/// Submit presses the selected element.
/// </summary>
public sealed class EventSystem : Behaviour
{
    [NonCloned] SceneObject? selected;
    [NonCloned] Selectable? pressedOn, hoveredOn, lastHit;
    [NonCloned] Vector2 lastPointer = new(float.NaN, float.NaN);
    [NonCloned] float lastWidth, lastHeight;

    /// <summary>Arrow keys, the d-pad and Submit act on the selection; off while a page reads those keys itself.</summary>
    public bool sendNavigationEvents = true;

    /// <summary>The current host's event system.</summary>
    public static EventSystem? current => Of(Engine.HostOrNull);

    /// <summary>A host's event system: the first enabled one.</summary>
    internal static EventSystem? Of(GameHost? host)
    {
        var list = host?.Registry<EventSystem>();
        return list is { Count: > 0 } ? list[0] : null;
    }

    public SceneObject? currentSelectedGameObject => selected.IsAlive() && selected!.activeInHierarchy ? selected : null;

    public void SetSelectedGameObject(SceneObject? obj) => selected = obj;

    /// <summary>
    /// Open modal pages, latest on top: arrows move only among the top page's selectables, the
    /// pointer presses nothing outside it, and Cancel presses its back button.
    /// </summary>
    [NonCloned] readonly List<(Transform root, Button? back)> scopes = new();
    [NonCloned] int cancelTakenFrame = -1;

    public Transform? topScope
    {
        get
        {
            for (int i = scopes.Count - 1; i >= 0; i--)
                if (scopes[i].root.IsAlive()) return scopes[i].root;
            return null;
        }
    }

    public void PushScope(Transform root, Button? back)
    {
        RemoveScope(root);
        scopes.Add((root, back));
    }

    public void RemoveScope(Transform root) => scopes.RemoveAll(s => s.root == root || !s.root.IsAlive());

    /// <summary>True for a selectable the top modal page lets the player reach (all of them with no page open).</summary>
    public bool InScope(Transform t)
    {
        var top = topScope;
        if (top == null) return true;
        for (var x = t; x != null; x = x.parent)
            if (x == top) return true;
        return false;
    }

    /// <summary>
    /// Claims this frame's Cancel press; only the first caller in a frame gets it, so one press backs
    /// out of one page, whichever component looks first.
    /// </summary>
    public bool TakeCancel()
    {
        if (!host.input.GetButtonDown("Cancel") || cancelTakenFrame == host.time.frameCount) return false;
        cancelTakenFrame = host.time.frameCount;
        return true;
    }

    internal override void EngineEnable(GameHost host) => host.Registry<EventSystem>().Add(this);
    internal override void EngineDisable(GameHost host) => host.Registry<EventSystem>().Remove(this);

    protected override void Update()
    {
        var input = host.input;
        float w = input.screenWidth, h = input.screenHeight;
        // Hit testing walks every screen canvas's tree: only redo it when the pointer moved, a button
        // changed or the window did; a still mouse while driving costs nothing.
        bool pointerChanged = input.pointerPosition != lastPointer || w != lastWidth || h != lastHeight
            || input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0) || input.GetMouseButton(0);
        if (pointerChanged)
        {
            lastHit = HitTest(input.pointerPosition, w, h);
            lastPointer = input.pointerPosition;
            lastWidth = w;
            lastHeight = h;
        }
        else if (lastHit != null && !(lastHit.IsAlive() && lastHit.isActiveAndEnabled && lastHit.interactable)) lastHit = null;
        var hit = lastHit;
        if (hoveredOn != hit)
        {
            if (hoveredOn.IsAlive()) hoveredOn!.hovered = false;
            hoveredOn = hit;
            if (hit != null) hit.hovered = true;
        }

        if (input.GetMouseButtonDown(0))
        {
            pressedOn = hit;
            if (hit != null)
            {
                hit.pressed = true;
                hit.OnPointerDown(CanvasPoint(hit, input.pointerPosition, w, h));
            }
        }
        else if (input.GetMouseButton(0) && pressedOn.IsAlive() && pressedOn!.isActiveAndEnabled)
        {
            pressedOn.OnPointerDrag(CanvasPoint(pressedOn, input.pointerPosition, w, h));
        }
        if (input.GetMouseButtonUp(0))
        {
            var p = pressedOn;
            pressedOn = null;
            if (p.IsAlive())
            {
                p!.pressed = false;
                if (p == hit && p.interactable && p.isActiveAndEnabled) p.OnPointerClick();
            }
        }

        if (!sendNavigationEvents) return;

        if (scopes.Count > 0 && scopes[^1].back is { } back && back.IsAlive() && back.interactable && back.isActiveAndEnabled && TakeCancel())
            back.Click();

        var sel = currentSelectedGameObject?.GetComponent<Selectable>();
        if (sel != null && !InScope(sel.transform)) sel = null;
        if (sel != null && sel.isActiveAndEnabled)
        {
            if (input.GetButtonDown("Submit") && sel.interactable) sel.OnSubmit();
            else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W)) MoveSelection(sel, new Vector2(0, 1), w, h);
            else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S)) MoveSelection(sel, new Vector2(0, -1), w, h);
            else if (input.GetKeyDown(Key.Left)) { if (!(sel is Slider && sel.OnMove(-1))) MoveSelection(sel, new Vector2(-1, 0), w, h); }
            else if (input.GetKeyDown(Key.Right)) { if (!(sel is Slider && sel.OnMove(1))) MoveSelection(sel, new Vector2(1, 0), w, h); }
        }
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right)
            || input.GetKeyDown(Key.Tab))
        {
            // Nothing selected yet: the first arrow press picks the top-most interactable element.
            var first = FirstSelectable();
            if (first != null) selected = first.gameObject;
        }
    }

    static Vector2 CanvasPoint(UIElement e, Vector2 screen, float w, float h) => Canvas.FromScreen(screen, w, h);

    /// <summary>The selectable that takes a pointer press at that screen point, if any.</summary>
    /// <remarks>
    /// The element drawn last under the point wins, exactly as the canvases are drawn: canvases by
    /// sorting order, each tree depth first. Walking that order backwards stops at the first hit, so
    /// no positional number has to be built that could run out of digits on a deep page.
    /// </remarks>
    public Selectable? HitTest(Vector2 screenPoint, float w, float h)
    {
        var p = Canvas.FromScreen(screenPoint, w, h);
        Canvas.InDrawOrder(host.Registry<Canvas>(), canvasOrder);
        Graphic? top = null;
        for (int i = canvasOrder.Count - 1; i >= 0 && top == null; i--)
            top = TopHit(canvasOrder[i].transform, p, w, h, isRoot: true);
        canvasOrder.Clear();
        if (top == null) return null;
        var s = top.gameObject.GetComponentInParent<Selectable>();
        return s != null && s.interactable && s.isActiveAndEnabled && InScope(s.transform) ? s : null;
    }

    [NonCloned] readonly List<Canvas> canvasOrder = new();

    /// <summary>The last-drawn raycast target under the point in this subtree (children draw over their parent).</summary>
    static Graphic? TopHit(Transform t, Vector2 p, float w, float h, bool isRoot)
    {
        var obj = t.gameObject;
        if (!obj.activeInHierarchy) return null;
        if (!isRoot && obj.GetComponent<Canvas>() != null) return null;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var hit = TopHit(t.GetChild(i), p, w, h, isRoot: false);
            if (hit != null) return hit;
        }
        var g = obj.GetComponent<Graphic>();
        return g != null && g.raycastTarget && g.isActiveAndEnabled && g.GetRect(w, h).Contains(p) ? g : null;
    }

    /// <summary>The top-most interactable element the player can reach: where arrows start from.</summary>
    public Selectable? FirstSelectable()
    {
        Selectable? best = null;
        float bestY = float.MinValue;
        foreach (var s in host.Registry<Selectable>())
        {
            if (!s.interactable || !s.navigable || s.canvas is not { renderMode: RenderMode.ScreenSpace } || !InScope(s.transform)) continue;
            var r = s.GetRect();
            if (r.center.Y > bestY) { best = s; bestY = r.center.Y; }
        }
        return best;
    }

    /// <summary>
    /// The nearest element in the arrow's direction: first among those that face the selection across
    /// that side (their rectangles overlap its own sideways), by the gap between the edges; only when
    /// none does, the nearest within 45 degrees of the arrow. Nothing off to the side is picked over
    /// a button straight ahead.
    /// </summary>
    void MoveSelection(Selectable from, Vector2 dir, float w, float h)
    {
        var here = from.GetRect(w, h);
        var side = new Vector2(MathF.Abs(dir.Y), MathF.Abs(dir.X));
        float hereFar = Vector2.Dot(here.center, dir) + Vector2.Dot(here.size, new Vector2(MathF.Abs(dir.X), MathF.Abs(dir.Y))) * 0.5f;
        float hereAcross = Vector2.Dot(here.center, side), hereHalfAcross = Vector2.Dot(here.size, side) * 0.5f;
        Selectable? best = null;
        bool bestFaces = false;
        float bestScore = float.MaxValue;
        foreach (var s in host.Registry<Selectable>())
        {
            if (s == from || !s.interactable || !s.navigable || !InScope(s.transform)) continue;
            var there = s.GetRect(w, h);
            var d = there.center - here.center;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float thereHalfAlong = Vector2.Dot(there.size, new Vector2(MathF.Abs(dir.X), MathF.Abs(dir.Y))) * 0.5f;
            float thereHalfAcross = Vector2.Dot(there.size, side) * 0.5f;
            float gap = MathF.Max(0f, Vector2.Dot(there.center, dir) - thereHalfAlong - hereFar);
            bool faces = MathF.Abs(Vector2.Dot(there.center, side) - hereAcross) < hereHalfAcross + thereHalfAcross;
            if (!faces && (bestFaces || across > along)) continue;
            float score = faces ? gap + across * 0.5f : along + across * 2f;
            if ((faces && !bestFaces) || score < bestScore)
            {
                bestScore = score;
                bestFaces = faces;
                best = s;
            }
        }
        if (best != null) selected = best.gameObject;
    }
}
