using System.Numerics;
using Tarvolt.Platform;

namespace Tarvolt.Content;

/// <summary>
/// Presentation only: keeps a notice or banner off every button and text another canvas shows, by
/// trying its places in order along the screen's bottom and top edges and taking the first that is
/// clear (the least covered one when none is).
/// </summary>
public sealed class KeepClear : Behaviour
{
    public UIElement? element;
    /// <summary>Candidate anchors (the element's pivot goes with its anchor) and offsets from them, first choice first.</summary>
    public Vector2[] anchors = [];
    public Vector2[] offsets = [];
    [NonCloned] Canvas? own;
    [NonCloned] readonly List<UIRect> others = [];

    protected override void LateUpdate()
    {
        if (element == null || anchors.Length == 0 || !element.gameObject.activeInHierarchy) return;
        // A notice waits faded out most of the time: nothing to keep clear of then.
        if (element is Graphic { color.a: <= 0f }) return;
        own ??= element.gameObject.GetComponentInParent<Canvas>();
        float w = Screen.width, h = Screen.height;
        // What to keep clear of lies on other canvases, so it stays put while the element tries its places.
        Gather(w, h);
        int best = 0;
        float bestCovered = float.MaxValue;
        for (int i = 0; i < anchors.Length; i++)
        {
            Place(i);
            float covered = Covered(element.GetRect(w, h));
            if (covered < bestCovered)
            {
                bestCovered = covered;
                best = i;
            }
            if (covered <= 0f) break;
        }
        Place(best);
    }

    void Place(int i)
    {
        var el = element!;
        if (el.anchor != anchors[i]) el.anchor = el.pivot = anchors[i];
        var p = el.transform.localPosition;
        if (p.X != offsets[i].X || p.Y != offsets[i].Y) el.transform.localPosition = new Vector3(offsets[i], p.Z);
    }

    void Gather(float w, float h)
    {
        var host = gameObject.Scene!.host;
        others.Clear();
        foreach (var s in host.Registry<Selectable>())
            if (s.isActiveAndEnabled && !Mine(s)) others.Add(s.GetRect(w, h));
        foreach (var g in host.Registry<Graphic>())
            if (g is Text { text.Length: > 0 } t && t.color.a > 0f && t.isActiveAndEnabled && !Mine(t)) others.Add(t.GetRect(w, h));
    }

    float Covered(UIRect r)
    {
        float covered = 0f;
        foreach (var o in others) covered += Overlap(r, o);
        return covered;
    }

    bool Mine(UIElement e)
    {
        if (own == null) return false;
        for (var t = e.transform; t != null; t = t.parent)
            if (ReferenceEquals(t, own.transform)) return true;
        return false;
    }

    static float Overlap(UIRect a, UIRect b)
    {
        float x = MathF.Min(a.max.X, b.max.X) - MathF.Max(a.min.X, b.min.X);
        float y = MathF.Min(a.max.Y, b.max.Y) - MathF.Max(a.min.Y, b.min.Y);
        return x > 0f && y > 0f ? x * y : 0f;
    }
}
